using System.Reflection;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.SceneFiles;

/// <summary>
/// The component classes a scene file can name in "type": every public, non-abstract class
/// deriving from <see cref="Component"/> with a parameterless constructor, in the engine and in
/// the assemblies the host registers (the engine knows no client by name). The classes are the
/// ones the build found (<see cref="SceneTypeTable"/>), so nothing here scans an assembly.
/// A class is named by its class name, or by its full name when two share a class name.
/// </summary>
public sealed class ComponentTypes
{
    private static readonly Lazy<ComponentTypes> SharedDefault = new(() => new ComponentTypes());
    private readonly object gate = new();
    private readonly HashSet<Assembly> assemblies = new();
    private readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);

    /// <summary>A set holding the engine's own components (or nothing), before the host registers its assemblies.</summary>
    public ComponentTypes(bool includeDefaults = true)
    {
        if (includeDefaults)
            Register(typeof(Component).Assembly);
    }

    /// <summary>The set shared by loaders made without one; register extra assemblies on it at start-up.</summary>
    public static ComponentTypes Default => SharedDefault.Value;

    /// <summary>Adds every component class of an assembly (as the build described it: see <see cref="SceneTypeTable"/>).</summary>
    public void Register(Assembly assembly)
    {
        var described = SceneTypeTable.Of(assembly);
        lock (gate)
        {
            if (!assemblies.Add(assembly))
                return;
            foreach (var info in described)
            {
                if (IsUsable(info.Type))
                    AddLocked(info.Type);
            }
        }
    }

    /// <summary>Adds one component class.</summary>
    public void Register(Type type)
    {
        if (!IsUsable(type))
            throw new ArgumentException($"{type.FullName} is not a public, non-abstract component class with a parameterless constructor.", nameof(type));
        lock (gate)
            AddLocked(type);
    }

    /// <summary>Every class name known, sorted.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            lock (gate)
                return byName.Keys.Order(StringComparer.Ordinal).ToList();
        }
    }

    /// <summary>Finds a class by its class name or full name; on failure, says why in words for the file's author.</summary>
    public bool TryFind(string name, out Type type, out string problem)
    {
        lock (gate)
        {
            type = null!;
            problem = "";
            if (byFullName.TryGetValue(name, out var full))
            {
                type = full;
                return true;
            }
            if (byName.TryGetValue(name, out var list))
            {
                if (list.Count == 1)
                {
                    type = list[0];
                    return true;
                }
                problem = $"the component type \"{name}\" is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}). Write the full name of the one meant";
                return false;
            }
            var near = NameHints.Closest(name, byName.Keys);
            problem = $"there is no component type \"{name}\". " + (near != null
                ? $"Did you mean \"{near}\"?"
                : "Check the spelling; type names are case-sensitive class names such as \"Label\" or \"AudioPlayer\"");
            return false;
        }
    }

    private void AddLocked(Type t)
    {
        if (t.FullName != null && byFullName.TryAdd(t.FullName, t))
        {
            if (!byName.TryGetValue(t.Name, out var list))
                byName[t.Name] = list = new List<Type>();
            list.Add(t);
        }
    }

    private static bool IsUsable(Type t) =>
        t.IsClass && !t.IsAbstract && !t.IsGenericTypeDefinition && (t.IsPublic || t.IsNestedPublic) &&
        typeof(Component).IsAssignableFrom(t) && SceneTypeTable.Find(t)?.Create != null;
}

/// <summary>Suggestions for misspelt names.</summary>
public static class NameHints
{
    /// <summary>The known name closest to a misspelt one: same letters in another case, or at most two edits away.</summary>
    public static string? Closest(string wrong, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var k in known)
        {
            if (string.Equals(k, wrong, StringComparison.OrdinalIgnoreCase))
                return k;
            int d = Distance(wrong.ToLowerInvariant(), k.ToLowerInvariant());
            if (d < bestDistance)
            {
                bestDistance = d;
                best = k;
            }
        }
        return bestDistance <= Math.Max(1, Math.Min(2, wrong.Length / 3)) ? best : null;
    }

    private static int Distance(string a, string b)
    {
        var prevPrev = new int[b.Length + 1];
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
            prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
                // Two neighbouring letters swapped count as one slip.
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    cur[j] = Math.Min(cur[j], prevPrev[j - 2] + 1);
            }
            (prevPrev, prev, cur) = (prev, cur, prevPrev);
        }
        return prev[b.Length];
    }
}
