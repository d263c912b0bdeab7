/*
 * Turns the parsed JSON of a scene file into a Scene and its tree of objects, stopping at the
 * first fault by throwing what load.Fail returns. ReadFile checks the root, settles the scene's
 * name, puts the new Scene into the shared SceneLoadContext and passes each root entry to
 * BuildObject, which calls itself for children. Components are made and attached during this walk,
 * but their JSON is only queued, because a field may name an object that comes later in the file.
 * The queue and the object count are never reset, so use one reader per file and read Components
 * after ReadFile returns.
 */
using System.Numerics;
using System.Text.Json;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;

namespace Halaman.Engine.SceneFiles;

/// <summary>
/// Reads a scene file's tree: the file's own keys, then each object with its rect, group,
/// components (made, their fields not yet set) and children, in file order.
/// </summary>
internal sealed class SceneTreeReader
{
    // "$schema" names the file's JSON Schema for editors; "templates" were put in by the expansion.
    private static readonly string[] FileKeys = { "$schema", "name", "objects", "templates" };
    private static readonly string[] ObjectKeys = { "name", "active", "rect", "group", "components", "children" };
    private static readonly string[] RectKeys = { "anchorMin", "anchorMax", "pivot", "position", "size", "scale", "rotation", "clip" };
    private static readonly string[] GroupKeys = { "alpha", "interactable" };

    private readonly SceneLoadContext load;
    /// <summary>
    /// Filled by AddComponent during the walk. An object's own components go in before those of its
    /// children, because BuildObject reads "components" first; whoever sets the fields sees them in
    /// that order.
    /// </summary>
    private readonly List<Pending> pending = new();

    public SceneTreeReader(SceneLoadContext load) => this.load = load;

    /// <summary>A component made from the file whose fields are set once the whole tree exists.</summary>
    public readonly record struct Pending(Component Component, JsonElement Json, string JsonPath, string ObjectPath);

    /// <summary>The components made, in file order.</summary>
    public IReadOnlyList<Pending> Components => pending;

    /// <summary>Makes the scene and its objects from the file's root.</summary>
    public void ReadFile(JsonElement root, string? expectedName, string fileName)
    {
        // The kind is checked first because TryGetProperty throws its own
        // InvalidOperationException on an array or a plain value, which would reach the file's
        // author without a path or advice.
        if (root.ValueKind != JsonValueKind.Object)
            throw load.Fail("$", "the file must hold one JSON object { \"name\": ..., \"objects\": [ ... ] }. Wrap the content in { }");
        load.CheckKeys(root, "$", FileKeys, "a scene file");

        string? name = null;
        if (root.TryGetProperty("name", out var nameEl))
        {
            if (nameEl.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(nameEl.GetString()))
                throw load.Fail("$.name", $"the scene name must be a non-empty text, not {SceneLoadContext.Found(nameEl)}. Write it as \"SceneName\"");
            name = nameEl.GetString()!;
            // The comparison is exact, so "Menu" and "menu" count as different names. With no
            // expected name, whatever the file says is taken.
            if (expectedName != null && name != expectedName)
                throw load.Fail("$.name", $"the file calls its scene \"{name}\" but the scene list names it \"{expectedName}\". Make the two names the same");
        }
        // The file's own name wins, then the name the caller expects, and the file name is the
        // last resort.
        name ??= expectedName ?? StripSceneExtension(fileName);
        // The scene must be in the context before the loop below, since BuildObject makes its
        // objects through load.Scene.
        load.Scene = new Scene(name);

        if (!root.TryGetProperty("objects", out var objects))
            throw load.Fail("$", "the file has no \"objects\" list. Add \"objects\": [ ... ] with the scene's root objects");
        if (objects.ValueKind != JsonValueKind.Array)
            throw load.Fail("$.objects", $"\"objects\" must be an array of objects, not {SceneLoadContext.Found(objects)}. Write \"objects\": [ {{ \"name\": \"Canvas\" }} ]");
        int i = 0;
        foreach (var o in objects.EnumerateArray())
            BuildObject(o, null, $"$.objects[{i++}]");
    }

    private static string StripSceneExtension(string fileName)
    {
        var n = Path.GetFileName(fileName);
        // The longer ending is tried first. "menu.scene.json" ends with both, and testing ".json"
        // first would leave "menu.scene" instead of "menu". A name with neither ending is returned
        // whole.
        foreach (var ext in new[] { ".scene.json", ".json" })
        {
            if (n.EndsWith(ext, StringComparison.OrdinalIgnoreCase))
                return n[..^ext.Length];
        }
        return n;
    }

    /// <summary>
    /// Counts objects at all depths of the file. It is a field rather than a local so that the
    /// recursive calls of BuildObject share one total.
    /// </summary>
    private int objects;

    private void BuildObject(JsonElement el, SceneObject? parent, string path)
    {
        // Remembered so that the last line of the method can put it back: the children overwrite
        // load.ObjectPath with their own paths. After a failure it is not put back, which leaves
        // the path of the object being read.
        string? outer = load.ObjectPath;
        if (el.ValueKind != JsonValueKind.Object)
            throw load.Fail(path, $"a scene object must be a JSON object {{ \"name\": ... }}, not {SceneLoadContext.Found(el)}");
        if (!el.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(nameEl.GetString()))
            throw load.Fail(path, "every object needs a \"name\" (a non-empty text). Add \"name\": \"MyObject\"");
        // Tested before ReadText, which has a limit of its own, so that a name over this limit is
        // reported with the limit for names. The message escapes the name because it is still raw
        // text from the file.
        if (nameEl.GetString()!.Length > Assets.AssetPaths.MaxPathLength)
            throw load.Fail($"{path}.name", $"the object name \"{Diagnostics.UserText.Escape(nameEl.GetString())}\" is {nameEl.GetString()!.Length} characters long; a name has at most {Assets.AssetPaths.MaxPathLength}. Shorten it");
        string name = load.Values.ReadText(nameEl, $"{path}.name", "name");
        // The count goes up before the test, so the object that brings it to exactly MaxObjects is
        // accepted and the next one is refused, before it is added to the scene.
        if (++objects > SceneLimits.MaxObjects)
            throw load.Fail(path, $"the file has more than {SceneLimits.MaxObjects} objects; a scene holds from 1 to {SceneLimits.MaxObjects}. Split it into scenes");
        // A root object called "A/B" would have the same path as an object "B" under "A", and ':'
        // comes before the component type in paths such as "Canvas/Panel:Label". Refusing both
        // characters keeps paths readable in one way only.
        if (name.Contains('/') || name.Contains(':'))
            throw load.Fail($"{path}.name", $"the object name \"{name}\" contains '/' or ':', which separate parts of a path. Rename it without them");
        load.CheckKeys(el, path, ObjectKeys, "an object");
        // A root object's path is its bare name; a child "Panel" of "Canvas" gets "Canvas/Panel".
        // Up to this line the context still holds the path from outside this object.
        load.ObjectPath = parent == null ? name : parent.Path + "/" + name;

        bool active = true;
        if (el.TryGetProperty("active", out var activeEl))
            active = load.Values.ReadBool(activeEl, $"{path}.active", "active");
        var obj = load.Scene.CreateObject(name, parent, active);

        if (el.TryGetProperty("rect", out var rect))
            ReadRect(rect, obj.Rect, $"{path}.rect");
        // EnsureGroup is called only when the key is present, so an object without "group" is not
        // given one here.
        if (el.TryGetProperty("group", out var group))
            ReadGroup(group, obj.EnsureGroup(), $"{path}.group");

        if (el.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array)
                throw load.Fail($"{path}.components", $"\"components\" must be an array, not {SceneLoadContext.Found(comps)}. Write \"components\": [ {{ \"type\": \"Label\" }} ]");
            int i = 0;
            foreach (var c in comps.EnumerateArray())
                AddComponent(obj, c, $"{path}.components[{i++}]");
        }

        // Children come last, when this object already has its rect, group and components. Each
        // level of nesting in the file is one more level of recursion here.
        if (el.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                throw load.Fail($"{path}.children", $"\"children\" must be an array of objects, not {SceneLoadContext.Found(children)}. Write \"children\": [ {{ \"name\": \"Child\" }} ]");
            int i = 0;
            foreach (var ch in children.EnumerateArray())
                BuildObject(ch, obj, $"{path}.children[{i++}]");
        }
        // Gives the context back the parent's path, so that the next sibling or the parent's
        // remaining work does not run under this object's path.
        load.ObjectPath = outer;
    }

    private void AddComponent(SceneObject obj, JsonElement el, string path)
    {
        if (el.ValueKind != JsonValueKind.Object)
            throw load.Fail(path, $"a component must be a JSON object {{ \"type\": ... }}, not {SceneLoadContext.Found(el)}");
        if (!el.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(typeEl.GetString()))
            throw load.Fail(path, "every component needs a \"type\", the name of its class. Add \"type\": \"Label\" (for example)");
        string typeName = typeEl.GetString()!;
        // The lookup supplies the wording of the problem itself, and the failure points at the
        // "type" key rather than at the whole component.
        if (!load.Types.TryFind(typeName, out var type, out var problem))
            throw load.Fail($"{path}.type", problem);
        // The budget is charged before the component is made, so a refusal here comes before any
        // constructor runs. A particle emitter is charged twice: once as a component and once as
        // an emitter.
        load.Spend(SceneBudgetKind.Components, 1, path);
        if (type == typeof(UI.Controls.ParticleEmitter))
            load.Spend(SceneBudgetKind.Emitters, 1, path);
        Component component;
        // An exception from the component's constructor becomes a load failure that names the
        // place in the file. OutOfMemoryException passes through, as it says nothing about the
        // component.
        try
        {
            component = (Component)SceneTypeTable.Find(type)!.Create!();
        }
        catch (Exception inner) when (inner is not OutOfMemoryException)
        {
            throw load.Fail($"{path}.type", $"making a {type.Name} failed ({inner.GetType().Name}: {inner.Message}). This is a fault in the component, not in the file; report it");
        }
        obj.AddComponent(component);
        // The object's path is stored with the entry because load.ObjectPath will have moved on by
        // the time the fields are set. It is not null here, since BuildObject sets it before
        // reading components.
        pending.Add(new Pending(component, el, path, load.ObjectPath!));
    }

    private void ReadRect(JsonElement el, UiRect rect, string path)
    {
        if (el.ValueKind != JsonValueKind.Object)
            throw load.Fail(path, $"\"rect\" must be an object {{ \"position\": [x, y], ... }}, not {SceneLoadContext.Found(el)}");
        // RectKeys and the cases of the switch below must list the same names. The switch has no
        // default, so a name added only to RectKeys would be accepted and then do nothing. Keys
        // left out of the file keep the rect's present values.
        load.CheckKeys(el, path, RectKeys, "a rect");
        foreach (var p in el.EnumerateObject())
        {
            string at = $"{path}.{p.Name}";
            switch (p.Name)
            {
                case "anchorMin": rect.AnchorMin = load.Values.ReadVector2(p.Value, at, p.Name); break;
                case "anchorMax": rect.AnchorMax = load.Values.ReadVector2(p.Value, at, p.Name); break;
                case "pivot": rect.Pivot = load.Values.ReadVector2(p.Value, at, p.Name); break;
                case "position": rect.AnchoredPosition = load.Values.ReadVector2(p.Value, at, p.Name); break;
                case "size": rect.Size = load.Values.ReadVector2(p.Value, at, p.Name); break;
                case "clip": rect.ClipsChildren = load.Values.ReadBool(p.Value, at, p.Name); break;
                case "scale":
                    // Two numbers leave the depth unscaled: [2, 3] becomes (2, 3, 1), while [2, 3,
                    // 4] is used as it stands.
                    var s = load.Values.ReadNumbers(p.Value, at, p.Name, 2, 3, "[x, y, z] (or [x, y])");
                    rect.LocalScale = new Vector3(s[0], s[1], s.Length > 2 ? s[2] : 1f);
                    break;
                case "rotation":
                    // A single number is a turn in the plane of the screen, about z: 45 becomes
                    // (0, 0, 45). Anything else must be an array of exactly three numbers.
                    if (p.Value.ValueKind == JsonValueKind.Number)
                    {
                        rect.LocalRotation = new Vector3(0, 0, load.Values.ReadFloat(p.Value, at, p.Name));
                    }
                    else
                    {
                        var r = load.Values.ReadNumbers(p.Value, at, p.Name, 3, 3, "[x, y, z] in degrees");
                        rect.LocalRotation = new Vector3(r[0], r[1], r[2]);
                    }
                    break;
            }
        }
    }

    private void ReadGroup(JsonElement el, UiGroup group, string path)
    {
        if (el.ValueKind != JsonValueKind.Object)
            throw load.Fail(path, $"\"group\" must be an object {{ \"alpha\": 1, \"interactable\": true }}, not {SceneLoadContext.Found(el)}");
        load.CheckKeys(el, path, GroupKeys, "a group");
        if (el.TryGetProperty("alpha", out var a))
        {
            float alpha = load.Values.ReadFloat(a, $"{path}.alpha", "alpha");
            // Both ends are allowed, so 0 and 1 pass and 1.01 is refused. The group is changed
            // only after the test, and it keeps its alpha when the key is absent.
            if (alpha < 0 || alpha > 1)
                throw load.Fail($"{path}.alpha", $"alpha is an opacity from 0 to 1, not {a.GetRawText()}. Write a number from 0 (clear) to 1 (opaque)");
            group.Alpha = alpha;
        }
        if (el.TryGetProperty("interactable", out var i))
            group.Interactable = load.Values.ReadBool(i, $"{path}.interactable", "interactable");
    }
}
