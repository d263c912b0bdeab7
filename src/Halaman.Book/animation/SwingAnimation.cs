using System.Numerics;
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
/// activation and holds still while the object's facade reports a slide, bounce or move.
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
    private readonly List<SwingRun> runs = new();
    private IMotionFacade? facade;
    private bool facadeLookedUp;

    public void setDefaultPosition(Vector2 position) => defaultPosition = position;

    public void setDefaultScale(Vector2 scale) => defaultScale = scale;

    public void setDefaultRotation(Vector3 rotation) => defaultRotation = rotation;

    /// <summary>Clears the stop flag and starts one more swing beside any that runs.</summary>
    public void startSwing(SwingDirection swingDir)
    {
        stop = false;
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
        HandBackSteps();
    }

    /// <summary>
    /// A motion facade has been set up on the object: from their next step the running swings
    /// hold still while it reports a motion.
    /// </summary>
    internal void FacadeReady()
    {
        facadeLookedUp = false;
        HandBackSteps();
    }

    // A swing with nothing to watch leaves its plain frames to the runner; what it watches
    // (the stop flag, a facade) it checks in its own steps, so those come back to it.
    private void HandBackSteps()
    {
        foreach (var run in runs)
            run.TakeBackSteps();
    }

    protected override void OnActivate() => startSwing(direction);

    protected override void OnDeactivate()
    {
        SceneObject.Rect.AnchoredPosition = defaultPosition;
        SceneObject.Rect.LocalScale = Stepping.Scale(defaultScale);
    }

    private bool FacadePlaying()
    {
        // Looked up once, and again when a facade on the object is set up (FacadeReady): one
        // added later reports no motion before it is set up, so nothing is missed meanwhile.
        if (!facadeLookedUp)
        {
            facade = GetComponent<IMotionFacade>();
            facadeLookedUp = true;
        }
        return facade != null && facade.isPlaying();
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

    // A swing that has ended is started again rather than a new one made, so swinging again
    // and again (a sequencer replayed, an object shown anew) allocates nothing.
    private void Swing(Property property, Vector3 rest, Vector3 offset, float ratePerSecond, float threshold)
    {
        SwingRun? free = null;
        foreach (var run in runs)
        {
            if (run.Free)
            {
                free = run;
                break;
            }
        }
        if (free == null)
            runs.Add(free = new SwingRun(this));
        StartRoutine(free.Begin(property, rest, offset, ratePerSecond, threshold), ref free.Handle);
    }

    /// <summary>
    /// One swing of a property between rest − offset and rest + offset, after the configured
    /// delay. Positions and scales travel with z = 0, so their distances are the two-dimensional ones.
    /// </summary>
    private sealed class SwingRun(SwingAnimation owner) : RoutineSteps
    {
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

        // Its step calls nothing that could start a swing or a fade, so an ended run is free.
        public bool Free => Handle is not { IsRunning: true };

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
            Waiting = null;
            return this;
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
            if (owner.stop)
            {
                Write(rect, property, rest);
                return false;
            }
            if (!owner.FacadePlaying())
            {
                Vector3 target = isSwing1 ? swing2 : swing1;
                Vector3 value = Read(rect, property);
                // Angles are compared as signed values: 350 degrees stands 10 below 0, not 350 above.
                if (property == Property.Rotation)
                    value = Stepping.NearestAngles(value, target);
                if (Stepping.Approach(ref value, target, ratePerSecond * owner.Time.DeltaTime, threshold))
                    Write(rect, property, value);
                else
                    isSwing1 = !isSwing1;
                // Without a facade to watch, the frames up to the next turn are the plain
                // approach, with z = 0 as written: the runner takes them.
                if (owner.facade == null && property != Property.Rotation)
                {
                    Vector3 next = isSwing1 ? swing2 : swing1;
                    Approaching(rect, property == Property.Position ? RectMotion.Position : RectMotion.Scale,
                        Stepping.Xy(next), ratePerSecond, threshold);
                }
            }
            return true;
        }

        public void TakeBackSteps() => EndApproach();

    }
}
