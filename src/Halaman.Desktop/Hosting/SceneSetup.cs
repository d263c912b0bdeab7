using Halaman.Desktop.Books;
using Halaman.Engine;
using Halaman.Engine.Assets;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;

namespace Halaman.Desktop.Hosting;

/// <summary>The scenes a run can load, and the one it starts with.</summary>
public sealed record SceneSet(string StartScene, SceneCatalog? Catalog, string? StartFile)
{
    /// <summary>The installed books, each registered under its scene name.</summary>
    public BookLibrary Library { get; init; } = BookLibrary.Empty;

    /// <summary>The folder of the book the run starts in (<c>--book</c>), or null.</summary>
    public string? StartBook { get; init; }
}

/// <summary>Registers the app's scenes with the runtime.</summary>
public static class SceneSetup
{
    public const string BuiltInScene = "Welcome";

    /// <summary>Registers every scene the app can load and says which to start with.</summary>
    public static SceneSet Register(Runtime runtime, string? assetsRoot, string? sceneName, string? sceneFile) =>
        Register(runtime, assetsRoot, new HostOptions { Scene = sceneName, SceneFile = sceneFile, UserBooks = "" });

    /// <summary>
    /// Registers the scenes of the assets, then every installed book's (assets/books, the user's
    /// books folder, the folders of --books; the book of --book), and says which to start with.
    /// Manifests that do not read are logged and left out; two books claiming the same card or
    /// tag stop the start.
    /// </summary>
    /// <param name="built">Told of each book built from its folder, before its scene goes live.</param>
    public static SceneSet Register(Runtime runtime, string? assetsRoot, HostOptions options, Action<LoadedBook>? built = null)
    {
        var set = RegisterScenes(runtime, assetsRoot, options.Scene, options.SceneFile);
        if (set.Catalog == null)
        {
            if (options.Book != null)
                throw new UsageException("--book needs the assets folder its reading screen comes from; pass --assets DIR.");
            return set;
        }
        var roots = new List<string> { Path.Combine(assetsRoot!, "books") };
        // The user's books live in the data folder, so a run with its own --data-dir sees its own.
        string user = options.UserBooks ?? Path.Combine(options.DataDir ?? HostOptions.DefaultDataDir(), "books");
        if (user.Length > 0)
            roots.Add(user);
        foreach (var dir in options.Books)
        {
            if (!Directory.Exists(dir))
                throw new UsageException($"--books: the folder {dir} does not exist.");
            roots.Add(dir);
        }
        var problems = new List<string>();
        BookLibrary library;
        try
        {
            library = BookLibrary.Scan(roots, options.Book != null ? [options.Book] : [], problems);
        }
        catch (BookManifestException ex)
        {
            throw new UsageException(ex.Message);
        }
        foreach (var problem in problems)
            runtime.Log.Error(problem);
        library.RegisterAll(runtime.Scenes, set.Catalog.Loader, built);
        if (options.Book == null)
            return set with { Library = library };
        var book = library.Books.First(b => b.Folder == Path.GetFullPath(options.Book) || b.Folder == Path.GetDirectoryName(Path.GetFullPath(options.Book)));
        if (options.Scene != null || options.SceneFile != null)
            throw new UsageException("give --book, --scene or --scene-file, not two of them.");
        try
        {
            BookLoader.For(book, set.Catalog.Loader).Load();
        }
        catch (Exception ex) when (ex is BookManifestException or SceneLoadException or AssetException)
        {
            throw new UsageException(ex.Message);
        }
        return new SceneSet(book.SceneName, set.Catalog, null) { Library = library, StartBook = book.Folder };
    }

    private static SceneSet RegisterScenes(Runtime runtime, string? assetsRoot, string? sceneName, string? sceneFile)
    {
        SceneCatalog? catalog = null;
        if (assetsRoot != null)
        {
            try
            {
                catalog = SceneCatalog.Install(runtime, new AssetCache(assetsRoot), AppComponents.Types);
            }
            catch (Exception ex) when (ex is SceneLoadException or AssetException)
            {
                throw new UsageException(ex.Message);
            }
        }
        else
        {
            runtime.Scenes.Register(BuiltInScene, Welcome);
        }
        if (sceneFile != null)
        {
            if (catalog == null)
                throw new UsageException("--scene-file needs the assets folder its pictures and sounds come from; pass --assets DIR.");
            if (Directory.Exists(sceneFile))
                throw new UsageException($"{sceneFile} is a folder; give the path of a scene file in it (NAME.scene.json).");
            if (!File.Exists(sceneFile))
                throw new UsageException($"The scene file {sceneFile} does not exist.");
            try
            {
                return new SceneSet(catalog.RegisterExternal(runtime.Scenes, sceneFile), catalog, Path.GetFullPath(sceneFile));
            }
            catch (Exception ex) when (ex is SceneLoadException or AssetException)
            {
                throw new UsageException(ex.Message);
            }
        }
        string start = sceneName ?? runtime.Scenes.Names[0];
        if (!runtime.Scenes.Contains(start))
            throw new UsageException($"There is no scene named \"{Halaman.Engine.Diagnostics.UserText.Escape(start)}\". Scenes: {string.Join(", ", runtime.Scenes.Names)}.");
        string? file = null;
        if (catalog != null)
        {
            try
            {
                file = catalog.FileOf(start);
            }
            catch (SceneLoadException)
            {
                // Reported when the scene is loaded.
            }
        }
        return new SceneSet(start, catalog, file);
    }

    /// <summary>
    /// Decodes the pictures and sounds the start scene's file names, on worker threads, into the
    /// catalog's asset cache, so that loading the scene later finds them ready. Problems are
    /// left for the load itself to report.
    /// </summary>
    public static Task Prefetch(SceneSet set)
    {
        if (set.Catalog == null || set.StartFile == null)
            return Task.CompletedTask;
        var loader = set.Catalog.ExternalLoader ?? set.Catalog.Loader;
        string file = set.StartFile;
        return Task.Run(() =>
        {
            IReadOnlyList<SceneAsset> found;
            try
            {
                found = loader.FindAssets(file);
            }
            catch (SceneLoadException)
            {
                return;
            }
            Parallel.ForEach(found, asset =>
            {
                try
                {
                    if (asset.Kind == SceneAssetKind.Picture)
                        Window.PictureMips.Prepare(loader.Assets.Image(asset.Path));
                    else
                        loader.Assets.Clip(asset.Path);
                }
                catch (AssetException)
                {
                    // The scene load names the file and the fix.
                }
            });
        });
    }

    /// <summary>A small scene built in code, shown when no assets folder is found.</summary>
    public static Scene Welcome()
    {
        var scene = new Scene(BuiltInScene);
        var canvas = scene.CreateObject("Canvas");
        canvas.Rect.AnchorMin = new(0, 0);
        canvas.Rect.AnchorMax = new(1, 1);
        canvas.Rect.Size = new(0, 0);
        canvas.AddComponent<Image>().Color = new Color4(0.13f, 0.19f, 0.29f);
        var title = scene.CreateObject("Title", canvas);
        title.Rect.Size = new(900, 200);
        title.Rect.AnchoredPosition = new(0, 300);
        var label = title.AddComponent<Label>();
        label.Text = "Halaman";
        label.FontSize = 120;
        label.Color = Color4.White;
        var hint = scene.CreateObject("Hint", canvas);
        hint.Rect.Size = new(900, 300);
        hint.Rect.AnchoredPosition = new(0, 0);
        var hintLabel = hint.AddComponent<Label>();
        hintLabel.Text = "Letakkan ponsel di atas <color=#ffd166>buku</color>.";
        hintLabel.FontSize = 56;
        hintLabel.Color = new Color4(0.85f, 0.9f, 1f);
        return scene;
    }
}
