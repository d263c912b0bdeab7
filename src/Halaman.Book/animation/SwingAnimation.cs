using System.Collections;
using System.Numerics;
using Halaman.Book.Effects;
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

    private bool FacadePlaying() => GetComponent<CanvasAnimation>() is { } ca && ca.isPlaying();

    private IEnumerator AxisSwing(Vector2 dist)
    {
        Vector2 swing1 = defaultPosition - dist;
        Vector2 swing2 = defaultPosition + dist;
        bool isSwing1 = false;
        yield return Wait.Seconds(delaySecond);
        while (true)
        {
            if (stop)
            {
                SceneObject.Rect.AnchoredPosition = defaultPosition;
                yield break;
            }
            if (!FacadePlaying())
            {
                Vector2 pos = SceneObject.Rect.AnchoredPosition;
                float maxStep = speed * 1000f * Time.DeltaTime;
                if (Stepping.Approach(ref pos, isSwing1 ? swing2 : swing1, maxStep, PositionThreshold))
                    SceneObject.Rect.AnchoredPosition = pos;
                else
                    isSwing1 = !isSwing1;
            }
            yield return null;
        }
    }

    private IEnumerator ScaleSwing(Vector2 dist)
    {
        Vector2 swing1 = defaultScale - dist / 100f;
        Vector2 swing2 = defaultScale + dist / 100f;
        bool isSwing1 = false;
        yield return Wait.Seconds(delaySecond);
        while (true)
        {
            if (stop)
            {
                SceneObject.Rect.LocalScale = Stepping.Scale(defaultScale);
                yield break;
            }
            if (!FacadePlaying())
            {
                Vector2 scale = Stepping.Xy(SceneObject.Rect.LocalScale);
                float maxStep = speed * 10f * Time.DeltaTime;
                if (Stepping.Approach(ref scale, isSwing1 ? swing2 : swing1, maxStep, ScaleThreshold))
                    SceneObject.Rect.LocalScale = Stepping.Scale(scale);
                else
                    isSwing1 = !isSwing1;
            }
            yield return null;
        }
    }

    private IEnumerator RotationSwing()
    {
        Vector3 swing1 = defaultRotation - new Vector3(0f, 0f, distance);
        Vector3 swing2 = defaultRotation + new Vector3(0f, 0f, distance);
        bool isSwing1 = false;
        yield return Wait.Seconds(delaySecond);
        while (true)
        {
            if (stop)
            {
                SceneObject.Rect.LocalRotation = defaultRotation;
                yield break;
            }
            if (!FacadePlaying())
            {
                Vector3 target = isSwing1 ? swing2 : swing1;
                // Angles are compared as signed values: 350 degrees stands 10 below 0, not 350 above.
                Vector3 angles = Stepping.NearestAngles(SceneObject.Rect.LocalRotation, target);
                float maxStep = speed * 1000f * Time.DeltaTime;
                if (Stepping.Approach(ref angles, target, maxStep, AngleThreshold))
                    SceneObject.Rect.LocalRotation = angles;
                else
                    isSwing1 = !isSwing1;
            }
            yield return null;
        }
    }
}
