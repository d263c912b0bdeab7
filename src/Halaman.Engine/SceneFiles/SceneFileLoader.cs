using System.Text.Json;
using Halaman.Engine.Assets;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.SceneFiles;

/// <summary>
/// Builds a <see cref="Scene"/> (not yet live) from a scene file. Everything is checked while
/// loading: keys, component types, field names and types, object and component references,
/// assets and their paths. A problem stops the load with one <see cref="SceneLoadException"/>
/// whose message names the file, the JSON path, the object, what is wrong and how to fix it.
/// The parts: <see cref="SceneTreeReader"/> (objects and components), <see cref="SceneFields"/>
/// (a component's keys onto its fields, with <see cref="ISceneFieldReader"/> hooks for keys of
/// its own), <see cref="SceneValues"/> (value conversion) and <see cref="SceneReferences"/>
/// (paths to objects and components), sharing one <see cref="SceneLoadContext"/>.
/// </summary>
public sealed class SceneFileLoader
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    private readonly List<ISceneFieldReader> fieldReaders = [new ClickBindingReader(), new KeyframeClipReader()];

    public SceneFileLoader(AssetCache assets, ComponentTypes? types = null)
    {
        Assets = assets;
        Types = types ?? ComponentTypes.Default;
    }

    /// <summary>Where asset paths in the files are looked up.</summary>
    public AssetCache Assets { get; }

    /// <summary>The component classes files can name.</summary>
    public ComponentTypes Types { get; }

    /// <summary>
    /// Loads a scene file from any path (one of the app's or a book maker's own). When
    /// <paramref name="expectedName"/> is given, the file's "name" must match it.
    /// </summary>
    public Scene LoadFile(string path, string? expectedName = null) => LoadFile(path, expectedName, out _);

    /// <summary>Loads a scene file as <see cref="LoadFile(string, string?)"/> does and gives the pictures and sounds it names, each once.</summary>
    public Scene LoadFile(string path, string? expectedName, out IReadOnlyList<SceneAsset> assets)
    {
        var (json, label) = ReadText(path);
        return Load(json, label, expectedName, Path.GetFileName(path), decodeAssets: true, out assets);
    }

    /// <summary>
    /// The pictures and sounds a scene file names, found by reading it as a load does but
    /// without decoding any; a file that does not load gives those found before the problem.
    /// </summary>
    public IReadOnlyList<SceneAsset> FindAssets(string path)
    {
        var (json, label) = ReadText(path);
        var load = new SceneLoadContext(this, label, decodeAssets: false);
        try
        {
            Run(load, json, null, Path.GetFileName(path));
        }
        catch (SceneLoadException)
        {
            // The real load reports it.
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A component fault is reported by the real load as well.
        }
        return load.Assets;
    }

    /// <summary>
    /// The plain scene document a file stands for, with its included parts and templates put
    /// in (its own text when it uses neither), for tools that read scene files without building
    /// them. Throws <see cref="SceneLoadException"/> as a load does.
    /// </summary>
    public string ExpandedJson(string path)
    {
        var (json, label) = ReadText(path);
        var load = new SceneLoadContext(this, label, decodeAssets: false);
        using var doc = Parse(load, json);
        return SceneExpansion.Needed(doc.RootElement) ? SceneExpansion.Expand(load, doc.RootElement).Json : json;
    }

    /// <summary>A loader like this one (component types, key readers) whose asset paths are looked up in <paramref name="assets"/>.</summary>
    public SceneFileLoader WithAssets(AssetCache assets)
    {
        var other = new SceneFileLoader(assets, Types);
        other.fieldReaders.Clear();
        other.fieldReaders.AddRange(fieldReaders);
        return other;
    }

    /// <summary>The readers of keys of their own that component types registered (a button's "onClick", an animator's "clips").</summary>
    public IReadOnlyList<ISceneFieldReader> FieldReaders => fieldReaders;

    /// <summary>Adds a component type's reader of a key of its own (see <see cref="ISceneFieldReader"/>).</summary>
    public void AddFieldReader(ISceneFieldReader reader) => fieldReaders.Add(reader);

    private (string Json, string Label) ReadText(string path)
    {
        string label = DisplayName(path);
        string json;
        try
        {
            json = Diagnostics.FileProblem.ReadAllText(path, SceneLimits.MaxFileBytes)
                ?? throw new SceneLoadException($"Scene file \"{label}\" is larger than {SceneLimits.MaxFileBytes / (1024 * 1024)} MB, the most a scene file may be. Split it, or keep pictures and sounds in their own files.");
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new SceneLoadException($"Scene file \"{label}\" does not exist. Check the path, or add the file.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SceneLoadException($"Scene file \"{label}\" could not be read: {Diagnostics.FileProblem.Reason(ex, path)} Check that it is a readable file.");
        }
        return (json, label);
    }

    /// <summary>Loads a scene from JSON text; <paramref name="fileLabel"/> is how messages name it.</summary>
    public Scene LoadJson(string json, string fileLabel, string? expectedName = null, string? fileName = null) =>
        Load(json, fileLabel, expectedName, fileName ?? fileLabel, decodeAssets: true, out _);

    private Scene Load(string json, string fileLabel, string? expectedName, string fileName, bool decodeAssets, out IReadOnlyList<SceneAsset> assets)
    {
        var load = new SceneLoadContext(this, fileLabel, decodeAssets);
        assets = load.Assets;
        try
        {
            return Run(load, json, expectedName, fileName);
        }
        catch (SceneLoadException)
        {
            throw;
        }
        catch (Exception ex)
        {
            // A fault in a component's constructor or setter must not take the app down either.
            throw new SceneLoadException($"Scene file \"{fileLabel}\" could not be loaded: {ex.GetType().Name}: {ex.Message}. " +
                                         "This is a fault in the program, not in the file; report it together with the file.", ex);
        }
    }

    /// <summary>A path as messages show it: under assets/ when it lies there, else in full.</summary>
    public string DisplayName(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return path;
        }
        string root = Path.TrimEndingDirectorySeparator(Assets.AppRoot) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal)
            ? "assets/" + full[root.Length..].Replace(Path.DirectorySeparatorChar, '/')
            : full;
    }

    private static JsonDocument Parse(SceneLoadContext load, string json)
    {
        try
        {
            return JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException ex)
        {
            long line = (ex.LineNumber ?? 0) + 1;
            long column = (ex.BytePositionInLine ?? 0) + 1;
            string reason = ex.Message.Split(" LineNumber:")[0].TrimEnd('.', ' ');
            throw new SceneLoadException($"Scene file \"{load.File}\" is not valid JSON at line {line}, column {column}: {reason}. " +
                                         "Fix the text there; a missing comma, quote or bracket is the usual cause.");
        }
    }

    private Scene Run(SceneLoadContext load, string json, string? expectedName, string fileName)
    {
        var doc = Parse(load, json);
        if (SceneExpansion.Needed(doc.RootElement))
        {
            // Parts and templates are put in first, so the reader sees a plain scene; the
            // map leads every message back to the file and path the problem was written at.
            string expanded;
            using (doc)
                (expanded, load.Sources) = SceneExpansion.Expand(load, doc.RootElement);
            doc = JsonDocument.Parse(expanded, JsonOptions);
        }
        using (doc)
        {
            var tree = new SceneTreeReader(load);
            tree.ReadFile(doc.RootElement, expectedName, fileName);

            // Fields are bound once every object and component exists, so a reference may
            // point forward in the file.
            foreach (var c in tree.Components)
            {
                load.ObjectPath = c.ObjectPath;
                SceneFields.SetAll(load, c.Component, c.Json, c.JsonPath, skipKey: "type", fieldReaders);
            }
            load.ObjectPath = null;
            // Particles take their memory when they start: their sum is checked once every
            // emitter's maxParticles is set, before any of them runs.
            foreach (var c in tree.Components)
            {
                if (c.Component is UI.Controls.ParticleEmitter emitter)
                {
                    load.ObjectPath = c.ObjectPath;
                    load.Spend(SceneBudgetKind.LiveParticles, emitter.MaxParticles, c.JsonPath);
                }
            }
            load.ObjectPath = null;
            // Bindings that call into other components wait until every field is set.
            load.RunAfterFields();
            return load.Scene;
        }
    }
}
