using System.Text.Json;
using System.Text.RegularExpressions;
using Halaman.Engine.Assets;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.SceneFiles;

/// <summary>
/// The scene list of an assets folder, read from <c>scenes/index.json</c>
/// (<c>{ "scenes": ["SplashScreen", "MainMenu"] }</c>, the first being the start scene).
/// Each listed name is registered in a <see cref="SceneRegistry"/> with a builder that loads
/// <c>scenes/NAME.scene.json</c>. Names come only from this trusted list, so a name asked
/// for at run time is looked up, never turned into a path.
/// </summary>
public sealed partial class SceneCatalog
{
    /// <summary>Where the scene list lies under the assets folder.</summary>
    public const string IndexPath = "scenes/index.json";

    private readonly List<string> names;

    private SceneCatalog(SceneFileLoader loader, List<string> names)
    {
        Loader = loader;
        this.names = names;
    }

    public SceneFileLoader Loader { get; }

    /// <summary>The listed names, in order.</summary>
    public IReadOnlyList<string> Names => names;

    /// <summary>The first listed scene, where the app starts.</summary>
    public string StartScene => names[0];

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex NamePattern();

    /// <summary>Reads the scene list; throws <see cref="SceneLoadException"/> with the fix when it is missing or wrong.</summary>
    public static SceneCatalog Load(AssetCache assets, ComponentTypes? types = null) => Load(new SceneFileLoader(assets, types));

    /// <inheritdoc cref="Load(AssetCache, ComponentTypes?)"/>
    public static SceneCatalog Load(SceneFileLoader loader)
    {
        const string label = "assets/" + IndexPath;
        string json;
        try
        {
            json = loader.Assets.ReadText(IndexPath, SceneLimits.MaxFileBytes);
        }
        catch (AssetException ex)
        {
            throw new SceneLoadException($"The scene list \"{label}\" cannot be used: {ex.Message}");
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new SceneLoadException($"The scene list \"{label}\" does not exist. Create it: {{ \"scenes\": [\"FirstScene\"] }}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException($"The scene list \"{label}\" could not be read: {Diagnostics.FileProblem.Reason(ex, IndexPath)} Check that it is a readable file.");
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new SceneLoadException($"The scene list \"{label}\" is not valid JSON at line {(ex.LineNumber ?? 0) + 1}, column {(ex.BytePositionInLine ?? 0) + 1}. " +
                                         "Fix the text there; a missing comma, quote or bracket is the usual cause.");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new SceneLoadException($"The scene list \"{label}\", at $: it must be {{ \"scenes\": [\"FirstScene\", ...] }}. Write the scene names in that array.");
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name != "scenes")
                    throw new SceneLoadException($"The scene list \"{label}\", at $.{p.Name}: \"{p.Name}\" is not a key of the scene list; its one key is \"scenes\". Remove it.");
            }
            var names = new List<string>();
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                string at = $"$.scenes[{i++}]";
                if (item.ValueKind != JsonValueKind.String)
                    throw new SceneLoadException($"The scene list \"{label}\", at {at}: a scene name must be a text in quotes. Write it as \"SceneName\".");
                string name = item.GetString()!;
                if (!NamePattern().IsMatch(name))
                    throw new SceneLoadException($"The scene list \"{label}\", at {at}: \"{name}\" is not a usable scene name; names use letters, digits, '_' and '-' only. Rename the scene and its file.");
                if (names.Contains(name))
                    throw new SceneLoadException($"The scene list \"{label}\", at {at}: \"{name}\" is listed twice. Remove one.");
                names.Add(name);
            }
            if (names.Count == 0)
                throw new SceneLoadException($"The scene list \"{label}\", at $.scenes: the list is empty. Add at least the start scene's name.");
            return new SceneCatalog(loader, names);
        }
    }

    /// <summary>The file of a listed scene, under the assets folder.</summary>
    public string FileOf(string name)
    {
        if (!names.Contains(name))
            throw new SceneLoadException($"There is no scene named \"{name}\" in assets/{IndexPath}.");
        try
        {
            return Loader.Assets.FullPath($"scenes/{name}.scene.json");
        }
        catch (AssetException ex)
        {
            throw new SceneLoadException($"Scene \"{name}\" cannot be loaded: {ex.Message}");
        }
    }

    /// <summary>Builds a fresh, not yet live scene of a listed name.</summary>
    public Scene Build(string name) => Loader.LoadFile(FileOf(name), name);

    /// <summary>Registers every listed name, each building its scene from its file when asked for.</summary>
    public void RegisterAll(SceneRegistry registry)
    {
        foreach (var name in names)
            registry.Register(name, () => Build(name));
    }

    /// <summary>Reads the scene list and registers it in a runtime; returns the catalog.</summary>
    public static SceneCatalog Install(Runtime runtime, AssetCache assets, ComponentTypes? types = null)
    {
        var catalog = Load(assets, types);
        catalog.RegisterAll(runtime.Scenes);
        return catalog;
    }

    /// <summary>
    /// Registers a book maker's own scene file, kept anywhere, under the name it gives itself
    /// (replacing a listed scene of that name). The file's folder is its book folder: the
    /// pictures and sounds it names are looked up there first, then in the app's assets
    /// folder. It is loaded once now, so a bad file is reported here, and again each time the
    /// scene is asked for.
    /// </summary>
    public string RegisterExternal(SceneRegistry registry, string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new SceneLoadException($"\"{path}\" is not a usable file path ({ex.Message}). Give the path of the scene file.");
        }
        var loader = Loader.WithAssets(AssetCache.BookFolder(Path.GetDirectoryName(full)!, Loader.Assets));
        var first = loader.LoadFile(full);
        string name = first.Name;
        registry.Register(name, () => loader.LoadFile(full, name));
        ExternalLoader = loader;
        return name;
    }

    /// <summary>The loader of the scene file <see cref="RegisterExternal"/> registered last, with its book folder's assets.</summary>
    public SceneFileLoader? ExternalLoader { get; private set; }

    /// <summary>Tries to load every listed scene; the messages of those that fail (empty when all load).</summary>
    public IReadOnlyList<string> Check()
    {
        var problems = new List<string>();
        foreach (var name in names)
        {
            try
            {
                Build(name);
            }
            catch (SceneLoadException ex)
            {
                problems.Add(ex.Message);
            }
            catch (AssetException ex)
            {
                problems.Add(ex.Message);
            }
        }
        return problems;
    }
}
