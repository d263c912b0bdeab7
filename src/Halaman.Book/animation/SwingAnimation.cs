using System.Numerics;
using Halaman.Book.Core;
using Halaman.Engine.Animation;
using Halaman.Engine.Routines;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;

namespace Halaman.Book.Animation;

/// <summary>The axis a swing rocks its object along.</summary>
public enum SwingDirection
{
    NONE = 0,
    HORIZONTAL = 1,
    VERTICAL = 2,
    TO_SCREEN = 3,
    ROTATION = 4,
}

/// <summary>
/// Keeps its object swinging around its rest pose until told to stop: along x or y, by
/// scale toward the viewer, or in rotation about z. It starts its configured swing at every
/// activation and holds still while the object's facade holds it (while a slide, bounce or
/// move of the object plays).
/// </summary>
public sealed class SwingAnimation : Component
{
    private const float PositionThreshold = 0.1f;
    private const float ScaleThreshold = 0.0001f;
    private const float AngleThreshold = 0.1f;

    public float distance = 10f;
    public float speed = 0.1f;
    public SwingDirection direction = SwingDirection.NONE;
    public float delaySecond = 0f;
    private Vector2 defaultPosition;
    private Vector2 defaultScale;
    private Vector3 defaultRotation;
    private bool stop;
    private bool held;
    private readonly RunPool<SwingRun> runs;

    public SwingAnimation() => runs = new(() => new SwingRun(this));

    public void setDefaultPosition(Vector2 position) => defaultPosition = position;

    public void setDefaultScale(Vector2 scale) => defaultScale = scale;

    public void setDefaultRotation(Vector3 rotation) => defaultRotation = rotation;

    /// <summary>Clears the stop flag and starts one more swing beside any that runs.</summary>
    public void startSwing(SwingDirection swingDir)
    {
        stop = false;
        for (int i = 0; i < runs.Count; i++)
            runs[i].StopCleared();
        switch (swingDir)
        {
            case SwingDirection.HORIZONTAL:
                AxisSwing(new Vector2(distance, 0f));
                break;
            case SwingDirection.VERTICAL:
                AxisSwing(new Vector2(0f, distance));
                break;
            case SwingDirection.TO_SCREEN:
                ScaleSwing(new Vector2(distance, distance));
                break;
            case SwingDirection.ROTATION:
                RotationSwing();
                break;
        }
    }

    /// <summary>Every running swing puts its property back to rest at its next step and ends.</summary>
    public void stopAnimation()
    {
        stop = true;
        for (int i = 0; i < runs.Count; i++)
            runs[i].StopSeen();
    }

    /// <summary>
    /// Held, every swing keeps still where it stands from its next step on, until let go; the
    /// object's facade holds its swings while the object slides, bounces or moves.
    /// </summary>
    internal void Hold(bool hold)
    {
        if (held == hold)
            return;
        held = hold;
        for (int i = 0; i < runs.Count; i++)
            runs[i].Hold(hold);
    }

    protected override void OnActivate() => startSwing(direction);

    protected override void OnDeactivate()
    {
        SceneObject.Rect.AnchoredPosition = defaultPosition;
        SceneObject.Rect.LocalScale = Stepping.Scale(defaultScale);
    }

    private enum Property
    {
        Position,
        Scale,
        Rotation,
    }

    private void AxisSwing(Vector2 dist) =>
        Swing(Property.Position, new Vector3(defaultPosition, 0f), new Vector3(dist, 0f), speed * 1000f, PositionThreshold);

    private void ScaleSwing(Vector2 dist) =>
        Swing(Property.Scale, new Vector3(defaultScale, 0f), new Vector3(dist / 100f, 0f), speed * 10f, ScaleThreshold);

    private void RotationSwing() =>
        Swing(Property.Rotation, defaultRotation, new Vector3(0f, 0f, distance), speed * 1000f, AngleThreshold);

    private static Vector3 Read(UiRect rect, Property property)
    {
        return property switch
        {
            Property.Position => new Vector3(rect.AnchoredPosition, 0f),
            Property.Scale => new Vector3(Stepping.Xy(rect.LocalScale), 0f),
            _ => rect.LocalRotation,
        };
    }

    private static void Write(UiRect rect, Property property, Vector3 v)
    {
        switch (property)
        {
            case Property.Position:
                rect.AnchoredPosition = Stepping.Xy(v);
                break;
            case Property.Scale:
                rect.LocalScale = v with { Z = 0f };
                break;
            default:
                rect.LocalRotation = v;
                break;
        }
    }

    // A swing that has ended is begun anew (a sequencer replayed, an object shown anew).
    private void Swing(Property property, Vector3 rest, Vector3 offset, float ratePerSecond, float threshold)
    {
        var free = runs.Take();
        StartRoutine(free.Begin(property, rest, offset, ratePerSecond, threshold), ref free.Handle);
    }

    /// <summary>
    /// One swing of a property between rest − offset and rest + offset, after the configured
    /// delay. Positions and scales travel with z = 0, so their distances are the two-dimensional
    /// ones; their frames up to each turn are the tween's, and the routine ends once the delay is
    /// over. A rotation is compared by signed angles and steps in the routine every frame. The
    /// run keeps its own copy of the swing's stop and hold flags (the swing tells every run when
    /// they change) and of the clock, so a turn reads nothing but the run and its rectangle.
    /// </summary>
    private sealed class SwingRun : RoutineSteps, ITweenOwner, IFreeRun
    {
        private readonly SwingAnimation owner;
        private readonly Tween tween;
        public Routine? Handle;
        private UiRect rect = null!;
        private Property property;
        private Vector3 rest;
        private Vector3 swing1;
        private Vector3 swing2;
        private float ratePerSecond;
        private float threshold;
        private bool isSwing1;
        private bool delayed;
        private bool stop;
        private bool held;
        private FrameClock? clock;

        public SwingRun(SwingAnimation owner)
        {
            this.owner = owner;
            tween = owner.NewTween(this);
        }

        // Its steps call nothing that could start a swing or a fade, so an ended run is free.
        public bool Free => Handle is not { IsRunning: true } && !tween.IsRunning;

        public SwingRun Begin(Property what, Vector3 restPose, Vector3 offset, float rate, float near)
        {
            rect = owner.SceneObject.Rect;
            property = what;
            rest = restPose;
            swing1 = restPose - offset;
            swing2 = restPose + offset;
            ratePerSecond = rate;
            threshold = near;
            isSwing1 = false;
            delayed = false;
            stop = owner.stop;
            held = owner.held;
            Waiting = null;
            return this;
        }

        // The stop flag is read at the run's next step, held or not.
        public void StopSeen()
        {
            stop = true;
            tween.Interrupt();
        }

        public void StopCleared() => stop = false;

        public void Hold(bool hold)
        {
            held = hold;
            if (tween.IsRunning)
                tween.Held = hold;
        }

        protected override bool Step()
        {
            if (!delayed)
            {
                delayed = true;
                Waiting = Wait.Seconds(owner.delaySecond);
                return true;
            }
            Waiting = null;
            return Swing();
        }

        public void Arrived(Tween _) => Swing();

        // One frame of the swing; true while the routine steps on (a rotation), false when it has
        // ended or the tween has the frames up to the next turn.
        private bool Swing()
        {
            if (stop)
            {
                Write(rect, property, rest);
                return false;
            }
            if (!held)
            {
                Vector3 target = isSwing1 ? swing2 : swing1;
                Vector3 value = Read(rect, property);
                // Angles are compared as signed values: 350 degrees stands 10 below 0, not 350 above.
                if (property == Property.Rotation)
                    value = Stepping.NearestAngles(value, target);
                if (Stepping.Approach(ref value, target, ratePerSecond * (clock ??= owner.Time).DeltaTime, threshold))
                    Write(rect, property, value);
                else
                    isSwing1 = !isSwing1;
            }
            if (property == Property.Rotation)
                return true;
            Vector3 next = isSwing1 ? swing2 : swing1;
            tween.Start(rect, property == Property.Position ? TweenProperty.Position : TweenProperty.Scale,
                Stepping.Xy(next), ratePerSecond, threshold);
            tween.Held = held;
            return false;
        }
    }
}
