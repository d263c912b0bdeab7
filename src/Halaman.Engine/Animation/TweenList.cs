using System.Numerics;
using Halaman.Engine.Routines;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.Animation;

/// <summary>
/// A scene's running tweens, stepped once a frame just before the routines that wait a frame
/// resume, in the order they were started (a tween started again for its owner's next leg keeps
/// its place). The owners of the tweens that arrived are told after the whole list has stepped,
/// in list order. A tween started on a frame takes its first step on the next.
/// </summary>
public sealed class TweenList : IOrderedArrivals
{
    private Tween[] items = new Tween[16];
    private int count;
    private int stopped;
    private Tween[] arrivals = new Tween[16];
    private int arrived;
    private int told;
    // Tweens started one after another lie side by side, so the step walks them in memory order.
    private SideBySide<Tween> blanks;

    internal TweenList(Scene scene) => Scene = scene;

    internal Scene Scene { get; }

    /// <summary>Number of tweens running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < count; i++)
            {
                if (items[i].running)
                    n++;
            }
            return n;
        }
    }

    /// <summary>A new tween of <paramref name="component"/>'s, told its arrivals through <paramref name="owner"/>; it ends with the component's routines.</summary>
    internal Tween Create(Component component, ITweenOwner owner)
    {
        var tween = blanks.Next(static () => new Tween());
        tween.owner = owner;
        tween.component = component;
        tween.list = this;
        return tween;
    }

    internal void Start(Tween tween)
    {
        long frame = Scene.Runtime?.Time.Frame ?? 0;
        tween.startedFrame = frame;
        if (tween.listed && (tween.running || tween.delivering))
        {
            // The next leg of a running motion: it keeps its place.
            tween.running = true;
            return;
        }
        tween.running = true;
        if (tween.listed)
        {
            // Stopped and started again before the compaction: its old place goes, and it joins at
            // the end as a newly started one would.
            int at = Array.IndexOf(items, tween, 0, count);
            if (at >= 0)
                items[at] = Gone;
        }
        if (count == items.Length)
            Array.Resize(ref items, count * 2);
        items[count++] = tween;
        tween.startOrder = Scene.Runtime?.NextStartOrder() ?? 0;
        tween.listed = true;
    }

    private static readonly Tween Gone = new();

    internal void Clear()
    {
        for (int i = 0; i < count; i++)
        {
            items[i].Stop();
            items[i].listed = false;
        }
        Array.Clear(items, 0, count);
        count = 0;
        arrived = 0;
    }

    /// <summary>One frame's step: every tween started before this frame moves, or arrives.</summary>
    internal void Step(float dt, long frame)
    {
        int n = count;
        var all = items;
        for (int i = 0; i < n; i++)
        {
            var t = all[i];
            if (!t.running)
            {
                stopped++;
                continue;
            }
            if (t.startedFrame >= frame || (t.held && !t.interrupted))
                continue;
            if (t.interrupted || !Move(t, dt))
                Arrive(t);
        }
    }

    private const int OwnersAhead = 4;

    bool IOrderedArrivals.Pending => told < arrived;

    /// <summary>
    /// The owners of the tweens that arrived in this frame's step and joined the list before
    /// <paramref name="order"/> are told, in list order; the routine runner calls this between
    /// the routines it resumes, and the frame once more for all that are left.
    /// </summary>
    public void TellArrivals(long order)
    {
        var runtime = Scene.Runtime;
        for (; told < arrived; told++)
        {
            // The owners lie scattered among their objects' memory: ask for them a few ahead.
            if (told + OwnersAhead < arrived)
                MemoryHint.Prefetch(arrivals[told + OwnersAhead].owner, 2);
            var t = arrivals[told];
            if (t.startOrder >= order)
                return;
            arrivals[told] = null!;
            if (!t.arriving)
                continue;
            t.arriving = false;
            t.delivering = true;
            try
            {
                t.owner.Arrived(t);
            }
            catch (Exception ex) when (runtime != null && runtime.ExceptionPolicy == ExceptionPolicy.Log)
            {
                runtime.Log.Error($"Tween of {t.component.GetType().Name} on '{t.component.SceneObject.Path}' failed: {ex.GetType().Name}: {ex.Message}");
            }
            finally
            {
                t.delivering = false;
            }
            if (!t.running)
                stopped++;
        }
        arrived = 0;
        told = 0;
        if (stopped > 0)
            Compact();
    }

    private void Arrive(Tween t)
    {
        t.running = false;
        t.interrupted = false;
        t.arriving = true;
        if (arrived == arrivals.Length)
            Array.Resize(ref arrivals, arrived * 2);
        arrivals[arrived++] = t;
    }

    // The step a motion's own code takes; false when the property is within the threshold.
    private static bool Move(Tween t, float dt)
    {
        var rect = t.rect;
        if (t.property == TweenProperty.Position)
        {
            Vector2 value = rect.AnchoredPosition;
            if (!Toward(ref value, t.target, t.rate * dt, t.threshold))
                return false;
            rect.AnchoredPosition = value;
        }
        else
        {
            Vector3 scale = rect.LocalScale;
            Vector2 value = new(scale.X, scale.Y);
            if (!Toward(ref value, t.target, t.rate * dt, t.threshold))
                return false;
            rect.LocalScale = new Vector3(value.X, value.Y, 0f);
        }
        return true;
    }

    // The threshold test and VectorMath.MoveTowards with one square root between them: the
    // distance from value to target is the same number either way round.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Toward(ref Vector2 value, Vector2 target, float maxStep, float threshold)
    {
        Vector2 delta = target - value;
        float distance = delta.Length();
        if (distance <= threshold)
            return false;
        value = distance <= maxStep || distance == 0f ? target : value + delta / distance * maxStep;
        return true;
    }

    /// <summary>Drops stopped tweens, in place, keeping the order of the rest.</summary>
    private void Compact()
    {
        stopped = 0;
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            var t = items[read];
            if (t.running)
                items[write++] = t;
            else if (t != Gone)
                t.listed = false;
        }
        Array.Clear(items, write, count - write);
        count = write;
    }
}
