using Halaman.Engine.Scenes;

namespace Halaman.Engine.SceneFiles;

/// <summary>
/// Finds what a file refers to: an object by its path of names ("Canvas/Panel"), a component
/// by its object's path with an optional ":Type". Every step of a path must name exactly one object.
/// </summary>
public sealed class SceneReferences
{
    private readonly SceneLoadContext load;

    internal SceneReferences(SceneLoadContext load) => this.load = load;

    /// <summary>An object by a path of names, from a root or from <paramref name="below"/>; every step must name exactly one object.</summary>
    public SceneObject ObjectAt(string path, string at, SceneObject? below)
    {
        if (string.IsNullOrEmpty(path))
            throw load.Fail(at, "the object path is empty. Give the names from a root object joined by '/', such as \"Canvas/Panel\", or null for none");
        var parts = path.Split('/');
        IReadOnlyList<SceneObject> level = below == null ? load.Scene.Roots : below.Children;
        SceneObject? current = below;
        foreach (var part in parts)
        {
            if (part.Length == 0)
                throw load.Fail(at, $"the object path \"{path}\" has an empty part. Write the names joined by single '/', such as \"Canvas/Panel\"");
            SceneObject? match = null;
            foreach (var o in level)
            {
                if (o.Name != part)
                    continue;
                if (match != null)
                    throw load.Fail(at, $"the path \"{path}\" is ambiguous: {Where(current)} has more than one object named \"{part}\". Rename one of them so the path names one object");
                match = o;
            }
            if (match == null)
            {
                var near = NameHints.Closest(part, level.Select(o => o.Name));
                throw load.Fail(at, $"the path \"{path}\" names no object: {Where(current)} has no object named \"{part}\"" +
                               (near != null ? $". Did you mean \"{near}\"?" : ". Check the names along the path; they are case-sensitive"));
            }
            current = match;
            level = match.Children;
        }
        return current!;

        static string Where(SceneObject? o) => o == null ? "the scene's top level" : $"\"{o.Path}\"";
    }

    /// <summary>A component by "Path" (the first of the field's type there) or "Path:Type".</summary>
    public Component ComponentAt(string text, Type fieldType, string at)
    {
        string path = text;
        Type wanted = fieldType;
        int colon = text.LastIndexOf(':');
        if (colon >= 0)
        {
            path = text[..colon];
            string typeName = text[(colon + 1)..];
            if (!load.Types.TryFind(typeName, out var named, out var problem))
                throw load.Fail(at, problem);
            if (!fieldType.IsAssignableFrom(named))
                throw load.Fail(at, $"\"{text}\" names a {named.Name}, but this field takes a {fieldType.Name}. Name a {fieldType.Name} component");
            wanted = named;
        }
        var obj = ObjectAt(path, at, null);
        return obj.GetComponent(wanted) ??
               throw load.Fail(at, $"the object \"{obj.Path}\" has no {wanted.Name} component ({ComponentList(obj)}). Add one there, or point at the object that has it");
    }

    internal static string ComponentList(SceneObject obj) =>
        obj.Components.Count == 0 ? "it has no components" : "it has " + string.Join(", ", obj.Components.Select(c => c.GetType().Name));
}
