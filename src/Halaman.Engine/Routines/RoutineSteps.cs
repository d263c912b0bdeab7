using System.Collections;

namespace Halaman.Engine.Routines;

/// <summary>
/// A routine body written out by hand, for motions started again and again: the object is
/// kept and begun anew instead of a new iterator made each time, and the runner steps it
/// through a plain virtual call and reads its wait from a field, which costs less per frame
/// than an iterator's interface calls when thousands run at once. It behaves exactly as an
/// iterator would: <see cref="Step"/> is one <c>MoveNext</c>, and <see cref="Waiting"/>, set
/// before a step returns true, is what the iterator would yield.
/// </summary>
public abstract class RoutineSteps : IEnumerator
{
    internal object? wait;

    /// <summary>What the routine waits for after this step: null (or <see cref="Wait.Frame"/>) for a frame, a <see cref="WaitSeconds"/>, a routine or an iterator.</summary>
    protected object? Waiting
    {
        get => wait;
        set => wait = value;
    }

    /// <summary>Runs the routine up to its next wait; false when it has ended.</summary>
    protected internal abstract bool Step();

    object? IEnumerator.Current => wait;

    bool IEnumerator.MoveNext() => Step();

    void IEnumerator.Reset() => throw new NotSupportedException();
}
