using System.Collections;
using System.Numerics;
using Halaman.Engine.Routines;
using Halaman.Engine.Scenes;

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
    private IMotionFacade? facade;
    private int facadeLookedUpAt = -1;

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
                StartRoutine(AxisSwing(new Vector2(distance, 0f)));
                break;
            case SwingDirection.VERTICAL:
                StartRoutine(AxisSwing(new Vector2(0f, distance)));
                break;
            case SwingDirection.TO_SCREEN:
                StartRoutine(ScaleSwing(new Vector2(distance, distance)));
                break;
            case SwingDirection.ROTATION:
                StartRoutine(RotationSwing());
                break;
        }
    }

    /// <summary>Every running swing puts its property back to rest at its next step and ends.</summary>
    public void stopAnimation() => stop = true;

    protected override void OnActivate() => startSwing(direction);

    protected override void OnDeactivate()
    {
        SceneObject.Rect.AnchoredPosition = defaultPosition;
        SceneObject.Rect.LocalScale = Stepping.Scale(defaultScale);
    }

    private bool FacadePlaying()
    {
        // Looked up again only when the object's components change.
        int count = SceneObject.Components.Count;
        if (count != facadeLookedUpAt)
        {
            facade = GetComponent<IMotionFacade>();
            facadeLookedUpAt = count;
        }
        return facade != null && facade.isPlaying();
    }

    private enum Property
    {
        Position,
        Scale,
        Rotation,
    }

    private IEnumerator AxisSwing(Vector2 dist) =>
        Swing(Property.Position, new Vector3(defaultPosition, 0f), new Vector3(dist, 0f), speed * 1000f, PositionThreshold);

    private IEnumerator ScaleSwing(Vector2 dist) =>
        Swing(Property.Scale, new Vector3(defaultScale, 0f), new Vector3(dist / 100f, 0f), speed * 10f, ScaleThreshold);

    private IEnumerator RotationSwing() =>
        Swing(Property.Rotation, defaultRotation, new Vector3(0f, 0f, distance), speed * 1000f, AngleThreshold);

    private Vector3 Read(Property property)
    {
        var rect = SceneObject.Rect;
        return property switch
        {
            Property.Position => new Vector3(rect.AnchoredPosition, 0f),
            Property.Scale => new Vector3(Stepping.Xy(rect.LocalScale), 0f),
            _ => rect.LocalRotation,
        };
    }

    private void Write(Property property, Vector3 v)
    {
        var rect = SceneObject.Rect;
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

    /// <summary>
    /// One swing of a property between rest − offset and rest + offset. Positions and scales
    /// travel with z = 0, so their distances are the two-dimensional ones.
    /// </summary>
    private IEnumerator Swing(Property property, Vector3 rest, Vector3 offset, float ratePerSecond, float threshold)
    {
        bool angles = property == Property.Rotation;
        Vector3 swing1 = rest - offset;
        Vector3 swing2 = rest + offset;
        bool isSwing1 = false;
        yield return Wait.Seconds(delaySecond);
        while (true)
        {
            if (stop)
            {
                Write(property, rest);
                yield break;
            }
            if (!FacadePlaying())
            {
                Vector3 target = isSwing1 ? swing2 : swing1;
                Vector3 value = Read(property);
                // Angles are compared as signed values: 350 degrees stands 10 below 0, not 350 above.
                if (angles)
                    value = Stepping.NearestAngles(value, target);
                if (Stepping.Approach(ref value, target, ratePerSecond * Time.DeltaTime, threshold))
                    Write(property, value);
                else
                    isSwing1 = !isSwing1;
            }
            yield return null;
        }
    }
}
