using System.Collections;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.Routines;

/// <summary>A running timed routine of a component.</summary>
public sealed class Routine
{
    internal enum WaitKind
    {
        Frame,
        Seconds,
        Other,
    }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        Steps = body as RoutineSteps;
    }

    // A blank one, handed out later from a block (see RoutineRunner.NextBlank).
    private Routine()
    {
        Owner = null!;
        Body = null!;
    }

    internal static Routine Blank() => new();

    /// <summary>Makes a blank routine from a block the new routine of <paramref name="owner"/>.</summary>
    internal void Begin(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        Steps = body as RoutineSteps;
    }

    public Component Owner { get; private set; }

    internal IEnumerator Body { get; private set; }

    // The same body when written out by hand: stepped without the iterator's interface calls.
    internal RoutineSteps? Steps;

    // In the runner's list (until the frame's compaction after it ended).
    internal bool Listed;

    /// <summary>Makes an ended routine, out of the runner's list, run a new body (see <see cref="Component.StartRoutine(IEnumerator, ref Routine?)"/>).</summary>
    internal void Reuse(IEnumerator body)
    {
        Body = body;
        Steps = body as RoutineSteps;
        Kind = WaitKind.Frame;
        ResumeAt = 0;
        SteppedFrame = 0;
        WaitingOn = null;
        IsRunning = true;
    }

    internal WaitKind Kind;
    internal double ResumeAt;
    internal long SteppedFrame;
    internal Routine? WaitingOn;

    // When it joined the runner's list, counted with the tweens' starts (see Runtime.NextStartOrder).
    internal long StartOrder;

    /// <summary>True until the routine has finished or was stopped.</summary>
    public bool IsRunning
    {
        get => running;
        internal set
        {
            // The runner compacts its list only after a routine has ended.
            if (running && !value && Runner != null)
                Runner.ended++;
            running = value;
        }
    }

    private bool running = true;

    internal RoutineRunner? Runner;

    /// <summary>Ends the routine; it never resumes.</summary>
    public void Stop() => IsRunning = false;
}

/// <summary>
/// Steps every routine of the live scene. Routines that wait a frame resume before those
/// whose seconds-wait has run out; a routine never steps twice in one frame.
/// </summary>
public sealed class RoutineRunner
{
    /// <summary>Slack for float rounding in frame times, so 0.1 + 0.2 seconds of frames counts as 0.3.</summary>
    internal const double TimeEpsilon = 1e-6;

    private readonly Runtime runtime;
    private readonly List<Routine> all = new();
    // Routines ended since the last compaction, and whether any may be waiting seconds: a frame
    // in which every routine waits a frame makes one pass over them, not three.
    internal int ended;
    private bool secondsWaiting;

    internal RoutineRunner(Runtime runtime) => this.runtime = runtime;

    /// <summary>Number of routines still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in all)
            {
                if (r.IsRunning)
                    n++;
            }
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator body, Routine? reuse = null)
    {
        Routine routine;
        if (reuse != null && reuse.Owner == owner && !reuse.IsRunning)
        {
            if (reuse.Listed)
                Unlist(reuse);
            routine = reuse;
            routine.Reuse(body);
        }
        else
        {
            routine = NextBlank();
            routine.Begin(owner, body);
        }
        owner.routines.Add(routine);
        all.Add(routine);
        routine.StartOrder = runtime.NextStartOrder();
        routine.Listed = true;
        routine.Runner = this;
        Advance(routine, runtime.Time.Frame);
        return routine;
    }

    // Routines started one after another lie side by side, so a frame walks them in memory order.
    private SideBySide<Routine> blanks;

    private Routine NextBlank() => blanks.Next(static () => Routine.Blank());

    // An ended routine started again before the frame's compaction leaves a dead entry in its
    // old place (the list may be being walked) and joins at the end, as a new one would.
    private void Unlist(Routine routine)
    {
        int at = IndexOfSame(all, routine);
        if (at >= 0)
            all[at] = gone;
        var owned = routine.Owner.routines;
        int own = IndexOfSame(owned, routine);
        if (own >= 0)
            owned.RemoveAt(own);
        routine.Listed = false;
    }

    // The runner's own, made with it: a first routine ended long into a run makes nothing.
    private readonly Routine gone = new(null!, Array.Empty<object>().GetEnumerator()) { IsRunning = false };

    // By reference, as List.IndexOf would, without its comparer (made on first use, once a process).
    private static int IndexOfSame(List<Routine> list, Routine routine)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], routine))
                return i;
        }
        return -1;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in owner.routines)
            r.IsRunning = false;
        owner.routines.Clear();
    }

    internal void Clear()
    {
        foreach (var r in all)
        {
            r.IsRunning = false;
            r.Listed = false;
        }
        all.Clear();
        ended = 0;
    }

    private void Advance(Routine r, long frame)
    {
        r.SteppedFrame = frame;
        var steps = r.Steps;
        bool more;
        try
        {
            more = steps != null ? steps.Step() : r.Body.MoveNext();
        }
        catch (Exception ex) when (runtime.ExceptionPolicy == ExceptionPolicy.Log)
        {
            runtime.Log.Error($"Routine of {r.Owner.GetType().Name} on '{r.Owner.SceneObject.Path}' failed: {ex.GetType().Name}: {ex.Message}");
            more = false;
        }
        if (!r.IsRunning)
            return;
        if (!more)
        {
            r.IsRunning = false;
            return;
        }
        object? current = steps != null ? steps.wait : r.Body.Current;
        if (current == null)
        {
            r.Kind = Routine.WaitKind.Frame;
            return;
        }
        switch (current)
        {
            case WaitFrame:
                r.Kind = Routine.WaitKind.Frame;
                break;
            case WaitSeconds s:
                r.Kind = Routine.WaitKind.Seconds;
                secondsWaiting = true;
                r.ResumeAt = runtime.Time.SinceStart + s.Duration;
                break;
            case Routine other:
                r.Kind = Routine.WaitKind.Other;
                r.WaitingOn = other;
                break;
            case IEnumerator nested:
                r.Kind = Routine.WaitKind.Other;
                r.WaitingOn = Start(r.Owner, nested);
                break;
            default:
                r.Kind = Routine.WaitKind.Frame;
                break;
        }
    }

    /// <summary>
    /// Resumes routines waiting one frame (and those waiting on a routine that has ended). The
    /// arrivals of this frame's tweens are told in between, each before the routines started
    /// after its tween, so a routine watching a motion sees it end on the frame a routine
    /// stepping that motion would have shown it.
    /// </summary>
    internal void ResumeFrameWaits(IOrderedArrivals? arrivals = null)
    {
        long frame = runtime.Time.Frame;
        int count = all.Count;
        secondsWaiting = false;
        for (int i = 0; i < count; i++)
        {
            var r = all[i];
            if (arrivals != null && arrivals.Pending)
                arrivals.TellArrivals(r.StartOrder);
            if (!r.IsRunning || r.SteppedFrame >= frame)
            {
                if (r.Kind == Routine.WaitKind.Seconds && r.IsRunning)
                    secondsWaiting = true;
                continue;
            }
            if (r.Kind == Routine.WaitKind.Seconds)
                secondsWaiting = true;
            if (r.Kind == Routine.WaitKind.Frame)
            {
                Advance(r, frame);
            }
            else if (r.Kind == Routine.WaitKind.Other && (r.WaitingOn == null || !r.WaitingOn.IsRunning))
            {
                Advance(r, frame);
            }
        }
    }

    /// <summary>Resumes routines whose seconds-wait has run out.</summary>
    internal void ResumeSecondsWaits()
    {
        if (!secondsWaiting)
            return;
        long frame = runtime.Time.Frame;
        double now = runtime.Time.SinceStart + TimeEpsilon;
        int count = all.Count;
        for (int i = 0; i < count; i++)
        {
            var r = all[i];
            if (r.IsRunning && r.Kind == Routine.WaitKind.Seconds && r.SteppedFrame < frame && r.ResumeAt <= now)
                Advance(r, frame);
        }
    }

    /// <summary>Drops ended routines, in place, keeping the order of the rest.</summary>
    internal void Compact()
    {
        if (ended == 0)
            return;
        ended = 0;
        int write = 0;
        for (int read = 0; read < all.Count; read++)
        {
            var r = all[read];
            if (r.IsRunning)
            {
                all[write++] = r;
            }
            else if (r != gone)
            {
                r.Listed = false;
                var owned = r.Owner.routines;
                int at = IndexOfSame(owned, r);
                if (at >= 0)
                    owned.RemoveAt(at);
            }
        }
        if (write < all.Count)
            all.RemoveRange(write, all.Count - write);
    }
}

/// <summary>Events of the frame told in the order things were started (a scene's tween arrivals).</summary>
internal interface IOrderedArrivals
{
    bool Pending { get; }

    /// <summary>Tells those started before <paramref name="order"/>.</summary>
    void TellArrivals(long order);
}
