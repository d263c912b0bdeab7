/*
 * Turns a scene into text that can be compared with Assert.Equal, which then shows the first
 * difference. Describe walks the roots, Object writes one object with its components and then its
 * children, and Value writes a single field or property. Everything is written in a fixed order
 * and with the invariant culture, so equal scenes give equal text on any machine.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Halaman.Engine.Assets;
using Halaman.Engine.Audio;
using Halaman.Engine.Scenes;

namespace Halaman.Desktop.Tests.Books;

/// <summary>
/// A loaded scene written out as text, one line per object and per component field, so two
/// scenes compare by what they hold: names, active flags, rectangles, groups, component types
/// and every public field and settable property (objects and components by their paths,
/// pictures and sounds by their names).
/// </summary>
public static class SceneTrees
{
    public static string Describe(Scene scene)
    {
        var sb = new StringBuilder();
        foreach (var root in scene.Roots)
            Object(sb, root);
        return sb.ToString();
    }

    /// <summary>
    /// Writes a parent before its children and keeps children and components in their own order, so
    /// two scenes that differ only in order differ in text as well.
    /// </summary>
    private static void Object(StringBuilder sb, SceneObject o)
    {
        var r = o.Rect;
        sb.Append(CultureInfo.InvariantCulture, $"{o.Path} active={o.ActiveSelf} rect={r.AnchorMin}/{r.AnchorMax}/{r.Pivot}/{r.AnchoredPosition}/{r.Size}/{r.LocalScale}/{r.LocalRotation}/{r.ClipsChildren}");
        if (o.Group is { } g)
            sb.Append(CultureInfo.InvariantCulture, $" group={g.Alpha}/{g.Interactable}");
        sb.Append('\n');
        for (int i = 0; i < o.Components.Count; i++)
        {
            var c = o.Components[i];
            sb.Append(CultureInfo.InvariantCulture, $"  [{i}] {c.GetType().Name}\n");
            // Reflection promises no order of members, so they are sorted by name.
            foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.Name, StringComparer.Ordinal))
                sb.Append(CultureInfo.InvariantCulture, $"    {f.Name}={Value(f.GetValue(c), 0)}\n");
            // Indexers are left out because they can't be read without an argument. GetSetMethod()
            // returns only a public setter, so a property that outsiders can only read is left out
            // too.
            foreach (var p in c.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite && p.CanRead && p.GetIndexParameters().Length == 0 && p.GetSetMethod() != null).OrderBy(p => p.Name, StringComparer.Ordinal))
                sb.Append(CultureInfo.InvariantCulture, $"    {p.Name}={Value(p.GetValue(c), 0)}\n");
        }
        foreach (var child in o.Children)
            Object(sb, child);
    }

    /// <summary>
    /// The order of the cases matters. A string is also a sequence of characters, so it must come
    /// before IEnumerable. Objects and components are written as paths, which keeps a reference to
    /// a parent from walking the tree without end. Lists and the app's own classes are opened up to
    /// four levels deep, and below that ToString has to do, so values that refer to each other
    /// still come to an end. A list of 1 and 2 gives "[1, 2]".
    /// </summary>
    private static string Value(object? v, int depth) => v switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        SceneObject o => "object " + o.Path,
        Component c => "component " + c.SceneObject.Path + ":" + c.GetType().Name,
        AudioClip a => "sound " + a.Name,
        ImageAsset i => "picture " + i.Path,
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable e when depth < 4 => "[" + string.Join(", ", e.Cast<object?>().Select(x => Value(x, depth + 1))) + "]",
        _ when depth < 4 && v.GetType().IsClass && v.GetType().Namespace?.StartsWith("Halaman.", StringComparison.Ordinal) == true && v is not Delegate =>
            "{" + string.Join(", ", v.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.Name, StringComparer.Ordinal).Select(f => f.Name + "=" + Value(f.GetValue(v), depth + 1))) + "}",
        _ => v.ToString() ?? "",
    };
}
