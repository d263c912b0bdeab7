using System.Numerics;
using Halaman.Engine.Animation;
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
    private bool playingValue;
    private BounceSteps? steps;

    /// <summary>Scale units a second (twice that for the last leg). A change applies from the next frame, to a bounce under way too.</summary>
    public float speed
    {
        get => speedValue;
        set
        {
            speedValue = value;
            steps?.SpeedChanged();
        }
    }

    /// <summary>Told whenever a bounce starts or stops (the object's facade).</summary>
    internal IMotionWatcher? Watcher { get; set; }

    private bool playing
    {
        get => playingValue;
        set
        {
            if (playingValue == value)
                return;
            playingValue = value;
            Watcher?.PlayingChanged();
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
        if (MayStartMotion())
            Steps().Begin(isBouncing, bounceScale, defaultScale, hideAtEnd: false);
        else
            playing = false;
    }

    /// <summary>Starts a bounce out from the current scale, to double size when <paramref name="membesar"/>, else to 0; it ends hidden.</summary>
    public void bounceOut(bool membesar, bool isBouncing)
    {
        StopAllRoutines();
        playing = true;
        Vector2 newScale = membesar ? 2f * defaultScale : Vector2.Zero;
        Vector2 bounceScale = membesar ? defaultScale / 2f : 2f * defaultScale;
        if (MayStartMotion())
            Steps().Begin(isBouncing, bounceScale, newScale, hideAtEnd: true);
        else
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

    private BounceSteps Steps() => steps ??= new BounceSteps(this);

    /// <summary>
    /// A bounce in or out: to the overshoot scale at speed when bouncing, then to the end scale
    /// at twice that, set exactly; a bounce out then hides the object. The first frame of each
    /// leg is taken here, the frames after it by the tween. Kept and begun anew, so a bounce
    /// started again and again allocates nothing.
    /// </summary>
    private sealed class BounceSteps : ITweenOwner
    {
        private readonly BounceAnimation owner;
        private readonly Tween tween;
        private Vector2 bounceScale;
        private Vector2 end;
        private bool hideAtEnd;
        private int phase;

        public BounceSteps(BounceAnimation owner)
        {
            this.owner = owner;
            tween = owner.NewTween(this);
        }

        public void SpeedChanged()
        {
            if (tween.IsRunning)
                tween.Rate = phase == 1 ? owner.speed : 2f * owner.speed;
        }

        public void Begin(bool bouncing, Vector2 overshoot, Vector2 to, bool hideAtEnd)
        {
            bounceScale = overshoot;
            end = to;
            this.hideAtEnd = hideAtEnd;
            phase = bouncing ? 1 : 2;
            Step();
        }

        public void Arrived(Tween _) => Step();

        private void Step()
        {
            if (phase == 1)
            {
                if (Toward(bounceScale, owner.speed))
                    return;
                phase = 2;
            }
            if (phase == 2)
            {
                if (Toward(end, 2f * owner.speed))
                    return;
                phase = 3;
                owner.SceneObject.Rect.LocalScale = Stepping.Scale(end);
                owner.playing = false;
                if (hideAtEnd)
                    owner.SceneObject.SetActive(false);
            }
        }

        // One frame toward the target; the tween takes the frames after it until it is reached.
        private bool Toward(Vector2 target, float rate)
        {
            var rect = owner.SceneObject.Rect;
            Vector2 scale = Stepping.Xy(rect.LocalScale);
            if (!Stepping.Approach(ref scale, target, rate * owner.Time.DeltaTime, Threshold))
                return false;
            rect.LocalScale = Stepping.Scale(scale);
            tween.Start(rect, TweenProperty.Scale, target, rate, Threshold);
            return true;
        }
    }
}
