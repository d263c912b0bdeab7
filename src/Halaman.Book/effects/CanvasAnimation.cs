using System.Numerics;
using Halaman.Book.Animation;
using Halaman.Book.Core;
using Halaman.Engine.Routines;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Effects;

/// <summary>
/// The one way the rest of the app moves a UI object: it finds the object's animation
/// components, records its rest pose into them, handles its opacity on activation, plays,
/// stops, times out and chains its motions, and tells whether the object is moving.
/// </summary>
public sealed class CanvasAnimation : Component, IMotionWatcher
{
    private const float AlphaReturnSeconds = 1.0f;

    public float forceStopAnimationAfterSecond = 0f;
    public bool disableTransparent = false;
    public bool keepTransparent = false;
    private SlideAnimation? slideAnimation;
    private BounceAnimation? bounceAnimation;
    private SwingAnimation? swingAnimation;
    private MoveAnimation? moveAnimation;
    private FadeAnimation? fadeAnimation;
    private bool queueing;
    private bool holding;

    protected override void OnCreate()
    {
        findObject();
        initialize();
        // The object's first facade holds its swings (every one of them, running or not) while
        // its slide, bounce or move plays; until now nothing held them.
        if (GetComponent<CanvasAnimation>() != this)
            return;
        if (slideAnimation != null)
            slideAnimation.Watcher = this;
        if (bounceAnimation != null)
            bounceAnimation.Watcher = this;
        if (moveAnimation != null)
            moveAnimation.Watcher = this;
        PlayingChanged();
    }

    /// <summary>A slide, bounce or move of the object started or stopped: the swings hold while any plays.</summary>
    void IMotionWatcher.PlayingChanged() => PlayingChanged();

    private void PlayingChanged()
    {
        bool playing = isPlaying();
        if (playing == holding)
            return;
        holding = playing;
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is SwingAnimation each)
                each.Hold(playing);
        }
    }

    protected override void OnActivate()
    {
        if (!disableTransparent)
            SceneObject.EnsureGroup().Alpha = 0f;
        if (!keepTransparent)
            Schedule(nameof(alphaToMax), AlphaReturnSeconds);
    }

    private void findObject()
    {
        slideAnimation = GetComponent<SlideAnimation>();
        bounceAnimation = GetComponent<BounceAnimation>();
        swingAnimation = GetComponent<SwingAnimation>();
        moveAnimation = GetComponent<MoveAnimation>();
        fadeAnimation = GetComponent<FadeAnimation>();
        var missing = new List<string>();
        if (slideAnimation == null) missing.Add(nameof(SlideAnimation));
        if (bounceAnimation == null) missing.Add(nameof(BounceAnimation));
        if (swingAnimation == null) missing.Add(nameof(SwingAnimation));
        if (moveAnimation == null) missing.Add(nameof(MoveAnimation));
        if (fadeAnimation == null) missing.Add(nameof(FadeAnimation));
        // A missing component only makes its motions do nothing; the book maker hears about it once.
        if (missing.Count > 0)
            Log.Warning($"CanvasAnimation on '{SceneObject.Path}' has no {string.Join(", ", missing)}; those motions do nothing.");
    }

    private void initialize()
    {
        var rect = SceneObject.Rect;
        Vector2 position = rect.AnchoredPosition;
        Vector2 scale = new(rect.LocalScale.X, rect.LocalScale.Y);
        slideAnimation?.setDefaultPosition(position);
        bounceAnimation?.setDefaultScale(scale);
        swingAnimation?.setDefaultPosition(position);
        swingAnimation?.setDefaultScale(scale);
        moveAnimation?.setDefaultPosition(position);
    }

    /// <summary>Full opacity at once.</summary>
    public void alphaToMax() => SceneObject.EnsureGroup().Alpha = 1f;

    /// <summary>Stops every motion but a move, and every queued play still waiting.</summary>
    public void stopAnimation()
    {
        StopAllRoutines();
        slideAnimation?.stopAnimation();
        bounceAnimation?.stopAnimation();
        swingAnimation?.stopAnimation();
        fadeAnimation?.stopAnimation();
    }

    public void slideIn(Posisi posisi)
    {
        slideAnimation?.slideIn(posisi);
        alphaToMax();
        forceStopAnimation();
    }

    public void slideOut(Posisi posisi)
    {
        slideAnimation?.slideOut(posisi);
        alphaToMax();
        forceStopAnimation();
    }

    public void bounceIn(bool membesar, bool isBouncing)
    {
        bounceAnimation?.bounceIn(membesar, isBouncing);
        alphaToMax();
        forceStopAnimation();
    }

    public void bounceOut(bool membesar, bool isBouncing)
    {
        bounceAnimation?.bounceOut(membesar, isBouncing);
        alphaToMax();
        forceStopAnimation();
    }

    public void swing(SwingDirection direction)
    {
        swingAnimation?.startSwing(direction);
        alphaToMax();
    }

    /// <summary>Moves by the move component's configured distance from the rest position.</summary>
    public void moveToSet()
    {
        moveAnimation?.moveToDistanceSet();
        alphaToMax();
    }

    public void moveToSet(Vector2 distance)
    {
        moveAnimation?.moveToDistanceSet(distance);
        alphaToMax();
    }

    public void moveToDefault()
    {
        moveAnimation?.moveToDefaultPos();
        alphaToMax();
    }

    /// <summary>Starts the opacity pulse; unlike the other plays it leaves the opacity to the fade.</summary>
    public void autoFade() => fadeAnimation?.fadeInAndOut();

    /// <summary>True while the object's slide, bounce or move plays; a swing or a fade does not count.</summary>
    public bool isPlaying()
    {
        if (slideAnimation != null && slideAnimation.isPlaying())
            return true;
        if (bounceAnimation != null && bounceAnimation.isPlaying())
            return true;
        return moveAnimation != null && moveAnimation.isPlaying();
    }

    /// <summary>True from the call of a queued play until the first of them has played.</summary>
    public bool isQueueing() => queueing;

    private void forceStopAnimation()
    {
        if (forceStopAnimationAfterSecond > 0f)
            Schedule(nameof(stopAnimation), forceStopAnimationAfterSecond);
    }

    // ---- queued plays: each waits until playAfter has been seen moving and then at rest ----

    public void slideIn(Posisi posisi, CanvasAnimation playAfter) =>
        Queue(playAfter, raiseAlpha: false, QueuedPlay.SlideIn, side: posisi);

    public void slideOut(Posisi posisi, CanvasAnimation playAfter) =>
        Queue(playAfter, raiseAlpha: true, QueuedPlay.SlideOut, side: posisi);

    public void bounceIn(bool membesar, bool isBouncing, CanvasAnimation playAfter) =>
        Queue(playAfter, raiseAlpha: false, QueuedPlay.BounceIn, membesar: membesar, isBouncing: isBouncing);

    public void bounceOut(bool membesar, bool isBouncing, CanvasAnimation playAfter) =>
        Queue(playAfter, raiseAlpha: true, QueuedPlay.BounceOut, membesar: membesar, isBouncing: isBouncing);

    public void swing(SwingDirection direction, CanvasAnimation playAfter) =>
        Queue(playAfter, raiseAlpha: true, QueuedPlay.Swing, direction: direction);

    public void moveToSet(CanvasAnimation playAfter) => moveToSet(Vector2.Zero, playAfter);

    public void moveToSet(Vector2 distance, CanvasAnimation playAfter) =>
        Queue(playAfter, raiseAlpha: true, QueuedPlay.MoveToSet, distance: distance);

    public void moveToDefault(CanvasAnimation playAfter) =>
        Queue(playAfter, raiseAlpha: true, QueuedPlay.MoveToDefault);

    public void autoFade(CanvasAnimation playAfter) =>
        Queue(playAfter, raiseAlpha: false, QueuedPlay.AutoFade);

    private enum QueuedPlay
    {
        SlideIn,
        SlideOut,
        BounceIn,
        BounceOut,
        Swing,
        MoveToSet,
        MoveToDefault,
        AutoFade,
    }

    private readonly RunPool<QueuedRun> queued;

    public CanvasAnimation() => queued = new(() => new QueuedRun(this));

    private void Queue(CanvasAnimation playAfter, bool raiseAlpha, QueuedPlay play, Posisi side = default,
        bool membesar = false, bool isBouncing = false, SwingDirection direction = default, Vector2 distance = default)
    {
        queueing = true;
        var free = queued.Take();
        free.Begin(playAfter, raiseAlpha, play);
        free.side = side;
        free.membesar = membesar;
        free.isBouncing = isBouncing;
        free.direction = direction;
        free.distance = distance;
        StartRoutine(free, ref free.Handle);
    }

    /// <summary>One queued play: waits until its object to follow has been seen moving and then at rest, then plays.</summary>
    private sealed class QueuedRun(CanvasAnimation owner) : PooledRun
    {
        public Posisi side;
        public SwingDirection direction;
        public Vector2 distance;
        public bool membesar;
        public bool isBouncing;
        private CanvasAnimation? playAfter;
        private QueuedPlay play;
        private bool raiseAlpha;
        private bool begun;
        private bool seenPlaying;

        public void Begin(CanvasAnimation after, bool raise, QueuedPlay what)
        {
            playAfter = after;
            raiseAlpha = raise;
            play = what;
            begun = false;
            seenPlaying = false;
        }

        protected override bool Next()
        {
            if (playAfter == null)
                return false;
            if (!begun)
            {
                begun = true;
                // Entering motions stay at the opacity activation left until their turn; the rest wait visibly.
                if (raiseAlpha)
                    owner.alphaToMax();
                else
                    owner.CancelScheduled(nameof(alphaToMax));
            }
            if (!seenPlaying)
            {
                if (!playAfter.isPlaying())
                    return true;
                seenPlaying = true;
            }
            if (playAfter.isPlaying())
                return true;
            playAfter = null;
            Play();
            owner.queueing = false;
            return false;
        }

        private void Play()
        {
            switch (play)
            {
                case QueuedPlay.SlideIn: owner.slideIn(side); break;
                case QueuedPlay.SlideOut: owner.slideOut(side); break;
                case QueuedPlay.BounceIn: owner.bounceIn(membesar, isBouncing); break;
                case QueuedPlay.BounceOut: owner.bounceOut(membesar, isBouncing); break;
                case QueuedPlay.Swing: owner.swing(direction); break;
                case QueuedPlay.MoveToSet:
                    // The tolerance of vector equality: a distance this small means "the configured one".
                    if (distance.LengthSquared() < 1e-10f)
                        owner.moveToSet();
                    else
                        owner.moveToSet(distance);
                    break;
                case QueuedPlay.MoveToDefault: owner.moveToDefault(); break;
                case QueuedPlay.AutoFade: owner.autoFade(); break;
            }
        }

    }
}
