using System.Collections;
using System.Globalization;
using System.Numerics;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;

namespace Halaman.Desktop.Headless;

/// <summary>A script named something the current scene does not have.</summary>
public sealed class ProbeException : Exception
{
    public ProbeException(string message) : base(message) { }
}

/// <summary>
/// Finds objects, components and their members in the live scene by the names a script
/// uses, and prints values the same way every time so runs compare line for line.
/// </summary>
public static class SceneProbe
{
    /// <summary>An object path, or "@Type.field" for the object a field of the first such component refers to.</summary>
    public static SceneObject ResolveObject(Scene scene, string target)
    {
        if (!target.StartsWith('@'))
            return scene.FindByPath(target)
                   ?? throw new ProbeException($"there is no object '{target}' in scene \"{scene.Name}\".");
        int dot = target.IndexOf('.');
        string typeName = target[1..dot], member = target[(dot + 1)..];
        var component = FindComponent(scene, null, typeName);
        object? value = ReadMember(component, member);
        return value switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            null => throw new ProbeException($"{typeName}.{member} on '{component.SceneObject.Path}' refers to nothing."),
            _ => throw new ProbeException($"{typeName}.{member} is a {value.GetType().Name}, not an object or a component."),
        };
    }

    /// <summary>The component of that class name on the object at a path, or the first one in the scene.</summary>
    public static Component FindComponent(Scene scene, string? path, string typeName)
    {
        if (path != null)
        {
            var obj = scene.FindByPath(path) ?? throw new ProbeException($"there is no object '{path}' in scene \"{scene.Name}\".");
            return obj.Components.FirstOrDefault(c => IsNamed(c, typeName))
                   ?? throw new ProbeException($"'{path}' has no {typeName} component.");
        }
        foreach (var o in scene.AllObjects())
        {
            foreach (var c in o.Components)
            {
                if (IsNamed(c, typeName))
                    return c;
            }
        }
        throw new ProbeException($"scene \"{scene.Name}\" has no {typeName} component.");
    }

    private static bool IsNamed(Component c, string typeName)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            if (t.Name == typeName)
                return true;
        }
        return false;
    }

    /// <summary>A public field or readable property of the component.</summary>
    public static object? ReadMember(Component component, string name)
    {
        var type = component.GetType();
        if (SceneTypeTable.Find(type)?.Readable.GetValueOrDefault(name) is not { } member)
            throw new ProbeException($"{type.Name} has no public field or property '{name}'.");
        try
        {
            return member.Get(component);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new ProbeException($"{type.Name}.{name} failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>Calls a public operation with arguments converted from text; the first overload whose parameters all convert wins.</summary>
    public static object? Invoke(Component component, string operation, IReadOnlyList<string> args) =>
        Invoke(component, operation, args, out _);

    /// <summary>As <see cref="Invoke(Component, string, IReadOnlyList{string})"/>; <paramref name="returnsValue"/> tells whether the operation called returns one.</summary>
    public static object? Invoke(Component component, string operation, IReadOnlyList<string> args, out bool returnsValue) =>
        Invoke(component.GetType(), component, operation, args, out returnsValue);

    /// <summary>Classes whose public static operations a script may call by class name, as it calls a component's.</summary>
    public static readonly IReadOnlyDictionary<string, Type> StaticTargets = new Dictionary<string, Type>(StringComparer.Ordinal)
    {
        ["CalibrationData"] = typeof(Halaman.Book.Calibration.CalibrationData),
    };

    /// <summary>Calls a public static operation of one of <see cref="StaticTargets"/>, converting the arguments as for a component.</summary>
    public static object? InvokeStatic(Type type, string operation, IReadOnlyList<string> args, out bool returnsValue) =>
        Invoke(type, null, operation, args, out returnsValue);

    private static object? Invoke(Type type, object? target, string operation, IReadOnlyList<string> args, out bool returnsValue)
    {
        returnsValue = false;
        var all = SceneTypeTable.Find(type)?.Operations ?? [];
        var candidates = all
            .Where(m => m.IsPublic && m.Invoke != null && m.Name == operation && Takes(m, args.Count))
            .OrderBy(m => m.Parameters.Length != args.Count) // an exact count before a joined text
            .ToList();
        if (candidates.Count == 0)
        {
            bool exists = all.Any(m => m.IsPublic && m.Name == operation);
            throw new ProbeException(exists
                ? $"{type.Name}.{operation} does not take {args.Count} argument(s)."
                : $"{type.Name} has no public operation '{operation}'.");
        }
        string? why = null;
        foreach (var method in candidates)
        {
            var parameters = method.Parameters;
            var words = JoinTail(args, parameters.Length);
            var values = new object?[words.Count];
            bool ok = true;
            for (int i = 0; i < words.Count && ok; i++)
            {
                ok = TryConvert(words[i], parameters[i], out values[i]);
                if (!ok)
                    why = $"'{words[i]}' is not {Describe(parameters[i])} (parameter {method.ParameterNames[i]})";
            }
            if (!ok)
                continue;
            try
            {
                returnsValue = method.ReturnsValue;
                return method.Invoke!(target, values);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw new ProbeException($"{type.Name}.{operation} failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
        throw new ProbeException($"{type.Name}.{operation}: {why}.");
    }

    // A last text parameter takes the rest of the line, so "call InputField.Submit Budi Santoso" works.
    private static bool Takes(SceneOperation m, int words)
    {
        var p = m.Parameters;
        return p.Length == words || (p.Length > 0 && words > p.Length && p[^1] == typeof(string));
    }

    private static IReadOnlyList<string> JoinTail(IReadOnlyList<string> args, int count) =>
        args.Count <= count ? args : [.. args.Take(count - 1), string.Join(' ', args.Skip(count - 1))];

    /// <summary>Text to a parameter value: numbers in the invariant culture, true/false, enumeration names or numbers.</summary>
    public static bool TryConvert(string text, Type type, out object? value)
    {
        var inv = CultureInfo.InvariantCulture;
        value = null;
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(string))
        {
            value = text;
            return true;
        }
        if (t.IsEnum)
        {
            if (Enum.TryParse(t, text, ignoreCase: false, out var e) && (Enum.IsDefined(t, e!) || char.IsAsciiDigit(text[0])))
            {
                value = e;
                return true;
            }
            return false;
        }
        if (t == typeof(bool))
        {
            if (text is "true" or "false")
            {
                value = text == "true";
                return true;
            }
            return false;
        }
        if (t == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out int i))
            value = i;
        else if (t == typeof(long) && long.TryParse(text, NumberStyles.Integer, inv, out long l))
            value = l;
        else if (t == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out float f))
            value = f;
        else if (t == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out double d))
            value = d;
        return value != null;
    }

    private static string Describe(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t.IsEnum)
            return $"one of {t.Name} ({string.Join(", ", Enum.GetNames(t))})";
        if (t == typeof(bool))
            return "true or false";
        if (t == typeof(int))
            return $"a whole number from {int.MinValue} to {int.MaxValue}";
        if (t == typeof(long))
            return "a whole number";
        if (t == typeof(float) || t == typeof(double))
            return "a number";
        return $"a value of type {t.Name}, which a script cannot give";
    }

    /// <summary>A value as one line of invariant text: objects by path, components as Type@path, lists in brackets.</summary>
    public static string Format(object? value)
    {
        var inv = CultureInfo.InvariantCulture;
        return value switch
        {
            null => "null",
            string s => s,
            bool b => b ? "true" : "false",
            float f => f.ToString("R", inv),
            double d => d.ToString("R", inv),
            IFormattable n when value.GetType().IsPrimitive || value is decimal => n.ToString(null, inv),
            Enum e => e.ToString(),
            Vector2 v => $"{Num(v.X)},{Num(v.Y)}",
            Vector3 v => $"{Num(v.X)},{Num(v.Y)},{Num(v.Z)}",
            Color4 c => c.ToHex(),
            SceneObject o => o.Path,
            Component c => $"{c.GetType().Name}@{c.SceneObject.Path}",
            IEnumerable list => "[" + string.Join(", ", list.Cast<object?>().Select(Format)) + "]",
            _ => value.ToString() ?? "",
        };
    }

    /// <summary>A number with at most three decimals, invariant, no trailing zeros.</summary>
    public static string Num(float v) => (MathF.Abs(v) < 0.0005f ? 0f : v).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The dump line's body for an object: active, position, scale, rotation, opacity, text.</summary>
    public static string Dump(SceneObject o)
    {
        var r = o.Rect;
        string text = o.GetComponent<Label>()?.Text ?? o.GetComponent<InputField>()?.Text ?? "";
        text = text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)
            .Replace("\n", "\\n", StringComparison.Ordinal);
        return $"active={(o.ActiveInHierarchy ? 1 : 0)} pos={Num(r.AnchoredPosition.X)},{Num(r.AnchoredPosition.Y)} " +
               $"scale={Num(r.LocalScale.X)},{Num(r.LocalScale.Y)},{Num(r.LocalScale.Z)} rot={Num(r.LocalRotation.Z)} " +
               $"alpha={Num(o.Group?.Alpha ?? 1f)} text=\"{text}\"";
    }
}
