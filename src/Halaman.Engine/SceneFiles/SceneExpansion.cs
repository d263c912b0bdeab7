/*
 * Expands a scene file in one recursive walk that builds a new JSON tree and notes, as it goes,
 * where each piece came from. Callers test a document with Needed and then call Expand, which
 * copies it into nodes, reads its templates, and lets ExpandList send each item to Include, Use or
 * a plain copy; Include and Use come back to ExpandList for nested items and apply their overrides
 * last. A Scope passed down the walk says which file, templates and parameters apply, while the
 * source map, the two stacks and the object count are shared by the whole run.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Halaman.Engine.Assets;
using Halaman.Engine.Diagnostics;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.SceneFiles;

/// <summary>
/// Where a part of an expanded scene document was written: the file, the JSON path in it, and
/// the way it came into the scene (", included by "S" at $.objects[0].children[2]"), which
/// messages add after the object they name.
/// </summary>
public sealed record SceneOrigin(string File, string Path, string Via);

/// <summary>
/// Maps the JSON paths of an expanded scene document back to where each part was written,
/// so a message about a value from an included part or a template names both files and the
/// path in each. A path is looked up by its longest prefix that was recorded: every object
/// of the expanded document, every value a template parameter or an override put in.
/// </summary>
public sealed class SceneSourceMap
{
    /// <summary>
    /// Keys are paths of the expanded document, such as "$.objects[3].children[0]", never paths of
    /// the file a part was written in.
    /// </summary>
    private readonly Dictionary<string, SceneOrigin> origins = new(StringComparer.Ordinal);

    /// <summary>
    /// A later record for the same path replaces the earlier one. Copy and Merge rely on this: the
    /// last writer of a value is the one a message should name.
    /// </summary>
    internal void Record(string expandedPath, SceneOrigin origin) => origins[expandedPath] = origin;

    /// <summary>The origin of a path of the expanded document, with the rest of the path appended.</summary>
    public SceneOrigin Resolve(string expandedPath)
    {
        // Shortens the path one step at a time. With only "$.objects[3]" recorded as
        // "$.objects[0]" of a part, "$.objects[3].components[1].Text" loses ".Text", "[1]" and
        // ".components", is then found, and gives "$.objects[0].components[1].Text" in the part.
        string prefix = expandedPath;
        while (true)
        {
            if (origins.TryGetValue(prefix, out var o))
                return prefix.Length == expandedPath.Length ? o : o with { Path = o.Path + expandedPath[prefix.Length..] };
            // The later of the last '.' and the last '[' is where the final step starts, be it a
            // key or an index.
            int cut = Math.Max(prefix.LastIndexOf('.'), prefix.LastIndexOf('['));
            // A bare "$" holds neither mark, so the search ends here with an empty file name and
            // the path unchanged. Once Run has recorded "$", paths that start with "$." stop there
            // at the latest.
            if (cut <= 0)
                return new SceneOrigin("", expandedPath, "");
            prefix = prefix[..cut];
        }
    }
}

/// <summary>
/// Turns a scene file that reuses parts into the plain scene document the tree reader reads.
/// In any "objects" or "children" array an item may be
/// <c>{ "include": "scenes/parts/X.part.json", "override": { ... } }</c>, which puts in the
/// objects of a part file, or <c>{ "use": "Template", "with": { ... }, "override": { ... } }</c>,
/// which puts in one object made from a template the same file defines under "templates".
/// An override's key is an object path (from the part's top level, or below the template's
/// object, "" being that object), with ":Type" to name a component of it; its value is an
/// object of keys that replace or add to that object's or component's keys (objects inside
/// are merged key by key). In a template, a text "$param" is replaced by the parameter's value
/// and "${param}" inside a longer text by its text; "$$" writes a plain "$".
/// A file that uses none of this is read as it is.
/// </summary>
internal sealed partial class SceneExpansion
{
    /// <summary>How deep includes and templates may nest.</summary>
    public const int MaxDepth = 16;

    private static readonly string[] IncludeKeys = { "include", "override" };
    private static readonly string[] UseKeys = { "use", "with", "override" };
    private static readonly string[] PartKeys = { "$schema", "templates", "objects" };
    private static readonly string[] TemplateKeys = { "params", "defaults", "object" };

    /// <summary>
    /// Applied to part files only; the scene file itself arrives already parsed. Comments and
    /// trailing commas are accepted, and nesting may go down to 256 levels.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    private readonly SceneLoadContext load;
    private readonly SceneSourceMap map = new();
    /// <summary>
    /// Full paths of the part files being expanded right now, outermost first. A part is taken off
    /// once its objects are in, so the same part may be included twice side by side but not inside
    /// itself.
    /// </summary>
    private readonly List<string> includeStack = new();
    /// <summary>
    /// The templates whose bodies are being expanded right now. The file is part of the key because
    /// two files may each define a template of the same name.
    /// </summary>
    private readonly List<(string File, string Name)> templateStack = new();
    /// <summary>
    /// Counts objects over the whole run, across files and templates, and never goes down.
    /// </summary>
    private int objects;

    private SceneExpansion(SceneLoadContext load) => this.load = load;

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex NamePattern();

    /// <summary>
    /// Matches a text that is one parameter and nothing else, with the name in group 1.
    /// ReadTemplates also uses it to check a bare parameter name by putting "$" in front.
    /// </summary>
    [GeneratedRegex(@"^\$([A-Za-z_][A-Za-z0-9_]*)$")]
    private static partial Regex WholeParam();

    /// <summary>
    /// Finds "$$" or "${name}" inside a text; group 1 is empty for "$$". A "$name" in the middle of
    /// a longer text matches neither form and stays as written.
    /// </summary>
    [GeneratedRegex(@"\$\$|\$\{([A-Za-z_][A-Za-z0-9_]*)\}")]
    private static partial Regex InnerParam();

    /// <summary>Whether a file uses includes or templates, so that it needs expanding.</summary>
    public static bool Needed(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return false;
        // The key alone is enough, even if no item uses a template, because expanding is also what
        // checks the definitions and drops them from the output.
        if (root.TryGetProperty("templates", out _))
            return true;
        return root.TryGetProperty("objects", out var list) && ListNeeds(list);

        static bool ListNeeds(JsonElement list)
        {
            if (list.ValueKind != JsonValueKind.Array)
                return false;
            // Stops at the first include or use found, going down through "children". Items that
            // are not objects are passed over, so a malformed list does not by itself cause
            // expanding.
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object)
                    continue;
                if (item.TryGetProperty("include", out _) || item.TryGetProperty("use", out _))
                    return true;
                if (item.TryGetProperty("children", out var children) && ListNeeds(children))
                    return true;
            }
            return false;
        }
    }

    /// <summary>The plain document for <paramref name="root"/>, with the map that leads its paths back to the files.</summary>
    public static (string Json, SceneSourceMap Map) Expand(SceneLoadContext load, JsonElement root)
    {
        // A new instance for each call, so the stacks and the object count start empty. That is
        // also why a failure halfway need not unwind them: the instance is dropped.
        var expansion = new SceneExpansion(load);
        return (expansion.Run(root), expansion.map);
    }

    private sealed class Template(string name, string path, JsonObject definition)
    {
        public string Name { get; } = name;

        public string Path { get; } = path;

        /// <summary>
        /// Shared by all uses of the template and only read; ExpandObject and Copy build new nodes
        /// from it, since a JsonNode can have just one parent.
        /// </summary>
        public JsonObject Definition { get; } = definition;
    }

    /// <summary>
    /// A parameter's value is kept unexpanded together with the scope it was written in. A "$title"
    /// inside a "with" therefore means the parameter of the surrounding template, not one of the
    /// template being used.
    /// </summary>
    private sealed record Param(JsonNode? Value, SceneOrigin Origin, Scope Scope);

    /// <summary>What the text being copied belongs to: its file, how it came in, its templates, the parameters in force.</summary>
    private sealed record Scope(string File, string Via, Dictionary<string, Template> Templates, Dictionary<string, Param>? Params, int Depth);

    private string Run(JsonElement root)
    {
        var scope = new Scope(load.File, "", new Dictionary<string, Template>(StringComparer.Ordinal), null, 0);
        // The root has to be an object, which holds when Needed returned true for it; any other
        // kind fails at this cast.
        var doc = (JsonObject)ToNode(root, "$", scope)!;
        map.Record("$", new SceneOrigin(load.File, "$", ""));
        // Templates are read before any object is expanded, so "templates" may stand after
        // "objects" in the file.
        ReadTemplates(doc, scope);
        var result = new JsonObject();
        foreach (var (key, value) in doc)
        {
            if (key == "templates")
                continue;
            // An "objects" that is not an array falls to the else branch and is passed on
            // unchanged, as are the other top-level keys.
            if (key == "objects" && value is JsonArray list)
            {
                var outList = new JsonArray();
                ExpandList(list, "$.objects", outList, "$.objects", scope);
                result[key] = outList;
            }
            else
            {
                // The clone is needed because the node still belongs to the source document, and a
                // JsonObject refuses a node that already has a parent.
                result[key] = value?.DeepClone();
            }
        }
        return result.ToJsonString();
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers write "throw Fail(...)" and the
    /// compiler sees that the path ends there. Problems are passed without a final full stop; one
    /// is added unless the text ends in a question, as the "Did you mean" hints do.
    /// </summary>
    private SceneLoadException Fail(Scope scope, string path, string problem)
    {
        string end = problem.EndsWith('?') ? "" : ".";
        return new SceneLoadException($"Scene file \"{UserText.Escape(scope.File)}\", at {UserText.Escape(path)}{UserText.Escape(scope.Via, 4 * UserText.MaxShown)}: {UserText.Escape(problem, 4 * UserText.MaxShown)}{end}");
    }

    // JsonObject refuses a key given twice, so the copy says so the way the loader does.
    private JsonNode? ToNode(JsonElement el, string path, Scope scope)
    {
        switch (el.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObject();
                foreach (var p in el.EnumerateObject())
                {
                    if (obj.ContainsKey(p.Name))
                        throw Fail(scope, $"{path}.{p.Name}", $"the key \"{p.Name}\" appears twice. Keep one of them");
                    obj[p.Name] = ToNode(p.Value, $"{path}.{p.Name}", scope);
                }
                return obj;
            case JsonValueKind.Array:
                var array = new JsonArray();
                int i = 0;
                foreach (var item in el.EnumerateArray())
                    array.Add(ToNode(item, $"{path}[{i++}]", scope));
                return array;
            case JsonValueKind.Null:
                return null;
            default:
                // Clone frees the value from the JsonDocument it was parsed into. Include disposes
                // that document right after the copy, and the nodes would otherwise point at
                // released memory.
                return JsonValue.Create(el.Clone());
        }
    }

    /// <summary>
    /// Fills scope.Templates and checks the shape of each definition, used or not. Use depends on
    /// these checks: it casts "object" and reads the names in "params" without testing them again.
    /// </summary>
    private void ReadTemplates(JsonObject doc, Scope scope)
    {
        if (!doc.TryGetPropertyValue("templates", out var node))
            return;
        if (node is not JsonObject templates)
            throw Fail(scope, "$.templates", $"\"templates\" takes an object of named templates {{ \"Picture\": {{ \"params\": [ ... ], \"object\": {{ ... }} }} }}, not {Found(node)}");
        foreach (var (name, value) in templates)
        {
            string at = $"$.templates.{name}";
            if (!NamePattern().IsMatch(name))
                throw Fail(scope, at, $"\"{UserText.Escape(name)}\" is not a usable template name; names use letters, digits, '_' and '-' only. Rename it");
            if (value is not JsonObject def)
                throw Fail(scope, at, $"a template is an object {{ \"params\": [ ... ], \"defaults\": {{ ... }}, \"object\": {{ ... }} }}, not {Found(value)}");
            CheckKeys(def, at, TemplateKeys, "a template", scope);
            if (!def.TryGetPropertyValue("object", out var body) || body is not JsonObject)
                throw Fail(scope, def.ContainsKey("object") ? $"{at}.object" : at, "a template needs an \"object\": the scene object it makes, such as { \"name\": \"$name\", \"components\": [ ... ] }");
            // Holds the names from "params" first and then those from "defaults", so one set
            // catches both a name listed twice and a name found in both places.
            var names = new HashSet<string>(StringComparer.Ordinal);
            if (def.TryGetPropertyValue("params", out var ps))
            {
                if (ps is not JsonArray list)
                    throw Fail(scope, $"{at}.params", $"\"params\" takes an array of the names a use must give, such as [\"name\", \"picture\"], not {Found(ps)}");
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] is not JsonValue v || !v.TryGetValue<string>(out var p) || !WholeParam().IsMatch("$" + p))
                        throw Fail(scope, $"{at}.params[{i}]", "a parameter's name is a text of letters, digits and '_' that does not start with a digit, such as \"picture\"");
                    if (!names.Add(p))
                        throw Fail(scope, $"{at}.params[{i}]", $"the parameter \"{p}\" is listed twice. Keep one of them");
                }
            }
            if (def.TryGetPropertyValue("defaults", out var ds))
            {
                if (ds is not JsonObject defaults)
                    throw Fail(scope, $"{at}.defaults", $"\"defaults\" takes an object of parameters a use may leave out, with their values, not {Found(ds)}");
                foreach (var (p, _) in defaults)
                {
                    if (!WholeParam().IsMatch("$" + p))
                        throw Fail(scope, $"{at}.defaults.{p}", "a parameter's name is a text of letters, digits and '_' that does not start with a digit, such as \"picture\"");
                    // ToNode has already refused a key given twice in one object, so a clash here
                    // can only be with a name from "params".
                    if (!names.Add(p))
                        throw Fail(scope, $"{at}.defaults.{p}", $"the parameter \"{p}\" is both listed in \"params\" and given a default. Keep it in one of them");
                }
            }
            scope.Templates[name] = new Template(name, at, def);
        }
    }

    /// <summary>
    /// Appends to output what the items of list stand for. Source and output indexes drift apart:
    /// after an include at [0] that brings three objects, the plain item at source [1] becomes
    /// output [3]. That is why the output path is taken from output.Count and not from i.
    /// </summary>
    private void ExpandList(JsonArray list, string srcPath, JsonArray output, string outPath, Scope scope)
    {
        for (int i = 0; i < list.Count; i++)
        {
            string at = $"{srcPath}[{i}]";
            var item = list[i];
            // Include is tested first, so an item with both "include" and "use" goes there and
            // CheckKeys refuses its "use" key.
            if (item is JsonObject o && o.ContainsKey("include"))
            {
                Include(o, at, output, outPath, scope);
            }
            else if (item is JsonObject u && u.ContainsKey("use"))
            {
                Use(u, at, output, outPath, scope);
            }
            else
            {
                string itemOut = $"{outPath}[{output.Count}]";
                map.Record(itemOut, new SceneOrigin(scope.File, at, scope.Via));
                Count(scope, at);
                output.Add(item is JsonObject obj ? ExpandObject(obj, at, itemOut, scope) : Copy(item, at, itemOut, scope));
            }
        }
    }

    private void Count(Scope scope, string at)
    {
        // Exactly MaxObjects still passes. The count goes up before the object is built, so
        // templates that multiply each other's children are stopped while they grow, not after the
        // tree is complete. An include item is not counted itself, only the objects it brings.
        if (++objects > SceneLimits.MaxObjects)
            throw Fail(scope, at, $"the scene has more than {SceneLimits.MaxObjects} objects once its parts and templates are put in; a scene holds from 1 to {SceneLimits.MaxObjects}. Split it into scenes");
    }

    /// <summary>
    /// Only "children" gets list treatment, where includes and uses are expanded; the other keys
    /// are copied as plain values with parameters put in.
    /// </summary>
    private JsonObject ExpandObject(JsonObject src, string srcPath, string outPath, Scope scope)
    {
        var result = new JsonObject();
        foreach (var (key, value) in src)
        {
            string at = $"{srcPath}.{key}";
            string outAt = $"{outPath}.{key}";
            if (key == "children" && value is JsonArray children)
            {
                var list = new JsonArray();
                ExpandList(children, at, list, outAt, scope);
                // The param.Scope passed along makes includes, uses and "$name" texts in those
                // children refer to the file and templates of whoever wrote them, while the output
                // path remains that of the object being built.
                result[key] = list;
            }
            else if (key == "children" && ParamOf(value, at, scope) is { Value: JsonArray given } param)
            {
                // Children handed to a template are read where they were written.
                var list = new JsonArray();
                ExpandList(given, param.Origin.Path, list, outAt, param.Scope);
                result[key] = list;
            }
            else
            {
                result[key] = Copy(value, at, outAt, scope);
            }
        }
        return result;
    }

    /// <summary>A copy of a value with the parameters in force put in.</summary>
    private JsonNode? Copy(JsonNode? value, string srcPath, string outPath, Scope scope)
    {
        switch (value)
        {
            case JsonObject obj:
                var o = new JsonObject();
                foreach (var (key, v) in obj)
                    o[key] = Copy(v, $"{srcPath}.{key}", $"{outPath}.{key}", scope);
                return o;
            case JsonArray array:
                var a = new JsonArray();
                for (int i = 0; i < array.Count; i++)
                    a.Add(Copy(array[i], $"{srcPath}[{i}]", $"{outPath}[{i}]", scope));
                return a;
            // Outside a template, or without a '$' in the text, the value is cloned by the default
            // case, so "$5" in a plain scene object stays "$5".
            case JsonValue v when scope.Params != null && v.TryGetValue<string>(out var text) && text.Contains('$'):
                // A text that is just "$size" takes the parameter's value with its JSON type: a
                // given 3 stays a number, and an object or array comes in whole.
                if (ParamOf(value, srcPath, scope) is { } param)
                {
                    // Recorded before the recursive copy on purpose. If the value is itself
                    // "$other", the inner call records the same output path again, and the map
                    // ends up with the place where the final value was written.
                    map.Record(outPath, param.Origin);
                    return Copy(param.Value, param.Origin.Path, outPath, param.Scope);
                }
                return JsonValue.Create(Interpolate(text, srcPath, scope));
            default:
                return value?.DeepClone();
        }
    }

    /// <summary>The parameter a text "$name" stands for; null for any other value.</summary>
    private Param? ParamOf(JsonNode? value, string at, Scope scope)
    {
        if (scope.Params == null || value is not JsonValue v || !v.TryGetValue<string>(out var text))
            return null;
        var m = WholeParam().Match(text);
        if (!m.Success)
            return null;
        string name = m.Groups[1].Value;
        // An unknown name fails rather than returning null, so a misspelt "$titel" is reported and
        // does not reach the scene as text.
        return scope.Params.TryGetValue(name, out var p) ? p : throw NoParam(name, at, scope);
    }

    private SceneLoadException NoParam(string name, string at, Scope scope)
    {
        var near = NameHints.Closest(name, scope.Params!.Keys);
        return Fail(scope, at, $"the template has no parameter \"{name}\"" + (near != null
            ? $". Did you mean \"${near}\"?"
            : $". Its parameters are: {(scope.Params.Count == 0 ? "none" : string.Join(", ", scope.Params.Keys))}; write \"$$\" for a plain \"$\""));
    }

    /// <summary>
    /// Works in one pass from left to right and does not scan what it has put in. "Page ${n}" with
    /// n = 3 gives "Page 3", and "$${n}" gives the plain text "${n}", because "$$" is consumed
    /// first.
    /// </summary>
    private string Interpolate(string text, string at, Scope scope) =>
        InnerParam().Replace(text, m =>
        {
            if (m.Value == "$$")
                return "$";
            string name = m.Groups[1].Value;
            if (!scope.Params!.TryGetValue(name, out var p))
                throw NoParam(name, at, scope);
            // Numbers and booleans go in as their JSON text. A text value written inside another
            // template body has its own "${...}" resolved first, against the parameters of the
            // scope it came from.
            if (p.Value is JsonValue v && v.GetValueKind() is JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False)
                return v.GetValueKind() != JsonValueKind.String ? v.ToJsonString()
                    : p.Scope.Params != null ? Interpolate(v.GetValue<string>(), p.Origin.Path, p.Scope) : v.GetValue<string>();
            // The message points at the place the value was written, in the "with" or the
            // "defaults", rather than at the text that uses it.
            throw Fail(p.Scope with { Via = p.Origin.Via }, p.Origin.Path, $"\"{name}\" is put into the text \"{UserText.Escape(text)}\", so it takes a text or a number, not {Found(p.Value)}");
        });

    /// <summary>
    /// Puts a part's objects straight into the list the include stands in, so they become siblings
    /// of the items around it. A part with an empty "objects" array adds nothing.
    /// </summary>
    private void Include(JsonObject item, string at, JsonArray output, string outPath, Scope scope)
    {
        CheckKeys(item, at, IncludeKeys, "an include", scope);
        if (item["include"] is not JsonValue pv || !pv.TryGetValue<string>(out var relative) || relative.Length == 0)
            throw Fail(scope, $"{at}.include", $"\"include\" takes the path of a part file under assets/, such as \"scenes/parts/ReadingScreen.part.json\", not {Found(item["include"])}");
        relative = scope.Params != null ? Interpolate(relative, $"{at}.include", scope) : relative;
        Deeper(scope, at);

        string full;
        try
        {
            full = load.Loader.Assets.FullPath(relative);
        }
        catch (AssetException ex)
        {
            // Fail adds its own full stop, so the one at the end of the message is cut off.
            throw Fail(scope, $"{at}.include", ex.Message.TrimEnd('.'));
        }
        string label = load.Loader.DisplayName(full);
        if (includeStack.Contains(full))
            throw Fail(scope, $"{at}.include", $"\"{label}\" includes itself (through {string.Join(", ", includeStack.Select(load.Loader.DisplayName))}). Remove the include that leads back");
        // The part gets an empty template table and no parameters: it sees only the templates it
        // defines itself, even when the include stands inside a template body.
        var partScope = new Scope(label, $", included by \"{scope.File}\" at {at}{scope.Via}", new Dictionary<string, Template>(StringComparer.Ordinal), null, scope.Depth + 1);
        JsonObject doc;
        using (var part = ReadPart(full, label, scope, at))
        {
            if (part.RootElement.ValueKind != JsonValueKind.Object)
                throw Fail(partScope, "$", "a part file must hold one JSON object { \"objects\": [ ... ] }. Wrap the content in { }");
            doc = (JsonObject)ToNode(part.RootElement, "$", partScope)!;
        }
        CheckKeys(doc, "$", PartKeys, "a part file", partScope);
        if (!doc.TryGetPropertyValue("objects", out var objs) || objs is not JsonArray list)
            throw Fail(partScope, doc.ContainsKey("objects") ? "$.objects" : "$", "a part file holds \"objects\": [ ... ], the objects it puts into the scene. Add that array");
        ReadTemplates(doc, partScope);

        includeStack.Add(full);
        // Remembers where the part's objects begin. If output held 2 items and the part adds 3,
        // the roots for overrides are [2], [3] and [4].
        int first = output.Count;
        ExpandList(list, "$.objects", output, outPath, partScope);
        includeStack.RemoveAt(includeStack.Count - 1);

        var roots = new List<(JsonObject Node, string Path)>();
        for (int i = first; i < output.Count; i++)
        {
            if (output[i] is JsonObject o)
                roots.Add((o, $"{outPath}[{i}]"));
        }
        // Runs in the includer's scope, since the override is written there. Includes nested in
        // the part have already applied their own overrides, so the outer file has the last word
        // on a key both set.
        ApplyOverrides(item, at, roots, fromTop: true, scope);
    }

    private JsonDocument ReadPart(string full, string label, Scope scope, string at)
    {
        // The quote that opens the name stands in the message further down; this text supplies the
        // closing one after the label.
        string where = UserText.Escape($"{label}\" (included by \"{scope.File}\" at {at}{scope.Via})", 4 * UserText.MaxShown);
        string json;
        try
        {
            json = Files.InputFile.ReadAllText(full, SceneLimits.MaxFileBytes);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw Fail(scope, $"{at}.include", $"the part file \"{label}\" does not exist. Check the path, or add the file");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw Fail(scope, $"{at}.include", $"the part file \"{label}\" could not be read: {FileProblem.Reason(ex, full).TrimEnd('.')}. Check that it is a readable file");
        }
        try
        {
            return JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException ex)
        {
            // JsonException counts lines and byte positions from 0, while people count from 1. The
            // column is in bytes, so it runs ahead of the visible column after non-ASCII
            // characters.
            long line = (ex.LineNumber ?? 0) + 1;
            long column = (ex.BytePositionInLine ?? 0) + 1;
            // The parser's message ends with its own zero-based position; cutting at "
            // LineNumber:" avoids showing two that disagree.
            string reason = ex.Message.Split(" LineNumber:")[0].TrimEnd('.', ' ');
            throw new SceneLoadException($"Scene file \"{where} is not valid JSON at line {line}, column {column}: {reason}. " +
                                         "Fix the text there; a missing comma, quote or bracket is the usual cause.");
        }
    }

    private void Deeper(Scope scope, string at)
    {
        // Includes and template uses share one depth. An item in a scope of depth 15 may still
        // open level 16; one in a scope of depth 16 fails.
        if (scope.Depth + 1 > MaxDepth)
            throw Fail(scope, at, $"includes and templates nest more than {MaxDepth} deep here; they take from 0 to {MaxDepth} levels. Flatten them");
    }

    private void Use(JsonObject item, string at, JsonArray output, string outPath, Scope scope)
    {
        CheckKeys(item, at, UseKeys, "a template use", scope);
        if (item["use"] is not JsonValue nv || !nv.TryGetValue<string>(out var name) || name.Length == 0)
            throw Fail(scope, $"{at}.use", $"\"use\" takes the name of a template under \"templates\", not {Found(item["use"])}");
        if (!scope.Templates.TryGetValue(name, out var template))
        {
            var near = NameHints.Closest(name, scope.Templates.Keys);
            throw Fail(scope, $"{at}.use", $"there is no template \"{UserText.Escape(name)}\" in this file" + (near != null
                ? $". Did you mean \"{near}\"?"
                : scope.Templates.Count > 0 ? $". Its templates are: {string.Join(", ", scope.Templates.Keys)}" : ". Define it under \"templates\" at the top of the file"));
        }
        if (templateStack.Contains((scope.File, name)))
            throw Fail(scope, $"{at}.use", $"the template \"{name}\" uses itself (through {string.Join(", ", templateStack.Select(t => t.Name))}). Remove the use that leads back");
        Deeper(scope, at);

        var def = template.Definition;
        var required = def["params"] is JsonArray ps ? ps.Select(p => p!.GetValue<string>()).ToList() : new List<string>();
        var defaults = def["defaults"] as JsonObject;
        var given = new Dictionary<string, Param>(StringComparer.Ordinal);
        if (item.TryGetPropertyValue("with", out var withNode))
        {
            if (withNode is not JsonObject with)
                throw Fail(scope, $"{at}.with", $"\"with\" takes an object of the template's parameters {{ \"name\": ..., ... }}, not {Found(withNode)}");
            foreach (var (p, v) in with)
            {
                // A parameter counts as known if it is in "params" or has a default; ReadTemplates
                // made sure it is not in both.
                if (!required.Contains(p) && defaults?.ContainsKey(p) != true)
                {
                    var all = required.Concat(defaults?.Select(d => d.Key) ?? []).ToList();
                    var near = NameHints.Closest(p, all);
                    throw Fail(scope, $"{at}.with.{p}", $"the template \"{name}\" has no parameter \"{p}\"" +
                                                       (near != null ? $". Did you mean \"{near}\"?" : $". Its parameters are: {(all.Count == 0 ? "none" : string.Join(", ", all))}"));
                }
                given[p] = new Param(v, new SceneOrigin(scope.File, $"{at}.with.{p}", scope.Via), scope);
            }
        }
        foreach (var p in required)
        {
            // Looks for the key, not the value, so an explicit null counts as given.
            if (!given.ContainsKey(p))
                throw Fail(scope, item.ContainsKey("with") ? $"{at}.with" : at, $"the template \"{name}\" needs the parameter \"{p}\". Add \"{p}\": ... to \"with\"");
        }
        // Keeps a reference to given, which the loop below goes on filling, so the body sees the
        // defaults too.
        var bodyScope = new Scope(scope.File, $", in template \"{name}\" used at {at}{scope.Via}", scope.Templates, given, scope.Depth + 1);
        if (defaults != null)
        {
            foreach (var (p, v) in defaults)
                given.TryAdd(p, new Param(v, new SceneOrigin(scope.File, $"{template.Path}.defaults.{p}", bodyScope.Via), bodyScope));
        }

        // Taken before the object is added, when output.Count is the index it will get. Expanding
        // the body writes only to lists of its own, so the index still holds at the Add.
        string itemOut = $"{outPath}[{output.Count}]";
        Count(scope, at);
        map.Record(itemOut, new SceneOrigin(scope.File, $"{template.Path}.object", bodyScope.Via));
        templateStack.Add((scope.File, name));
        var made = ExpandObject((JsonObject)def["object"]!, $"{template.Path}.object", itemOut, bodyScope);
        templateStack.RemoveAt(templateStack.Count - 1);
        // As a node: the generic Add would take the serialiser's reflection path, which a native build cannot keep.
        output.Add((JsonNode)made);
        // made is the same node that now sits in output, so the override changes the scene in
        // place. The scope is the user's, not the body's: "$name" in an override means a parameter
        // of the surrounding template, if there is one.
        ApplyOverrides(item, at, [(made, itemOut)], fromTop: false, scope);
    }

    /// <summary>
    /// Applies an item's "override" to the objects it put in: for an include, paths start at the
    /// part's top level; for a template use, "" is the object made and paths lead below it.
    /// </summary>
    private void ApplyOverrides(JsonObject item, string at, List<(JsonObject Node, string Path)> roots, bool fromTop, Scope scope)
    {
        if (!item.TryGetPropertyValue("override", out var node))
            return;
        string oat = $"{at}.override";
        if (node is not JsonObject overrides)
            throw Fail(scope, oat, $"\"override\" takes an object {{ \"Path:Type\": {{ \"key\": value }} }}, not {Found(node)}");
        // Overrides run in written order on the expanded tree, where parameters are already put
        // in. An object written as "$name" is found under its actual name, and an override that
        // sets "name" changes what later keys have to say.
        foreach (var (key, value) in overrides)
        {
            string kat = $"{oat}.{key}";
            // The first colon splits the key: "Book/Page:Image" is the Image component of Page
            // under Book, "Book" is the object itself, and ":Image" on a template use is a
            // component of the object made.
            int colon = key.IndexOf(':');
            string path = colon >= 0 ? key[..colon] : key;
            string? type = colon >= 0 ? key[(colon + 1)..] : null;
            var (target, targetPath) = FindObject(path, roots, fromTop, kat, scope);
            if (type != null)
                (target, targetPath) = FindComponent(target, targetPath, type, path, kat, scope);
            if (value is not JsonObject keys)
                throw Fail(scope, kat, $"an override takes an object of the keys to set, such as {{ \"Text\": \"Halo\" }}, not {Found(value)}");
            // Which key is refused depends on the target: "children" only on an object, "type"
            // only on a component.
            foreach (var (k, _) in keys)
            {
                if (k == "children" && type == null)
                    throw Fail(scope, $"{kat}.{k}", "an override cannot replace \"children\". Give the part's objects their own overrides, or put new objects next to the include");
                if (k == "type" && type != null)
                    throw Fail(scope, $"{kat}.{k}", "an override cannot change a component's \"type\". Override the keys of the component instead");
            }
            Merge(target, targetPath, keys, kat, scope);
        }
    }

    /// <summary>
    /// Changes target in place. Two objects are merged: { "r": 1, "g": 2 } overridden by { "g": 5 }
    /// gives { "r": 1, "g": 5 }. Anything else is replaced whole, so an array is not joined with
    /// the old one, and a null sets the key to null.
    /// </summary>
    private void Merge(JsonObject target, string targetPath, JsonObject keys, string srcPath, Scope scope)
    {
        foreach (var (k, v) in keys)
        {
            string outAt = $"{targetPath}.{k}";
            string at = $"{srcPath}.{k}";
            if (v is JsonObject inner && target[k] is JsonObject existing)
            {
                Merge(existing, outAt, inner, at, scope);
                continue;
            }
            // The old origin must be looked up before the new one is recorded, or the message
            // would say the override replaced itself. Copy comes last because a "$name" value
            // records its own origin at the same path.
            var replaced = map.Resolve(outAt);
            map.Record(outAt, new SceneOrigin(scope.File, at, $", overriding \"{replaced.File}\" at {replaced.Path}{scope.Via}"));
            target[k] = Copy(v, at, outAt, scope);
        }
    }

    /// <summary>
    /// Follows a path of names down the expanded tree. For an include, "Book/Page" looks for Book
    /// among the part's top-level objects and then for Page among its children; for a template use
    /// the search starts at the children of the object made, so its own name is not part of the
    /// path.
    /// </summary>
    private (JsonObject Node, string Path) FindObject(string path, List<(JsonObject Node, string Path)> roots, bool fromTop, string at, Scope scope)
    {
        if (path.Length == 0)
        {
            if (!fromTop)
                return roots[0];
            throw Fail(scope, at, "the override names no object. Start the key with the path of an object of the part, such as \"Book:MagneticBook\"");
        }
        IEnumerable<(JsonObject Node, string Path)> level = fromTop ? roots : Children(roots[0]);
        (JsonObject Node, string Path)? current = fromTop ? null : roots[0];
        foreach (var part in path.Split('/'))
        {
            (JsonObject Node, string Path)? match = null;
            var names = new List<string>();
            foreach (var candidate in level)
            {
                string? name = candidate.Node["name"] is JsonValue nv && nv.TryGetValue<string>(out var s) ? s : null;
                if (name == null)
                    continue;
                names.Add(name);
                if (name != part)
                    continue;
                // The search goes on after a match to find a second one, as picking the first
                // would silently change the wrong object. Equal names elsewhere, off the path, do
                // no harm.
                if (match != null)
                    throw Fail(scope, at, $"the path \"{path}\" is ambiguous: {Where(current)} has more than one object named \"{part}\". Rename one of them so the path names one object");
                match = candidate;
            }
            if (match == null)
            {
                var near = NameHints.Closest(part, names);
                throw Fail(scope, at, $"the path \"{path}\" names no object: {Where(current)} has no object named \"{part}\"" +
                                      (near != null ? $". Did you mean \"{near}\"?" : ". Check the names along the path; they are case-sensitive"));
            }
            current = match;
            level = Children(match.Value);
        }
        return current!.Value;

        string Where((JsonObject Node, string Path)? o) =>
            o == null ? "the part's top level" : $"\"{o.Value.Node["name"]?.ToString()}\"";

        static IEnumerable<(JsonObject Node, string Path)> Children((JsonObject Node, string Path) o)
        {
            if (o.Node["children"] is not JsonArray children)
                yield break;
            for (int i = 0; i < children.Count; i++)
            {
                // Entries that are not objects are skipped but still counted in i, so the path
                // matches the real index in the array.
                if (children[i] is JsonObject c)
                    yield return (c, $"{o.Path}.children[{i}]");
            }
        }
    }

    /// <summary>
    /// Returns the first component whose type fits, so of two with the same type only the first can
    /// be overridden.
    /// </summary>
    private (JsonObject Node, string Path) FindComponent(JsonObject obj, string objPath, string type, string path, string at, Scope scope)
    {
        var types = new List<string>();
        if (obj["components"] is JsonArray components)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not JsonObject c || c["type"] is not JsonValue tv || !tv.TryGetValue<string>(out var t))
                    continue;
                types.Add(t);
                // Either side may leave out leading dotted parts: "Text" fits "Ui.Text" and the
                // reverse. The dot in the comparison keeps "Text" from fitting "RichText".
                if (t == type || t.EndsWith("." + type, StringComparison.Ordinal) || type.EndsWith("." + t, StringComparison.Ordinal))
                    return (c, $"{objPath}.components[{i}]");
            }
        }
        throw Fail(scope, at, $"the object \"{path}\" has no {type} component ({(types.Count == 0 ? "it has no components" : "it has " + string.Join(", ", types))}). Name one it has");
    }

    /// <summary>
    /// Stops at the first unknown key. The comparison is case-sensitive, so "Include" is not taken
    /// for "include".
    /// </summary>
    private void CheckKeys(JsonObject obj, string path, string[] allowed, string what, Scope scope)
    {
        foreach (var (key, _) in obj)
        {
            if (Array.IndexOf(allowed, key) >= 0)
                continue;
            var near = NameHints.Closest(key, allowed);
            throw Fail(scope, $"{path}.{key}", $"\"{key}\" is not a key of {what}" +
                                                (near != null ? $". Did you mean \"{near}\"?" : $". The keys are: {string.Join(", ", allowed)}"));
        }
    }

    /// <summary>
    /// Describes a wrong value for a message. A JSON null is a null node here, and objects and
    /// arrays have their own node types, so in this document's trees a JsonValue is a text, a
    /// number or a boolean, and the last case can say "false".
    /// </summary>
    private static string Found(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject => "an object",
        JsonArray => "an array",
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.String => $"the text \"{UserText.Escape(v.GetValue<string>())}\"",
            JsonValueKind.Number => $"the number {v.ToJsonString()}",
            JsonValueKind.True => "true",
            _ => "false",
        },
        _ => "a value",
    };
}
