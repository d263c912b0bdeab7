using Halaman.Book.Core;
using Halaman.Engine.Routines;

namespace Halaman.Book.Effects;

/// <summary>
/// A routine body kept in a component's pool and begun anew for each play, so a replay
/// allocates nothing. It is free for reuse only when its routine has ended and its own step is
/// not on the stack: a step that calls out (showing objects, playing effects) can hide and
/// show its component, which must not restart the run it is in the middle of.
/// </summary>
internal abstract class PooledRun : RoutineSteps, IFreeRun
{
    public Routine? Handle;
    private bool stepping;

    public bool Free => !stepping && Handle is not { IsRunning: true };

    protected sealed override bool Step()
    {
        stepping = true;
        try
        {
            return Next();
        }
        finally
        {
            stepping = false;
        }
    }

    /// <summary>Runs the body up to its next wait; false when it has ended.</summary>
    protected abstract bool Next();
}

/// <summary>
/// A sequencer's run through its entries as they stood when it began: each entry is shown in
/// turn, and an entry whose object must be waited for holds the run, polled once a frame,
/// until that object has stopped moving.
/// </summary>
internal abstract class SequenceRun<T> : PooledRun where T : class
{
    private T?[] entries = [];
    private int next;
    private CanvasAnimation? waiting;

    public SequenceRun<T> Begin(T?[] list)
    {
        entries = list;
        next = 0;
        waiting = null;
        return this;
    }

    /// <summary>Shows one entry; returns the object to wait for while it moves, or null to go straight on.</summary>
    protected abstract CanvasAnimation? Show(T entry);

    protected sealed override bool Next()
    {
        if (waiting != null)
        {
            if (waiting.isPlaying())
                return true;
            waiting = null;
        }
        while (next < entries.Length)
        {
            if (entries[next++] is not { } entry || Show(entry) is not { } moving)
                continue;
            waiting = moving;
            return true;
        }
        entries = [];
        return false;
    }
}
