using System.Collections.Concurrent;
using System.Reflection;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.Routines;

/// <summary>
/// Delayed calls of a component's parameterless operations by name. Each fires once on
/// the first frame at least its delay after it was scheduled; deactivation does not
/// cancel them, a scene change does (the component is gone).
/// </summary>
public sealed class DelayedCalls
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly Runtime runtime;
    private readonly List<Pending> pending = new();

    internal DelayedCalls(Runtime runtime) => this.runtime = runtime;

    private sealed class Pending
    {
        public required Component Target;
        public required string Name;
        public required MethodInfo Method;
        public required double Due;
        public bool Cancelled;
    }

    /// <summary>Number of calls waiting to fire.</summary>
    public int Count => pending.Count(p => !p.Cancelled);

    /// <summary>The parameterless operation of that name, or an exception naming the type and the name.</summary>
    public static MethodInfo Resolve(Type type, string operation)
    {
        var method = Methods.GetOrAdd((type, operation), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        return method ?? throw new ArgumentException($"{type.Name} has no parameterless operation named '{operation}'.", nameof(operation));
    }

    internal void Schedule(Component target, string operation, float seconds)
    {
        var method = Resolve(target.GetType(), operation);
        pending.Add(new Pending { Target = target, Name = operation, Method = method, Due = runtime.Time.SinceStart + seconds });
    }

    internal void Cancel(Component target, string operation)
    {
        foreach (var p in pending)
        {
            if (p.Target == target && p.Name == operation)
                p.Cancelled = true;
        }
    }

    internal bool IsPending(Component target, string operation)
    {
        foreach (var p in pending)
        {
            if (!p.Cancelled && p.Target == target && p.Name == operation)
                return true;
        }
        return false;
    }

    internal void Clear() => pending.Clear();

    internal void FireDue()
    {
        if (pending.Count == 0)
            return;
        double now = runtime.Time.SinceStart + RoutineRunner.TimeEpsilon;
        int count = pending.Count;
        for (int i = 0; i < count; i++)
        {
            var p = pending[i];
            if (p.Cancelled || p.Due > now)
                continue;
            p.Cancelled = true;
            runtime.Guard(p.Target, p.Name, t => p.Method.Invoke(t, BindingFlags.DoNotWrapExceptions, null, null, null));
        }
        pending.RemoveAll(p => p.Cancelled);
    }
}
