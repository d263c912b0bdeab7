using System.Numerics;
using Halaman.Book.Flow;
using Halaman.Desktop.Devices;
using Halaman.Engine.Assets;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;

namespace Halaman.Desktop.Books;

/// <summary>One installed book: its folder and the manifest read from it.</summary>
public sealed class InstalledBook
{
    public InstalledBook(string folder, BookManifest manifest)
    {
        Folder = folder;
        Manifest = manifest;
    }

    /// <summary>The book folder, in full.</summary>
    public string Folder { get; }

    public string ManifestPath => Path.Combine(Folder, ManifestReader.FileName);

    /// <summary>The manifest as it was read when the library was made (a load reads it again).</summary>
    public BookManifest Manifest { get; }

    public string Id => Manifest.id;

    public string SceneName => BookCompiler.SceneName(Manifest);

    /// <summary>The text of the book's QR card.</summary>
    public string CardText => Manifest.card ?? Manifest.id;

    /// <summary>The book's tag ids as the NFC reader reports them.</summary>
    public IEnumerable<string> TagTexts => (Manifest.tags ?? []).Select(ManifestReader.TagText);

    /// <summary>The virtual book the manifest describes, or null when its spreads give no fields.</summary>
    public BookProfile? Profile => ProfileOf(Manifest);

    /// <summary>The virtual book of a manifest whose spreads give their fields.</summary>
    public static BookProfile? ProfileOf(BookManifest m)
    {
        if (m.spreads.Count == 0 || m.spreads.Exists(s => s.field == null))
            return null;
        var ambient = m.magnets?.ambient is { } a ? ManifestVectors.ToVector(a) : new Vector3(18f, -6f, -42f);
        return new BookProfile(m.id, m.title, ambient, m.magnets?.noise ?? 0.4f, m.magnets?.pageTurnSeconds ?? 0.8f,
            m.magnets?.lifted is { } l ? ManifestVectors.ToVector(l) : ambient * 0.5f,
            m.spreads.Select(s => new SpreadProfile(s.label, ManifestVectors.ToVector(s.field!))).ToList());
    }
}

/// <summary>
/// Every installed book: the folders holding a <c>book.yaml</c> under <c>assets/books/</c>, the
/// user's books folder and any folder given with <c>--books</c>. A folder given with
/// <c>--book</c> is one book on its own. Two books claiming the same id, scene, card or tag are
/// refused with both folders named; a book whose manifest does not read is left out with its
/// message, so one broken book does not keep the others from opening.
/// </summary>
public sealed class BookLibrary : IBookLookup
{
    private readonly List<InstalledBook> books = new();

    private BookLibrary() { }

    /// <summary>An empty library.</summary>
    public static BookLibrary Empty { get; } = new();

    public IReadOnlyList<InstalledBook> Books => books;

    /// <summary>The user's own books folder: $XDG_DATA_HOME/halaman/books, by default ~/.local/share/halaman/books.</summary>
    public static string UserFolder() => Path.Combine(Hosting.HostOptions.DefaultDataDir(), "books");

    /// <summary>
    /// Reads every book folder found under <paramref name="roots"/> (a root that does not exist
    /// holds none) and the single book folders <paramref name="single"/>. Manifests that do not
    /// read go to <paramref name="problems"/>; a book given as a single folder that does not read,
    /// and two books claiming the same thing, throw <see cref="BookManifestException"/>.
    /// </summary>
    public static BookLibrary Scan(IEnumerable<string> roots, IEnumerable<string> single, List<string> problems)
    {
        var library = new BookLibrary();
        foreach (var root in roots)
        {
            string full = Path.GetFullPath(root);
            if (!Directory.Exists(full))
                continue;
            string[] folders;
            try
            {
                folders = Directory.GetDirectories(full);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problems.Add($"The books folder {full} could not be read: {ex.Message}");
                continue;
            }
            Array.Sort(folders, StringComparer.Ordinal);
            foreach (var folder in folders)
            {
                if (!File.Exists(Path.Combine(folder, ManifestReader.FileName)))
                    continue;
                try
                {
                    library.Add(Read(folder));
                }
                catch (BookManifestException ex) when (!ex.Message.StartsWith("Two books", StringComparison.Ordinal))
                {
                    problems.Add(ex.Message);
                }
            }
        }
        foreach (var folder in single)
            library.Add(Read(Path.GetFullPath(folder)), replace: true);
        return library;
    }

    /// <summary>Reads the manifest of one book folder.</summary>
    public static InstalledBook Read(string folder)
    {
        string full = Path.GetFullPath(folder);
        if (File.Exists(full) && Path.GetFileName(full) == ManifestReader.FileName)
            full = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(full))
        {
            throw new BookManifestException(File.Exists(full) || Path.Exists(full)
                ? $"The book folder {folder} is not a folder. Give the folder that holds the book's {ManifestReader.FileName}."
                : $"The book folder {folder} does not exist.");
        }
        var manifest = ManifestReader.Load(Path.Combine(full, ManifestReader.FileName), out _);
        return new InstalledBook(full, manifest);
    }

    private void Add(InstalledBook book, bool replace = false)
    {
        for (int i = 0; i < books.Count; i++)
        {
            var other = books[i];
            if (replace && other.Folder == book.Folder)
            {
                books.RemoveAt(i--);
                continue;
            }
            string? clash = other.Id == book.Id ? $"the id \"{book.Id}\""
                : other.SceneName == book.SceneName ? $"the scene name \"{book.SceneName}\""
                : other.CardText == book.CardText ? $"the card \"{book.CardText}\""
                : other.TagTexts.Intersect(book.TagTexts).FirstOrDefault() is { } tag ? $"the tag {tag}"
                : null;
            if (clash == null)
                continue;
            if (replace)
            {
                // A book opened with --book is the one being worked on: it takes the place of an
                // installed copy of itself (same id and scene), but may not claim another's card.
                if (other.Id == book.Id && other.SceneName == book.SceneName)
                {
                    books.RemoveAt(i--);
                    continue;
                }
            }
            throw new BookManifestException($"Two books claim {clash}: {other.Folder} and {book.Folder}. Give one of them its own in its {ManifestReader.FileName}.");
        }
        books.Add(book);
    }

    public InstalledBook? ById(string id) => books.FirstOrDefault(b => b.Id == id);

    public InstalledBook? ByScene(string scene) => books.FirstOrDefault(b => b.SceneName == scene);

    public InstalledBook? ByCard(string text) => books.FirstOrDefault(b => b.CardText == text);

    public InstalledBook? ByTag(string tagText) => books.FirstOrDefault(b => b.TagTexts.Contains(tagText));

    public string? SceneForCard(string text) => ByCard(text)?.SceneName;

    public string? SceneForTag(string tagText) => ByTag(tagText)?.SceneName;

    /// <summary>Registers every book's scene, each compiled from its folder when asked for (replacing a listed scene of that name).</summary>
    /// <param name="built">Told of each book built, before its scene goes live.</param>
    public void RegisterAll(SceneRegistry registry, SceneFileLoader appLoader, Action<LoadedBook>? built = null)
    {
        foreach (var book in books)
        {
            var loader = BookLoader.For(book, appLoader);
            registry.Register(book.SceneName, () =>
            {
                var loaded = loader.Load();
                built?.Invoke(loaded);
                return loaded.Scene;
            });
        }
    }
}
