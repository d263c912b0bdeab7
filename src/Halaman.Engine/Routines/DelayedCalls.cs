using System.Collections.Concurrent;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.Routines;

/// <summary>
/// Delayed calls of a component's parameterless operations by name. Each fires once on
/// the first frame at least its delay after it was scheduled; deactivation does not
/// cancel them, a scene change does (the component is gone).
/// </summary>
public sealed class DelayedCalls
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Calls = new();

    private readonly Runtime runtime;
    private readonly List<Pending> pending = new();
    private readonly Stack<Pending> spare = new();

    internal DelayedCalls(Runtime runtime) => this.runtime = runtime;

    private sealed class Pending
    {
        public Component Target = null!;
        public string Name = "";
        public Action<Component> Call = null!;
        public double Due;
        public bool Cancelled;
    }

    /// <summary>Number of calls waiting to fire.</summary>
    public int Count => pending.Count(p => !p.Cancelled);

    /// <summary>
    /// The parameterless operation of that name (public or internal; a private one when the class is
    /// declared partial, so the build can reach it), or an exception naming the type and the name.
    /// </summary>
    public static Action<Component> Resolve(Type type, string operation)
    {
        var call = Calls.GetOrAdd((type, operation), static key => Find(key.Item1, key.Item2));
        return call ?? throw new ArgumentException($"{type.Name} has no parameterless operation named '{operation}'.", nameof(operation));
    }

    private static Action<Component>? Find(Type type, string operation)
    {
        foreach (var op in SceneTypeTable.Find(type)?.Operations ?? [])
        {
            if (op.Name == operation && op.Parameters.Length == 0 && op.Call != null)
                return op.Call;
        }
        return null;
    }

    internal void Schedule(Component target, string operation, float seconds)
    {
        var call = Resolve(target.GetType(), operation);
        // Fired and cancelled calls are kept for the next ones, so scheduling in steady play allocates nothing.
        var p = spare.Count > 0 ? spare.Pop() : new Pending();
        p.Target = target;
        p.Name = operation;
        p.Call = call;
        p.Due = runtime.Time.SinceStart + seconds;
        p.Cancelled = false;
        pending.Add(p);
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
            runtime.Guard(p.Target, p.Name, p.Call);
        }
        int write = 0;
        for (int read = 0; read < pending.Count; read++)
        {
            var p = pending[read];
            if (p.Cancelled)
            {
                p.Target = null!;
                spare.Push(p);
            }
            else
            {
                pending[write++] = p;
            }
        }
        pending.RemoveRange(write, pending.Count - write);
    }
}
