/*
 * Turns a scene into text that can be compared line by line, by walking the tree from its roots
 * and writing each object before its children. Members collects a component's settable values by
 * reflection, and Value renders them, calling itself for lists, dictionaries and nested objects.
 * References to objects and components are written as paths instead of being followed, which keeps
 * the walk on the tree. Names are sorted and numbers written in the invariant culture, so the text
 * does not depend on reflection order or the machine's language.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Halaman.Engine.Animation;
using Halaman.Engine.Assets;
using Halaman.Engine.Audio;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Tests.Scenes;

/// <summary>
/// A loaded scene written out as text: every object (name, active flag, rectangle, group), every
/// component with every value a file can set (references as paths, pictures and sounds by
/// their path and size), an animator's clips and a button's click handlers. Two scenes with
/// the same text are the same tree.
/// </summary>
internal static class SceneTreeText
{
    public static string Of(Scene scene)
    {
        var sb = new StringBuilder();
        sb.Append("scene ").AppendLine(scene.Name);
        foreach (var root in scene.Roots)
            Write(sb, root, 0);
        return sb.ToString();
    }

    /// <summary>
    /// Components and children keep their scene order, so two trees that differ in sibling order
    /// give different text. Depth only sets the indent, two spaces a level.
    /// </summary>
    private static void Write(StringBuilder sb, SceneObject o, int depth)
    {
        string pad = new(' ', depth * 2);
        var r = o.Rect;
        // Defaults leave no mark: an active object, a rectangle without clipping and an object
        // without a group add nothing, while the opposite state adds a word.
        sb.Append(pad).Append(o.Name).Append(o.ActiveSelf ? "" : " (hidden)")
          .Append(" rect ").Append(V(r.AnchorMin)).Append(' ').Append(V(r.AnchorMax)).Append(' ').Append(V(r.Pivot))
          .Append(' ').Append(V(r.AnchoredPosition)).Append(' ').Append(V(r.Size)).Append(' ').Append(V(r.LocalScale))
          .Append(' ').Append(V(r.LocalRotation)).Append(r.ClipsChildren ? " clip" : "");
        if (o.Group is { } g)
            sb.Append(" group ").Append(F(g.Alpha)).Append(g.Interactable ? "" : " not-interactable");
        sb.AppendLine();
        foreach (var c in o.Components)
        {
            sb.Append(pad).Append("  : ").Append(c.GetType().FullName).AppendLine();
            foreach (var (name, value) in Members(c))
                sb.Append(pad).Append("    ").Append(name).Append(" = ").Append(Value(value, 0)).AppendLine();
            if (c is KeyframeAnimator a)
            {
                // Clips are sorted by name, so the order in which they were added makes no
                // difference. Tracks and keys are written in the order they are held.
                foreach (var clip in a.Clips.OrderBy(x => x.Name, StringComparer.Ordinal))
                {
                    sb.Append(pad).Append("    clip ").Append(clip.Name).Append(' ').Append(F(clip.Length)).Append(clip.Loop ? " loop" : "").AppendLine();
                    foreach (var t in clip.Tracks)
                    {
                        sb.Append(pad).Append("      track '").Append(t.Target).Append("' ").Append(t.Property).Append(' ').Append(t.Interpolation);
                        foreach (var k in t.Keys)
                            sb.Append(' ').Append(F(k.Time)).Append(':').Append(V(k.Value));
                        sb.AppendLine();
                    }
                }
            }
            // An event cannot be read from outside its class, so the delegate is taken from the
            // private field that C# creates under the event's name. With no handler the field is
            // null, the pattern fails and no line is written.
            if (c is Button b && typeof(Button).GetField(nameof(Button.Clicked), BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(b) is Delegate d)
            {
                foreach (var h in d.GetInvocationList())
                    sb.Append(pad).Append("    onClick ").Append(Handler(h)).AppendLine();
            }
        }
        foreach (var child in o.Children)
            Write(sb, child, depth + 1);
    }

    /// <summary>
    /// A method bound straight to a component is named by that component and the method. For a
    /// closure the public fields hold what was captured, so two handlers calling different methods
    /// or targets stay distinguishable.
    /// </summary>
    private static string Handler(Delegate h) => h.Target switch
    {
        Component c => Ref(c) + "." + h.Method.Name,
        // A handler for an operation that returns a value closes over the component and the method.
        { } closure => string.Join(",", closure.GetType().GetFields().Select(f => f.Name + "=" + Value(f.GetValue(closure), 0))),
        null => h.Method.Name,
    };

    private static IEnumerable<(string Name, object? Value)> Members(object target)
    {
        var t = target.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        // Readonly fields are left out, as a scene file could not set them. Ordinal sorting is
        // needed because reflection promises no fixed order.
        foreach (var f in t.GetFields(flags).Where(f => !f.IsInitOnly).OrderBy(f => f.Name, StringComparer.Ordinal))
            yield return (f.Name, f.GetValue(target));
        // A property needs a public getter and a public setter; indexers are skipped because they
        // cannot be read without an argument.
        foreach (var p in t.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true } && p.GetMethod is { IsPublic: true })
                     .OrderBy(p => p.Name, StringComparer.Ordinal))
            yield return (p.Name, p.GetValue(target));
    }

    /// <summary>
    /// The order of the arms matters. A string is also a sequence and would be split into
    /// characters, an enum is also convertible and would lose its name, and a dictionary would be
    /// listed unsorted as a plain sequence. Other objects are opened member by member while depth
    /// is below 6; deeper ones give just their type name.
    /// </summary>
    private static string Value(object? v, int depth) => v switch
    {
        null => "null",
        string s => "\"" + s.Replace("\n", "\\n") + "\"",
        float f => F(f),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        Enum e => e.ToString(),
        Vector2 v2 => V(v2),
        Vector3 v3 => V(v3),
        Vector4 v4 => $"({F(v4.X)}, {F(v4.Y)}, {F(v4.Z)}, {F(v4.W)})",
        Color4 c => c.ToString(),
        SceneObject o => "object " + o.Path,
        Component c => "component " + Ref(c),
        ImageAsset i => $"picture {i.Path} {i.Width}x{i.Height}",
        AudioClip a => $"sound {a.Name} {a.Channels}ch {a.SampleRate}Hz {a.Samples.Length}",
        Delegate => "delegate",
        IDictionary dict => "{" + string.Join(", ", dict.Keys.Cast<object>().Select(k => k.ToString()!).Order(StringComparer.Ordinal)
                                    .Select(k => k + ": " + Value(dict[k], depth + 1))) + "}",
        IEnumerable list => "[" + string.Join(", ", list.Cast<object?>().Select(x => Value(x, depth + 1))) + "]",
        IConvertible n => Convert.ToString(n, CultureInfo.InvariantCulture)!,
        _ when depth < 6 => "{" + string.Join(", ", Members(v).Select(m => m.Name + ": " + Value(m.Value, depth + 1))) + "}",
        _ => v.GetType().Name,
    };

    /// <summary>
    /// The number is the count of components before this one on the same object, so two components
    /// of one type differ: the first in the list ends in #0, the third in #2.
    /// </summary>
    private static string Ref(Component c) =>
        $"{c.SceneObject.Path}:{c.GetType().Name}#{c.SceneObject.Components.TakeWhile(x => !ReferenceEquals(x, c)).Count()}";

    /// <summary>
    /// "R" writes a float so that it reads back as the same value, so even a tiny difference
    /// between two scenes shows in the text.
    /// </summary>
    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static string V(Vector2 v) => $"({F(v.X)}, {F(v.Y)})";

    private static string V(Vector3 v) => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})";
}
