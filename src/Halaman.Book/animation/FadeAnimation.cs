using Halaman.Book.Core;
using Halaman.Engine.Routines;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Animation;

/// <summary>
/// Pulses its object's opacity: up to full, held for <see cref="delay"/> seconds, down to
/// nothing, held again, and so on until told to stop.
/// </summary>
public sealed class FadeAnimation : Component
{
    public float speed = 0.1f;
    public float delay = 1f;
    public bool autoStart = false;
    private bool stop;
    private readonly RunPool<FadeRun> runs;

    public FadeAnimation() => runs = new(() => new FadeRun(this));

    /// <summary>Clears the stop flag and starts one more fade beside any that runs.</summary>
    public void fadeInAndOut()
    {
        stop = false;
        var free = runs.Take();
        StartRoutine(free.Begin(), ref free.Handle);
    }

    /// <summary>Every running fade sets full opacity at its next step and ends.</summary>
    public void stopAnimation() => stop = true;

    protected override void OnFirstFrame()
    {
        if (autoStart)
            fadeInAndOut();
    }

    /// <summary>One pulse of the opacity, up and down with a hold at each end, until the stop flag is seen.</summary>
    private sealed class FadeRun(FadeAnimation owner) : RoutineSteps, IFreeRun
    {
        public Routine? Handle;
        private bool isMax;
        private float del;

        // Its step calls nothing that could start a swing or a fade, so an ended run is free.
        public bool Free => Handle is not { IsRunning: true };

        public FadeRun Begin()
        {
            isMax = false;
            del = 0f;
            return this;
        }


        protected override bool Step()
        {
            var group = owner.SceneObject.EnsureGroup();
            if (owner.stop)
            {
                group.Alpha = 1f;
                return false;
            }
            float dt = owner.Time.DeltaTime;
            float speed = owner.speed;
            if (!isMax)
            {
                group.Alpha += speed * dt;
                if (group.Alpha >= 1f)
                {
                    del += dt;
                    if (del > owner.delay)
                    {
                        isMax = true;
                        del = 0f;
                    }
                }
            }
            else
            {
                group.Alpha -= speed * dt;
                if (group.Alpha <= 0f)
                {
                    del += dt;
                    if (del > owner.delay)
                    {
                        isMax = false;
                        del = 0f;
                    }
                }
            }
            return true;
        }

    }
}
