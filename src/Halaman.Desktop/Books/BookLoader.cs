using System.Text.Json.Nodes;
using Halaman.Engine.Assets;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;

namespace Halaman.Desktop.Books;

/// <summary>A book loaded from its folder: the scene, the manifest it came from and the scene-file JSON between them.</summary>
public sealed record LoadedBook(Scene Scene, BookManifest Manifest, JsonObject SceneJson, AssetCache Assets);

/// <summary>
/// Loads a book from its folder as the app does, every time afresh: the manifest is read
/// again, every picture and sound it names is checked (a missing or broken one is refused
/// with the manifest's line and column), the manifest is compiled and the result loaded by the
/// scene loader. Each load has its own cache for the book folder, so a picture saved since the
/// last load is read anew and nothing of an earlier version is kept.
/// </summary>
public sealed class BookLoader
{
    private readonly SceneFileLoader appLoader;

    private BookLoader(string folder, SceneFileLoader appLoader)
    {
        Folder = folder;
        this.appLoader = appLoader;
    }

    public string Folder { get; }

    public string ManifestPath => Path.Combine(Folder, ManifestReader.FileName);

    public static BookLoader For(InstalledBook book, SceneFileLoader appLoader) => new(book.Folder, appLoader);

    public static BookLoader For(string folder, SceneFileLoader appLoader) => new(Path.GetFullPath(folder), appLoader);

    /// <summary>Loads the book; throws <see cref="BookManifestException"/> or <see cref="SceneLoadException"/> with the one line that says what to fix.</summary>
    public LoadedBook Load()
    {
        var manifest = ManifestReader.Load(ManifestPath, out var places);
        var assets = AssetCache.BookFolder(Folder, appLoader.Assets);
        CheckAssets(manifest, places, assets);
        var json = BookCompiler.Compile(manifest);
        var scene = appLoader.WithAssets(assets).LoadJson(json.ToJsonString(), ManifestPath + " (as its scene)", fileName: ManifestReader.FileName);
        return new LoadedBook(scene, manifest, json, assets);
    }

    private void CheckAssets(BookManifest m, IReadOnlyDictionary<string, ManifestPlace> places, AssetCache assets)
    {
        Picture(m.background, "background");
        Picture(m.cover, "cover");
        Sound(m.music, "music");
        for (int s = 0; s < m.spreads.Count; s++)
        {
            Sound(m.spreads[s].music, $"spreads[{s}].music");
            for (int e = 0; e < m.spreads[s].entries.Count; e++)
            {
                var entry = m.spreads[s].entries[e];
                Picture(entry.picture, $"spreads[{s}].entries[{e}].picture");
                Sound(entry.narration, $"spreads[{s}].entries[{e}].narration");
            }
        }

        void Picture(string? path, string at) => Check(path, at, p => assets.Image(p), "picture");

        void Sound(string? path, string at) => Check(path, at, p => assets.Clip(p), "sound");

        void Check(string? path, string at, Action<string> decode, string what)
        {
            if (path == null)
                return;
            var place = places.TryGetValue(at, out var found) ? found : new ManifestPlace(at, 0, 0);
            string where = $"Book manifest \"{ManifestPath}\", line {place.Line}, column {place.Column} (at {at})";
            try
            {
                if (!assets.Exists(path))
                    throw new BookManifestException($"{where}: the {what} \"{Halaman.Engine.Diagnostics.UserText.Escape(path)}\" is not in the book folder {Folder}. Add the file, or correct the path (it is written from the book folder, with '/').");
                decode(path);
            }
            catch (AssetException ex)
            {
                throw new BookManifestException($"{where}: {ex.Message}");
            }
        }
    }
}
