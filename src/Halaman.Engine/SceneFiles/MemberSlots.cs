using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Halaman.Engine.SceneFiles;

/// <summary>One public field or settable public property a scene file can set, with its typed accessors.</summary>
internal sealed class MemberSlot
{
    public MemberSlot(string name, Type type, Func<object, object?> get, Action<object, object?> set, SceneRangeAttribute? range = null, bool runtimeState = false)
    {
        Name = name;
        IsRuntimeState = runtimeState;
        Type = type;
        Get = get;
        Set = set;
        Range = range;
    }

    /// <summary>The values a file may give, when the member has a range.</summary>
    public SceneRangeAttribute? Range { get; }

    public string Name { get; }

    /// <summary>The member holds run-time state: readable, but a scene file may not set it.</summary>
    public bool IsRuntimeState { get; }

    public Type Type { get; }

    public Func<object, object?> Get { get; }

    public Action<object, object?> Set { get; }
}

/// <summary>
/// The settable members of a type, by exact name, made once per type: compiled accessors for
/// classes, reflection for structs (a compiled setter would write to a copy of a boxed struct).
/// </summary>
internal static class MemberSlots
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, MemberSlot>> Cache = new();

    public static IReadOnlyDictionary<string, MemberSlot> Of(Type type) => Cache.GetOrAdd(type, Build);

    private static IReadOnlyDictionary<string, MemberSlot> Build(Type type)
    {
        var slots = new Dictionary<string, MemberSlot>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var f in type.GetFields(flags))
        {
            if (f.IsInitOnly || f.IsLiteral)
                continue;
            var range = f.GetCustomAttribute<SceneRangeAttribute>();
            bool runtime = f.IsDefined(typeof(RuntimeStateAttribute));
            slots.TryAdd(f.Name, type.IsValueType
                ? new MemberSlot(f.Name, f.FieldType, f.GetValue, f.SetValue, range, runtime)
                : new MemberSlot(f.Name, f.FieldType, CompileGet(f), CompileSet(f), range, runtime));
        }
        foreach (var p in type.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true } || p.GetMethod is not { IsPublic: true })
                continue;
            if (slots.ContainsKey(p.Name))
                continue;
            var range = p.GetCustomAttribute<SceneRangeAttribute>();
            bool runtime = p.IsDefined(typeof(RuntimeStateAttribute));
            slots[p.Name] = type.IsValueType
                ? new MemberSlot(p.Name, p.PropertyType, p.GetValue, p.SetValue, range, runtime)
                : new MemberSlot(p.Name, p.PropertyType, CompileGet(p), CompileSet(p), range, runtime);
        }
        return slots;
    }

    private static Func<object, object?> CompileGet(MemberInfo m)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var typed = Expression.Convert(target, m.DeclaringType!);
        Expression access = m is FieldInfo f ? Expression.Field(typed, f) : Expression.Property(typed, (PropertyInfo)m);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
    }

    private static Action<object, object?> CompileSet(MemberInfo m)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var typed = Expression.Convert(target, m.DeclaringType!);
        Type memberType = m is FieldInfo fi ? fi.FieldType : ((PropertyInfo)m).PropertyType;
        Expression access = m is FieldInfo f ? Expression.Field(typed, f) : Expression.Property(typed, (PropertyInfo)m);
        var body = Expression.Assign(access, Expression.Convert(value, memberType));
        return Expression.Lambda<Action<object, object?>>(body, target, value).Compile();
    }
}
