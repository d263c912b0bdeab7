using Halaman.Engine.Scenes;

namespace Halaman.Engine.SceneFiles;

/// <summary>
/// A public field or readable public property of a component or record, with the typed
/// accessors the build wrote for it (no reflection at run time).
/// </summary>
public sealed class SceneMember
{
    public SceneMember(string name, Type type, Func<object, object?> get, Action<object, object?>? set, SceneRangeAttribute? range = null, bool runtimeState = false)
    {
        Name = name;
        Type = type;
        Get = get;
        Set = set;
        Range = range;
        IsRuntimeState = runtimeState;
    }

    public string Name { get; }

    public Type Type { get; }

    public Func<object, object?> Get { get; }

    /// <summary>Null for a read-only member (a read-only field, a property without a public setter).</summary>
    public Action<object, object?>? Set { get; }

    /// <summary>The values a file may give, when the member has a range.</summary>
    public SceneRangeAttribute? Range { get; }

    /// <summary>The member holds run-time state: readable, but a scene file may not set it.</summary>
    public bool IsRuntimeState { get; }
}

/// <summary>
/// A method of a type as the build saw it: button clicks and delayed calls use the
/// parameterless ones through <see cref="Call"/>, scripts call any public one through
/// <see cref="Invoke"/>.
/// </summary>
public sealed class SceneOperation
{
    public SceneOperation(string name, Type[] parameters, string[] parameterNames, bool returnsValue, bool isPublic, bool inherited, Func<object?, object?[], object?>? invoke, Action<Component>? call)
    {
        Name = name;
        Parameters = parameters;
        ParameterNames = parameterNames;
        ReturnsValue = returnsValue;
        IsPublic = isPublic;
        IsInherited = inherited;
        Invoke = invoke;
        Call = call;
    }

    public string Name { get; }

    public Type[] Parameters { get; }

    public string[] ParameterNames { get; }

    public bool ReturnsValue { get; }

    /// <summary>Public; the others (internal, or private in a partial class) are only for delayed calls.</summary>
    public bool IsPublic { get; }

    /// <summary>Declared by <see cref="Component"/> or <see cref="object"/>: found by name, but not listed as the type's own.</summary>
    public bool IsInherited { get; }

    /// <summary>Calls it with converted arguments (null target for a static one); null when a parameter is passed by reference.</summary>
    public Func<object?, object?[], object?>? Invoke { get; }

    /// <summary>A parameterless instance operation as a call on the component, its result dropped.</summary>
    public Action<Component>? Call { get; }
}
