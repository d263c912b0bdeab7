using System.Collections;
using System.Numerics;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Animation;

/// <summary>
/// Makes its object appear by growing from nothing or shrinking from double size to its
/// rest scale, and disappear by growing to double size or shrinking to nothing, each
/// optionally with one overshoot first.
/// </summary>
public sealed class BounceAnimation : Component
{
    private const float Threshold = 0.0001f;

    public float speed = 5f;
    private Vector2 defaultScale;
    private bool playing;

    public void setDefaultScale(Vector2 _defaultScale) => defaultScale = _defaultScale;

    /// <summary>Starts a bounce in: from 0 when <paramref name="membesar"/>, else from double size.</summary>
    public void bounceIn(bool membesar, bool isBouncing)
    {
        StopAllRoutines();
        playing = true;
        SceneObject.Rect.LocalScale = membesar ? Vector3.Zero : Stepping.Scale(2f * defaultScale);
        Vector2 bounceScale = membesar ? 2f * defaultScale : defaultScale / 2f;
        if (StartRoutine(BounceRoutine(isBouncing, bounceScale, defaultScale, hideAtEnd: false)) == null)
            playing = false;
    }

    /// <summary>Starts a bounce out from the current scale, to double size when <paramref name="membesar"/>, else to 0; it ends hidden.</summary>
    public void bounceOut(bool membesar, bool isBouncing)
    {
        StopAllRoutines();
        playing = true;
        Vector2 newScale = membesar ? 2f * defaultScale : Vector2.Zero;
        Vector2 bounceScale = membesar ? defaultScale / 2f : 2f * defaultScale;
        if (StartRoutine(BounceRoutine(isBouncing, bounceScale, newScale, hideAtEnd: true)) == null)
            playing = false;
    }

    public bool isPlaying() => playing;

    /// <summary>Ends any bounce at once and restores the rest scale; visibility is left as it is.</summary>
    public void stopAnimation()
    {
        StopAllRoutines();
        SceneObject.Rect.LocalScale = Stepping.Scale(defaultScale);
        playing = false;
    }

    // Hiding the object ends the bounce routine where it stands; the flag follows it, so
    // callers waiting for the object to come to rest go on.
    protected override void OnDeactivate() => playing = false;

    // The bounce-in and bounce-out routines: to the overshoot scale at speed when bouncing,
    // then to the end scale at twice that, set exactly; a bounce out then hides the object.
    private IEnumerator BounceRoutine(bool isBouncing, Vector2 bounceScale, Vector2 end, bool hideAtEnd)
    {
        if (isBouncing)
        {
            while (Step(bounceScale, speed))
                yield return null;
        }
        while (Step(end, 2f * speed))
            yield return null;
        SceneObject.Rect.LocalScale = Stepping.Scale(end);
        playing = false;
        if (hideAtEnd)
            SceneObject.SetActive(false);
    }

    private bool Step(Vector2 target, float rate)
    {
        Vector2 scale = Stepping.Xy(SceneObject.Rect.LocalScale);
        if (!Stepping.Approach(ref scale, target, rate * Time.DeltaTime, Threshold))
            return false;
        SceneObject.Rect.LocalScale = Stepping.Scale(scale);
        return true;
    }
}
