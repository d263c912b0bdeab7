using System.Numerics;
using Halaman.Engine.Routines;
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

    /// <summary>
    /// Hundreds of UI units a second. A change applies from the next frame, to a move under way
    /// too: the runner, which takes a move's plain frames, hands them back to read it.
    /// </summary>
    public float speed
    {
        get => speedValue;
        set
        {
            speedValue = value;
            foreach (var run in runs)
                run.TakeBackSteps();
        }
    }
    private Vector2 defaultPosition;
    private bool playing;
    private readonly List<MoveRun> runs = new();

    public void setDefaultPosition(Vector2 position) => defaultPosition = position;

    /// <summary>Moves to the rest position plus the configured <see cref="distance"/>.</summary>
    public void moveToDistanceSet() => Move(defaultPosition + distance);

    /// <summary>Moves to the rest position plus <paramref name="dist"/>.</summary>
    public void moveToDistanceSet(Vector2 dist) => Move(defaultPosition + dist);

    public void moveToDefaultPos() => Move(defaultPosition);

    public bool isPlaying() => playing;

    // Hiding the object ends every move routine where it stands; the flag follows them, so
    // callers waiting for the object to come to rest go on.
    protected override void OnDeactivate() => playing = false;

    private void Move(Vector2 where)
    {
        // Two moves pulling toward different targets would hold the object between them for
        // ever, playing all the while; the newer target wins instead.
        foreach (var run in runs)
        {
            if (run.IsRunning && run.Where != where)
                StopRoutine(run.Handle);
        }
        playing = true;
        // A finished run is started again rather than a new one made, so moving again and
        // again allocates nothing.
        MoveRun? free = null;
        foreach (var run in runs)
        {
            if (!run.IsRunning)
            {
                free = run;
                break;
            }
        }
        if (free == null)
            runs.Add(free = new MoveRun(this));
        if (StartRoutine(free.Begin(where), ref free.Handle) == null)
            playing = false;
    }

    /// <summary>One move: toward its target by the speed each frame, then set exactly on it.</summary>
    private sealed class MoveRun(MoveAnimation owner) : RoutineSteps
    {
        public Routine? Handle;
        public Vector2 Where;
        private bool done;

        public bool IsRunning => Handle is { IsRunning: true };

        public void TakeBackSteps() => EndApproach();

        public MoveRun Begin(Vector2 where)
        {
            Where = where;
            done = false;
            return this;
        }


        protected override bool Step()
        {
            if (done)
                return false;
            var rect = owner.SceneObject.Rect;
            Vector2 pos = rect.AnchoredPosition;
            float rate = owner.speed * 100f;
            if (Stepping.Approach(ref pos, Where, rate * owner.Time.DeltaTime, Threshold))
            {
                rect.AnchoredPosition = pos;
                Approaching(rect, RectMotion.Position, Where, rate, Threshold);
                return true;
            }
            rect.AnchoredPosition = Where;
            owner.playing = false;
            done = true;
            return false;
        }

    }
}
