using Halaman.Engine.Routines;

namespace Halaman.Book.Effects;

/// <summary>
/// A routine body kept in a component's pool and begun anew for each play, so a replay
/// allocates nothing. It is free for reuse only when its routine has ended and its own step is
/// not on the stack: a step that calls out (showing objects, playing effects) can hide and
/// show its component, which must not restart the run it is in the middle of.
/// </summary>
internal abstract class PooledRun : RoutineSteps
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
