using System.Numerics;
using Halaman.Engine.Animation;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;

namespace Halaman.Book.Animation;

/// <summary>The side of the screen a slide comes from or goes to.</summary>
public enum Posisi
{
    ATAS = 0,
    BAWAH = 1,
    KIRI = 2,
    KANAN = 3,
}

/// <summary>
/// Slides its object in from beyond one side of the screen to its rest position, or out
/// beyond a side and hides it, optionally overshooting the rest position by
/// <see cref="bounciness"/> UI units first.
/// </summary>
public sealed class SlideAnimation : Component
{
    private const float Threshold = 0.1f;

    private float speedValue = 5f;
    public float bounciness = 0f;
    private Vector2 defaultPosition;
    private bool playingValue;
    private SlideSteps? steps;

    /// <summary>Hundreds of UI units a second. A change applies from the next frame, to a slide under way too.</summary>
    public float speed
    {
        get => speedValue;
        set
        {
            speedValue = value;
            steps?.SpeedChanged();
        }
    }

    /// <summary>Told whenever a slide starts or stops (the object's facade).</summary>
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

    public void setDefaultPosition(Vector2 defaultPos) => defaultPosition = defaultPos;

    /// <summary>Starts a slide in from <paramref name="posisi"/>; the first step runs before this returns.</summary>
    public void slideIn(Posisi posisi)
    {
        StopAllRoutines();
        playing = true;
        var (offset, bouncePos) = SideOffset(posisi);
        SceneObject.Rect.AnchoredPosition = defaultPosition + offset;
        if (MayStartMotion())
            Steps().Begin(bouncePos, defaultPosition, hideAtEnd: false);
        else
            playing = false;
    }

    /// <summary>Starts a slide out toward <paramref name="posisi"/> from wherever the object stands; it ends hidden.</summary>
    public void slideOut(Posisi posisi)
    {
        StopAllRoutines();
        var (offset, bouncePos) = SideOffset(posisi);
        Vector2 newPos = defaultPosition + offset;
        if (!IsActiveAndEnabled)
        {
            playing = false;
            return;
        }
        playing = true;
        Steps().Begin(bouncePos, newPos, hideAtEnd: true);
    }

    public bool isPlaying() => playing;

    /// <summary>Ends any slide at once and puts the object at its rest position; visibility is left as it is.</summary>
    public void stopAnimation()
    {
        StopAllRoutines();
        SceneObject.Rect.AnchoredPosition = defaultPosition;
        playing = false;
    }

    // A slide started by a component listed before this one, in this same activation, is
    // already under way and keeps its flag; anything older ended with the deactivation.
    protected override void OnActivate()
    {
        if (steps == null || !steps.IsRunning)
            playing = false;
    }

    protected override void OnDeactivate() => playing = false;

    private (Vector2 Offset, Vector2 BouncePos) SideOffset(Posisi posisi)
    {
        float screenW = Runtime.Canvas.PixelWidth;
        float screenH = Runtime.Canvas.PixelHeight;
        Vector2 size = UiLayout.Of(SceneObject, Runtime.Canvas).Size;
        Vector3 scale = SceneObject.Rect.LocalScale;
        Vector2 d = defaultPosition;
        float b = bounciness;
        return posisi switch
        {
            Posisi.ATAS => (new Vector2(0f, screenH + size.Y * scale.Y), new Vector2(d.X, d.Y - b)),
            Posisi.BAWAH => (new Vector2(0f, -screenH - size.Y * scale.Y), new Vector2(d.X, d.Y + b)),
            Posisi.KIRI => (new Vector2(-screenW - size.X * scale.X, 0f), new Vector2(d.X + b, d.Y)),
            Posisi.KANAN => (new Vector2(screenW + size.X * scale.X, 0f), new Vector2(d.X - b, d.Y)),
            _ => (Vector2.Zero, d),
        };
    }

    private SlideSteps Steps() => steps ??= new SlideSteps(this);

    /// <summary>
    /// A slide in or out: through the overshoot point when bouncy, then to the end, set exactly;
    /// a slide out then hides the object. The first frame of each leg is taken here, the frames
    /// after it up to the leg's target by the tween. Kept and begun anew, so a slide started
    /// again and again allocates nothing (every slide first stops the last).
    /// </summary>
    private sealed class SlideSteps : ITweenOwner
    {
        private readonly SlideAnimation owner;
        private readonly Tween tween;
        private Vector2 bouncePos;
        private Vector2 end;
        private bool hideAtEnd;
        private int phase;

        public SlideSteps(SlideAnimation owner)
        {
            this.owner = owner;
            tween = owner.NewTween(this);
        }

        public bool IsRunning => tween.IsRunning;

        public void SpeedChanged()
        {
            if (tween.IsRunning)
                tween.Rate = owner.speed * 100f;
        }

        public void Begin(Vector2 bounce, Vector2 to, bool hideAtEnd)
        {
            bouncePos = bounce;
            end = to;
            this.hideAtEnd = hideAtEnd;
            phase = 0;
            Step();
        }

        public void Arrived(Tween _) => Step();

        private void Step()
        {
            if (phase == 0)
                phase = owner.bounciness > 0f ? 1 : 2;
            if (phase == 1)
            {
                if (Toward(bouncePos))
                    return;
                phase = 2;
            }
            if (phase == 2)
            {
                if (Toward(end))
                    return;
                phase = 3;
                owner.SceneObject.Rect.AnchoredPosition = end;
                owner.playing = false;
                if (hideAtEnd)
                    owner.SceneObject.SetActive(false);
            }
        }

        // One frame toward the target; the tween takes the frames after it until it is reached.
        private bool Toward(Vector2 target)
        {
            var rect = owner.SceneObject.Rect;
            Vector2 pos = rect.AnchoredPosition;
            float rate = owner.speed * 100f;
            if (!Stepping.Approach(ref pos, target, rate * owner.Time.DeltaTime, Threshold))
                return false;
            rect.AnchoredPosition = pos;
            tween.Start(rect, TweenProperty.Position, target, rate, Threshold);
            return true;
        }
    }
}
