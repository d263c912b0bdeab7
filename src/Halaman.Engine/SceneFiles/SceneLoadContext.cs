using System.Text.Json;
using Halaman.Engine.Assets;
using Halaman.Engine.Diagnostics;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.SceneFiles;

/// <summary>What kind of asset a scene file names.</summary>
public enum SceneAssetKind
{
    Picture,
    Sound,
}

/// <summary>A picture or sound a scene file names, by its path under assets/ as written.</summary>
public readonly record struct SceneAsset(string Path, SceneAssetKind Kind);

/// <summary>
/// The state of one scene file load, shared by its parts: the file and the object being read
/// (so every message names them), the scene being built, the value conversion and reference
/// lookup, work that must wait until every component's fields are set, and the assets found.
/// </summary>
public sealed class SceneLoadContext
{
    private readonly List<(string? ObjectPath, Action Work)> afterFields = new();
    private readonly List<SceneAsset> assets = new();
    private readonly HashSet<SceneAsset> assetSet = new();
    private readonly AssetCache? decoder;

    internal SceneLoadContext(SceneFileLoader loader, string file, bool decodeAssets)
    {
        Loader = loader;
        File = file;
        decoder = decodeAssets ? loader.Assets : null;
        Values = new SceneValues(this);
        References = new SceneReferences(this);
    }

    internal SceneFileLoader Loader { get; }

    /// <summary>How messages name the file.</summary>
    public string File { get; }

    /// <summary>The scene being built (not yet live).</summary>
    public Scene Scene { get; internal set; } = null!;

    /// <summary>The path of the object whose part is being read, named in messages; null outside objects.</summary>
    public string? ObjectPath { get; internal set; }

    /// <summary>The component classes the file can name.</summary>
    public ComponentTypes Types => Loader.Types;

    /// <summary>Turns JSON values into the values of fields.</summary>
    public SceneValues Values { get; }

    /// <summary>Finds the objects and components a file refers to by path.</summary>
    public SceneReferences References { get; }

    /// <summary>What the scene has used so far of the budgets over the whole scene.</summary>
    internal SceneBudget Budget { get; } = new();

    /// <summary>Counts <paramref name="count"/> more of a budget over the whole scene; refuses the scene, at <paramref name="at"/>, once it is past its limit.</summary>
    internal void Spend(SceneBudgetKind kind, long count, string at)
    {
        if (Budget.Spend(kind, count) is { } problem)
            throw Fail(at, problem);
    }

    /// <summary>The pictures and sounds named so far, each once, in the order first named.</summary>
    public IReadOnlyList<SceneAsset> Assets => assets;

    /// <summary>
    /// For a file that includes parts or uses templates, where each path of the document
    /// being read was written; null for a file read as it is.
    /// </summary>
    public SceneSourceMap? Sources { get; internal set; }

    /// <summary>
    /// The error for a problem at a JSON path, naming the file and the object being read (and,
    /// for a value from an included part or a template, the file and path it came from and
    /// where it came in).
    /// </summary>
    public SceneLoadException Fail(string jsonPath, string problem)
    {
        // Every part may quote the file's own text (its keys, names, values): each is escaped
        // and cut, the problem (which quotes at most a few of them) at a few times the length.
        string where = ObjectPath != null ? $" (object \"{UserText.Escape(ObjectPath)}\")" : "";
        string end = problem.EndsWith('?') ? "" : ".";
        if (Sources?.Resolve(jsonPath) is { File.Length: > 0 } origin)
            return new SceneLoadException($"Scene file \"{UserText.Escape(origin.File)}\", at {UserText.Escape(origin.Path)}{where}{UserText.Escape(origin.Via, 4 * UserText.MaxShown)}: {UserText.Escape(problem, 4 * UserText.MaxShown)}{end}");
        return new SceneLoadException($"Scene file \"{UserText.Escape(File)}\", at {UserText.Escape(jsonPath)}{where}: {UserText.Escape(problem, 4 * UserText.MaxShown)}{end}");
    }

    /// <summary>A value as a message shows what was found.</summary>
    public static string Found(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{UserText.Escape(v.GetString())}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    /// <summary>Refuses a key given twice or one not in <paramref name="allowed"/>, suggesting the nearest.</summary>
    public void CheckKeys(JsonElement obj, string path, string[] allowed, string what)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!seen.Add(p.Name))
                throw Fail($"{path}.{p.Name}", $"the key \"{UserText.Escape(p.Name)}\" appears twice. Keep one of them");
            if (Array.IndexOf(allowed, p.Name) < 0)
            {
                var near = NameHints.Closest(p.Name, allowed);
                throw Fail($"{path}.{p.Name}", $"\"{UserText.Escape(p.Name)}\" is not a key of {what}" +
                                               (near != null ? $". Did you mean \"{near}\"?" : $". The keys are: {string.Join(", ", allowed)}"));
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> once every component's fields are set (in the order asked),
    /// with the current object restored, for bindings that may point at anything in the file.
    /// </summary>
    public void AfterFields(Action work) => afterFields.Add((ObjectPath, work));

    internal void RunAfterFields()
    {
        foreach (var (objectPath, work) in afterFields)
        {
            ObjectPath = objectPath;
            work();
        }
        ObjectPath = null;
    }

    /// <summary>
    /// Records an asset the file names and, in a real load, decodes it (once per cache); while
    /// only finding the assets nothing is decoded and the field stays empty.
    /// </summary>
    internal T? Asset<T>(string relative, SceneAssetKind kind, string at, Func<AssetCache, string, T> load) where T : class
    {
        if (relative.Length > AssetPaths.MaxPathLength)
            throw Fail(at, AssetPaths.CheckForm(relative)!);
        foreach (char c in relative)
        {
            if (char.IsControl(c))
                throw Fail(at, $"the path \"{UserText.Escape(relative)}\" holds a control character (U+{(int)c:X4}); a path is plain text such as \"images/page1.png\"");
        }
        var asset = new SceneAsset(relative, kind);
        bool first = assetSet.Add(asset);
        if (first)
            assets.Add(asset);
        if (decoder == null)
            return null;
        T loaded;
        try
        {
            loaded = load(decoder, relative);
        }
        catch (AssetException ex)
        {
            throw Fail(at, ex.Message.TrimEnd('.'));
        }
        if (first && loaded is ImageAsset picture)
            Spend(SceneBudgetKind.PicturePixels, (long)picture.Width * picture.Height, at);
        return loaded;
    }
}
