using System.Collections;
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

    /// <summary>Clears the stop flag and starts one more fade beside any that runs.</summary>
    public void fadeInAndOut()
    {
        stop = false;
        StartRoutine(FadeRoutine());
    }

    /// <summary>Every running fade sets full opacity at its next step and ends.</summary>
    public void stopAnimation() => stop = true;

    protected override void OnFirstFrame()
    {
        if (autoStart)
            fadeInAndOut();
    }

    private IEnumerator FadeRoutine()
    {
        bool isMax = false;
        float del = 0f;
        while (true)
        {
            var group = SceneObject.EnsureGroup();
            if (stop)
            {
                group.Alpha = 1f;
                yield break;
            }
            float dt = Time.DeltaTime;
            if (!isMax)
            {
                group.Alpha += speed * dt;
                if (group.Alpha >= 1f)
                {
                    del += dt;
                    if (del > delay)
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
                    if (del > delay)
                    {
                        isMax = false;
                        del = 0f;
                    }
                }
            }
            yield return null;
        }
    }
}
