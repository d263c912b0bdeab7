using System.Collections;
using System.Numerics;
using Halaman.Engine.UI;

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

    // The routine this body runs in, set each time it is started.
    internal Routine? routine;

    /// <summary>What the routine waits for after this step: null (or <see cref="Wait.Frame"/>) for a frame, a <see cref="WaitSeconds"/>, a routine or an iterator.</summary>
    protected object? Waiting
    {
        get => wait;
        set => wait = value;
    }

    /// <summary>
    /// Says that the steps after this one, each a frame apart, are the plain approach of one
    /// property of <paramref name="rect"/> toward <paramref name="target"/>: while the property
    /// is farther than <paramref name="threshold"/> from it, move toward it by at most
    /// <paramref name="unitsPerSecond"/> × the frame time (Euclidean over x and y; a scale is
    /// written with z = 0). The runner then takes those steps itself, which is much cheaper when
    /// thousands of objects move, and calls <see cref="Step"/> again on the frame the property is
    /// within the threshold, exactly when the body's own approach would have ended the phase.
    /// Call it from a step that returns true and waits a frame; any other step, and
    /// <see cref="EndApproach"/>, hands the stepping back to the body. The rate is taken as it is
    /// now: a speed changed while the approach runs applies from the body's next step.
    /// </summary>
    protected void Approaching(UiRect rect, RectMotion property, Vector2 target, float unitsPerSecond, float threshold)
    {
        var r = routine;
        if (r == null || r.Steps != this)
            return;
        r.ApproachRect = rect;
        r.ApproachProperty = property;
        r.ApproachTarget = target;
        r.ApproachRate = unitsPerSecond;
        r.ApproachThreshold = threshold;
    }

    /// <summary>Hands the stepping of a running approach back to the body from its next step (something it watches has changed).</summary>
    protected void EndApproach()
    {
        var r = routine;
        if (r != null && r.Steps == this)
            r.ApproachRect = null;
    }

    /// <summary>Runs the routine up to its next wait; false when it has ended.</summary>
    protected internal abstract bool Step();

    object? IEnumerator.Current => wait;

    bool IEnumerator.MoveNext() => Step();

    void IEnumerator.Reset() => throw new NotSupportedException();
}

/// <summary>The property of a UI rectangle a routine's approach moves: its anchored position, or the x and y of its scale.</summary>
public enum RectMotion
{
    Position,
    Scale,
}
