using System.Numerics;
using Halaman.Book.Core;
using Halaman.Engine.Animation;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Animation;

/// <summary>
/// Moves its object from where it stands to its rest position, or to the rest position
/// plus an offset, and reports when it has arrived. A move toward the target of one that
/// runs goes beside it (the object travels faster); a move toward another target takes over.
/// </summary>
public sealed class MoveAnimation : Component
{
    private const float Threshold = 0.1f;

    public Vector2 distance;
    private float speedValue = 5f;

    /// <summary>Hundreds of UI units a second. A change applies from the next frame, to a move under way too.</summary>
    public float speed
    {
        get => speedValue;
        set
        {
            speedValue = value;
            for (int i = 0; i < runs.Count; i++)
                runs[i].SpeedChanged();
        }
    }
    private Vector2 defaultPosition;
    private bool playingValue;
    private readonly RunPool<MoveRun> runs;

    public MoveAnimation() => runs = new(() => new MoveRun(this));

    /// <summary>Told whenever a move starts or the last one stops (the object's facade).</summary>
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

    public void setDefaultPosition(Vector2 position) => defaultPosition = position;

    /// <summary>Moves to the rest position plus the configured <see cref="distance"/>.</summary>
    public void moveToDistanceSet() => Move(defaultPosition + distance);

    /// <summary>Moves to the rest position plus <paramref name="dist"/>.</summary>
    public void moveToDistanceSet(Vector2 dist) => Move(defaultPosition + dist);

    public void moveToDefaultPos() => Move(defaultPosition);

    public bool isPlaying() => playing;

    // Hiding the object ends every move where it stands; the flag follows them, so callers
    // waiting for the object to come to rest go on.
    protected override void OnDeactivate() => playing = false;

    private void Move(Vector2 where)
    {
        // Two moves pulling toward different targets would hold the object between them for
        // ever, playing all the while; the newer target wins instead.
        for (int i = 0; i < runs.Count; i++)
        {
            if (runs[i].IsRunning && runs[i].Where != where)
                runs[i].Stop();
        }
        playing = true;
        if (!MayStartMotion())
        {
            playing = false;
            return;
        }
        runs.Take().Begin(where);
    }

    /// <summary>One move: toward its target by the speed each frame, then set exactly on it.</summary>
    private sealed class MoveRun : ITweenOwner, IFreeRun
    {
        private readonly MoveAnimation owner;
        private readonly Tween tween;
        public Vector2 Where;

        public MoveRun(MoveAnimation owner)
        {
            this.owner = owner;
            tween = owner.NewTween(this);
        }

        public bool IsRunning => tween.IsRunning;

        public bool Free => !tween.IsRunning;

        public void Stop() => tween.Stop();

        public void SpeedChanged()
        {
            if (tween.IsRunning)
                tween.Rate = owner.speed * 100f;
        }

        public void Begin(Vector2 where)
        {
            Where = where;
            Step();
        }

        public void Arrived(Tween _) => Step();

        // The first frame's step is taken here; the tween takes the frames after it up to the target.
        private void Step()
        {
            var rect = owner.SceneObject.Rect;
            Vector2 pos = rect.AnchoredPosition;
            float rate = owner.speed * 100f;
            if (Stepping.Approach(ref pos, Where, rate * owner.Time.DeltaTime, Threshold))
            {
                rect.AnchoredPosition = pos;
                tween.Start(rect, TweenProperty.Position, Where, rate, Threshold);
                return;
            }
            rect.AnchoredPosition = Where;
            owner.playing = false;
        }
    }
}
