using System.Collections;

namespace Halaman.Engine.SceneFiles;

/// <summary>
/// What the build knows of one type that scene files and scripts reach: a component class, a
/// record held in a component's field, an array, list or map such a field holds, or a class
/// of static operations scripts call. Written by the scene-type generator into each assembly
/// and registered with <see cref="SceneTypeTable"/> when the assembly's module starts.
/// </summary>
public sealed class SceneTypeInfo
{
    private Dictionary<string, SceneMember>? settable;
    private Dictionary<string, SceneMember>? readable;

    public SceneTypeInfo(Type type)
    {
        Type = type;
    }

    public Type Type { get; }

    /// <summary>A new instance through the public parameterless constructor; null when there is none.</summary>
    public Func<object>? Create { get; init; }

    /// <summary>Fields first, then properties, the type's own before those it inherits.</summary>
    public SceneMember[] Members { get; init; } = [];

    public SceneOperation[] Operations { get; init; } = [];

    /// <summary>A component class that overrides the every-frame step.</summary>
    public bool WantsFrame { get; init; }

    /// <summary>A component class that overrides the tap step.</summary>
    public bool WantsTap { get; init; }

    /// <summary>An array of that element type, for array types.</summary>
    public Func<int, Array>? NewArray { get; init; }

    /// <summary>An empty list, for list types (and the list interfaces a field may be declared as).</summary>
    public Func<IList>? NewList { get; init; }

    /// <summary>An empty map from text, for map types.</summary>
    public Func<IDictionary>? NewMap { get; init; }

    /// <summary>The members a scene file can give a value, by exact name (read-only ones left out).</summary>
    public IReadOnlyDictionary<string, SceneMember> Settable => settable ??= ByName(true);

    /// <summary>The members a script can read, by exact name.</summary>
    public IReadOnlyDictionary<string, SceneMember> Readable => readable ??= ByName(false);

    private Dictionary<string, SceneMember> ByName(bool settableOnly)
    {
        var map = new Dictionary<string, SceneMember>(StringComparer.Ordinal);
        foreach (var m in Members)
        {
            if (!settableOnly || m.Set != null)
                map.TryAdd(m.Name, m);
        }
        return map;
    }
}
