/*
 * Turns a button's "onClick" array into handlers on its Clicked event. Read only queues the work;
 * Bind runs later, checks each entry, resolves the target to a component and the name to a
 * SceneOperation, then subscribes the closure MakeHandler builds. Operations come from the
 * descriptions in SceneTypeTable, so a click needs no reflection. Bad input throws what load.Fail
 * makes, with the JSON path of the entry at fault.
 */
using System.Text.Json;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Engine.SceneFiles;

/// <summary>
/// A button's "onClick": a list of { "target": "Path:Type", "operation": "Name" }, each bound
/// to a public operation without parameters once every object and component of the file exists.
/// </summary>
internal sealed class ClickBindingReader : ISceneFieldReader
{
    private static readonly string[] ClickKeys = { "target", "operation" };

    public Type ComponentType => typeof(Button);

    public string Key => "onClick";

    /// <summary>
    /// A target may stand later in the file than its button, so binding here could miss it. The
    /// queued action captures the JsonElement, whose document must stay undisposed until it has
    /// run.
    /// </summary>
    public void Read(Component component, JsonElement value, string jsonPath, SceneLoadContext load) =>
        load.AfterFields(() => Bind((Button)component, value, jsonPath, load));

    /// <summary>
    /// States the same two required strings that ClickKeys and Bind enforce; change all three
    /// together.
    /// </summary>
    public System.Text.Json.Nodes.JsonObject ValueSchema(JsonSchemaBuilder schemas) => new()
    {
        ["type"] = "array",
        ["items"] = schemas.RecordBody(
        [
            new SchemaMember("target", typeof(string), Required: true),
            new SchemaMember("operation", typeof(string), Required: true),
        ]),
    };

    private static void Bind(Button button, JsonElement v, string jsonPath, SceneLoadContext load)
    {
        if (v.ValueKind != JsonValueKind.Array)
            throw load.Fail(jsonPath, $"\"onClick\" takes an array of {{ \"target\": \"Path:Type\", \"operation\": \"Name\" }}, not {SceneLoadContext.Found(v)}. Write it in [ ]");
        load.Spend(SceneBudgetKind.ClickBindings, v.GetArrayLength(), jsonPath);
        int i = 0;
        foreach (var entry in v.EnumerateArray())
        {
            // Counts before any check can throw, so a fault in the second entry is reported at
            // [1].
            string at = $"{jsonPath}[{i++}]";
            if (entry.ValueKind != JsonValueKind.Object)
                throw load.Fail(at, $"a click binding is an object {{ \"target\": \"Path:Type\", \"operation\": \"Name\" }}, not {SceneLoadContext.Found(entry)}");
            load.CheckKeys(entry, at, ClickKeys, "a click binding");
            if (!entry.TryGetProperty("target", out var targetEl) || targetEl.ValueKind != JsonValueKind.String)
                throw load.Fail(at, "the click binding needs a \"target\": the path of an object, with \":Type\" to name its component, such as \"Canvas/Music:AudioPlayer\"");
            if (!entry.TryGetProperty("operation", out var opEl) || opEl.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(opEl.GetString()))
                throw load.Fail(at, "the click binding needs an \"operation\": the name of a public operation without parameters, such as \"PlayBook\"");
            string target = targetEl.GetString()!;
            string operation = opEl.GetString()!;
            Component component;
            SceneOperation? method;
            // With a colon only the named component is considered; without one, the object's
            // components are searched for the operation.
            if (target.Contains(':'))
            {
                component = load.References.ComponentAt(target, typeof(Component), $"{at}.target");
                method = Operation(component.GetType(), operation);
                if (method == null)
                    throw load.Fail($"{at}.operation", NoOperation(component.GetType(), operation));
            }
            else
            {
                var obj = load.References.ObjectAt(target, $"{at}.target", null);
                // The first component in list order that has the operation wins; others with the
                // same operation are not called.
                component = obj.Components.FirstOrDefault(c => Operation(c.GetType(), operation) != null)!;
                if (component == null)
                    throw load.Fail($"{at}.operation", $"no component of \"{obj.Path}\" has a public operation \"{operation}\" without parameters ({SceneReferences.ComponentList(obj)}). Check the name, or name the component as \"{obj.Path}:Type\"");
                method = Operation(component.GetType(), operation)!;
            }
            // Handlers add up: listing the same operation twice calls it twice per click.
            button.Clicked += MakeHandler(component, method);
        }
    }

    // The public operation of that name without parameters, as the build described the type.
    private static SceneOperation? Operation(Type type, string name)
    {
        foreach (var op in Operations(type))
        {
            // Names match by exact case. Requiring Call here is what lets MakeHandler use it
            // without a null check.
            if (op.IsPublic && op.Name == name && op.Parameters.Length == 0 && op.Call != null)
                return op;
        }
        return null;
    }

    /// <summary>
    /// A type without a description gives an empty array, so it ends in the "no public operation"
    /// error.
    /// </summary>
    private static SceneOperation[] Operations(Type type) => SceneTypeTable.Find(type)?.Operations ?? [];

    private static string NoOperation(Type type, string name)
    {
        var ops = Operations(type)
            .Where(m => m.IsPublic && m.Parameters.Length == 0 && !m.IsInherited)
            .Select(m => m.Name).Distinct().Order(StringComparer.OrdinalIgnoreCase).ToList();
        if (Operations(type).Any(m => m.IsPublic && m.Name == name))
            return $"{type.Name}.{name} takes parameters; a button calls only operations without parameters. Call one that takes none";
        // "PlayBok" is one edit from "PlayBook", within the two its seven letters allow, so it
        // gets a hint; "Play" is four away and gets the list of operations instead.
        var near = NameHints.Closest(name, ops);
        return $"{type.Name} has no public operation \"{name}\" without parameters" +
               (near != null ? $". Did you mean \"{near}\"?" : ops.Count > 0 ? $". Its operations are: {string.Join(", ", ops)}" : "");
    }

    private static Action MakeHandler(Component component, SceneOperation method)
    {
        var call = method.Call!;
        return () => call(component);
    }
}
