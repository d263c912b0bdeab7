using System.Numerics;
using Halaman.Engine.Routines;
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

    private float speedValue = 5f;
    private Vector2 defaultScale;
    private bool playing;
    private Routine? bounce;
    private BounceSteps? steps;

    /// <summary>
    /// Scale units a second (twice that for the last leg). A change applies from the next frame,
    /// to a bounce under way too: the runner, which takes its plain frames, hands them back.
    /// </summary>
    public float speed
    {
        get => speedValue;
        set
        {
            speedValue = value;
            steps?.TakeBackSteps();
        }
    }

    public void setDefaultScale(Vector2 _defaultScale) => defaultScale = _defaultScale;

    /// <summary>Starts a bounce in: from 0 when <paramref name="membesar"/>, else from double size.</summary>
    public void bounceIn(bool membesar, bool isBouncing)
    {
        StopAllRoutines();
        playing = true;
        SceneObject.Rect.LocalScale = membesar ? Vector3.Zero : Stepping.Scale(2f * defaultScale);
        Vector2 bounceScale = membesar ? 2f * defaultScale : defaultScale / 2f;
        if (StartRoutine(Steps(isBouncing, bounceScale, defaultScale, hideAtEnd: false), ref bounce) == null)
            playing = false;
    }

    /// <summary>Starts a bounce out from the current scale, to double size when <paramref name="membesar"/>, else to 0; it ends hidden.</summary>
    public void bounceOut(bool membesar, bool isBouncing)
    {
        StopAllRoutines();
        playing = true;
        Vector2 newScale = membesar ? 2f * defaultScale : Vector2.Zero;
        Vector2 bounceScale = membesar ? defaultScale / 2f : 2f * defaultScale;
        if (StartRoutine(Steps(isBouncing, bounceScale, newScale, hideAtEnd: true), ref bounce) == null)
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

    private BounceSteps Steps(bool isBouncing, Vector2 bounceScale, Vector2 end, bool hideAtEnd) =>
        (steps ??= new BounceSteps(this)).Begin(isBouncing, bounceScale, end, hideAtEnd);

    /// <summary>
    /// The bounce-in and bounce-out routine: to the overshoot scale at speed when bouncing, then
    /// to the end scale at twice that, set exactly; a bounce out then hides the object. Written
    /// out by hand and reused, so a bounce started again and again allocates nothing.
    /// </summary>
    private sealed class BounceSteps(BounceAnimation owner) : RoutineSteps
    {
        private bool isBouncing;
        private Vector2 bounceScale;
        private Vector2 end;
        private bool hideAtEnd;
        private int phase;

        public void TakeBackSteps() => EndApproach();

        public BounceSteps Begin(bool bouncing, Vector2 overshoot, Vector2 to, bool hide)
        {
            isBouncing = bouncing;
            bounceScale = overshoot;
            end = to;
            hideAtEnd = hide;
            phase = bouncing ? 1 : 2;
            return this;
        }


        protected override bool Step()
        {
            if (phase == 1)
            {
                if (Step(bounceScale, owner.speed))
                    return true;
                phase = 2;
            }
            if (phase == 2)
            {
                if (Step(end, 2f * owner.speed))
                    return true;
                phase = 3;
                owner.SceneObject.Rect.LocalScale = Stepping.Scale(end);
                owner.playing = false;
                if (hideAtEnd)
                    owner.SceneObject.SetActive(false);
            }
            return false;
        }

        // One frame toward the target; the frames after it, until it is reached, the runner takes.
        private bool Step(Vector2 target, float rate)
        {
            var rect = owner.SceneObject.Rect;
            Vector2 scale = Stepping.Xy(rect.LocalScale);
            if (!Stepping.Approach(ref scale, target, rate * owner.Time.DeltaTime, Threshold))
                return false;
            rect.LocalScale = Stepping.Scale(scale);
            Approaching(rect, RectMotion.Scale, target, rate, Threshold);
            return true;
        }
    }
}
