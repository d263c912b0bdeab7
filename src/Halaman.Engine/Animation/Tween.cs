using System.Numerics;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;

namespace Halaman.Engine.Animation;

/// <summary>The property of a UI rectangle a tween moves: its anchored position, or the x and y of its scale.</summary>
public enum TweenProperty
{
    Position,
    Scale,
}

/// <summary>What a tween tells when it has arrived (or was interrupted): the component's motion decides what comes next.</summary>
public interface ITweenOwner
{
    /// <summary>
    /// The tween has stopped moving: its property is within the threshold of the target, or
    /// <see cref="Tween.Interrupt"/> asked for this call. Called after the list's step, in list
    /// order; starting the same tween again from here keeps its place in the list.
    /// </summary>
    void Arrived(Tween tween);
}

/// <summary>
/// A plain approach of one property of a UI rectangle toward a target: on each frame after the
/// one it was started on, while the property is farther than the threshold from the target, it
/// moves toward it by at most rate × frame time (Euclidean over x and y; a scale is written with
/// z = 0). On the frame it is within the threshold it does not move and its owner is told. A
/// motion keeps its tween and starts it again for each leg, so moving allocates nothing.
/// </summary>
public sealed class Tween
{
    internal ITweenOwner owner = null!;
    internal Component component = null!;
    internal TweenList list = null!;
    internal UiRect rect = null!;
    internal TweenProperty property;
    internal Vector2 target;
    internal float rate;
    internal float threshold;
    internal long startedFrame;
    internal long startOrder;
    internal bool running;
    internal bool held;
    internal bool interrupted;
    // Waiting in the list's arrivals for its owner to be told.
    internal bool arriving;
    // Being told: a start from inside the owner's call keeps the tween's place in the list.
    internal bool delivering;
    // In the list (until the compaction after it stopped).
    internal bool listed;

    internal Tween()
    {
    }

    /// <summary>True from its start until it arrives or is stopped.</summary>
    public bool IsRunning => running;

    /// <summary>The target of the current leg.</summary>
    public Vector2 Target => target;

    /// <summary>Units a second. A change applies from the tween's next step.</summary>
    public float Rate
    {
        get => rate;
        set => rate = value;
    }

    /// <summary>A held tween neither moves nor arrives until it is let go (a motion's facade holds a swing while the object moves otherwise).</summary>
    public bool Held
    {
        get => held;
        set => held = value;
    }

    /// <summary>Starts a leg toward <paramref name="to"/>; the first move is the caller's, so the tween moves from the next frame on.</summary>
    public void Start(UiRect on, TweenProperty what, Vector2 to, float unitsPerSecond, float near)
    {
        rect = on;
        property = what;
        target = to;
        rate = unitsPerSecond;
        threshold = near;
        interrupted = false;
        arriving = false;
        list.Start(this);
    }

    /// <summary>Ends the tween where it stands; its owner is not told.</summary>
    public void Stop()
    {
        running = false;
        arriving = false;
        interrupted = false;
    }

    /// <summary>At its next step the tween does not move and tells its owner, held or not (something the owner watches has changed).</summary>
    public void Interrupt()
    {
        if (running)
            interrupted = true;
    }
}
