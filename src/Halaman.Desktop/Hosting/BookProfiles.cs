using System.Numerics;
using System.Text.RegularExpressions;
using Halaman.Book.Core;
using Halaman.Desktop.Devices;
using Halaman.Engine.Assets;
using Halaman.Engine.Scenes;

namespace Halaman.Desktop.Hosting;

/// <summary>
/// Picks the virtual book for a scene: the profile assets/books/BOOKID.book.json of the first
/// component in the scene that names its book (<see cref="IBookIdentity"/>). An id is used as a
/// file name only when it is a plain word, so a scene cannot point the lookup at other files.
/// </summary>
public static partial class BookProfiles
{
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeId();

    /// <summary>A book with no magnets, used when the assets hold no profile at all.</summary>
    public static readonly BookProfile Blank = new("blank", "Buku kosong", new Vector3(18f, -6f, -42f), 0.4f, 0.8f,
        new Vector3(22f, 4f, -30f), [new SpreadProfile("Sampul", Vector3.Zero), new SpreadProfile("1-2", new Vector3(0, 0, 60))]);

    /// <summary>
    /// The component that names the scene's book: the first one that names one, else the first
    /// that may name one later (a book list before its first pick); null when the scene has none.
    /// </summary>
    public static IBookIdentity? IdentityOf(Scene scene)
    {
        IBookIdentity? first = null;
        foreach (var o in scene.AllObjects())
        {
            foreach (var c in o.Components)
            {
                if (c is not IBookIdentity book)
                    continue;
                if (book.BookId is { Length: > 0 })
                    return book;
                first ??= book;
            }
        }
        return first;
    }

    /// <summary>
    /// The profile file for a book id, or null when the id is not a plain word or no file exists.
    /// A profile is confined to assets/ as pictures and sounds are: a link leading out of it is
    /// refused with a <see cref="BookProfileException"/>.
    /// </summary>
    public static string? PathFor(string assetsRoot, string bookId)
    {
        if (!SafeId().IsMatch(bookId))
            return null;
        string path = Confined(assetsRoot, "books/" + bookId + ".book.json");
        return File.Exists(path) ? path : null;
    }

    private static string Confined(string assetsRoot, string relative)
    {
        try
        {
            return AssetPaths.Resolve(assetsRoot, relative);
        }
        catch (AssetException ex)
        {
            throw new BookProfileException($"{Path.Combine(assetsRoot, relative)}: {ex.Message}");
        }
    }

    /// <summary>
    /// The profile for a book whose scene file lies in a book folder of its own: NAME.book.json
    /// beside NAME.scene.json, else BOOKID.book.json in that folder, else
    /// assets/books/BOOKID.book.json. Null when none exists; a file in the folder that is a link
    /// leading out of it is refused with a <see cref="BookProfileException"/>.
    /// </summary>
    public static string? PathFor(string assetsRoot, string bookId, string? sceneFile)
    {
        if (sceneFile != null)
        {
            string full = Path.GetFullPath(sceneFile);
            string folder = Path.GetDirectoryName(full)!;
            string name = Path.GetFileName(full);
            string stem = name.EndsWith(".scene.json", StringComparison.Ordinal) ? name[..^".scene.json".Length] : Path.GetFileNameWithoutExtension(name);
            foreach (var id in new[] { stem, bookId })
            {
                if (!SafeId().IsMatch(id))
                    continue;
                string candidate = id + ".book.json";
                string path;
                try
                {
                    path = AssetPaths.Resolve(folder, candidate, "the book folder");
                }
                catch (AssetException ex)
                {
                    throw new BookProfileException($"{Path.Combine(folder, candidate)}: {ex.Message}");
                }
                if (File.Exists(path))
                    return path;
            }
        }
        return PathFor(assetsRoot, bookId);
    }

    /// <summary>The first profile in assets/books by name, or the blank book.</summary>
    public static BookProfile Default(string assetsRoot)
    {
        string dir = Path.Combine(assetsRoot, "books");
        if (Directory.Exists(dir))
        {
            foreach (var file in Directory.GetFiles(dir, "*.book.json").Order(StringComparer.Ordinal))
                return BookProfile.Load(Confined(assetsRoot, "books/" + Path.GetFileName(file)));
        }
        return Blank;
    }
}
