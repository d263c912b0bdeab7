using Halaman.Desktop.Hosting;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;

namespace Halaman.Desktop.Detection;

/// <summary>Steps a session at the benchmark's frame time and taps like a finger: down on one frame, up on the next.</summary>
internal sealed class FrameStepper
{
    private readonly AppSession session;

    public FrameStepper(AppSession session) => this.session = session;

    public double Time => session.Runtime.Time.SinceStart;

    public void Step() => session.Runtime.Step((float)DetectionBench.FrameSeconds);

    public void RunUntil(double seconds)
    {
        while (Time < seconds - 1e-9)
            Step();
    }

    public void Tap(SceneObject target)
    {
        var runtime = session.Runtime;
        var at = UiLayout.CenterPixels(target, runtime.Canvas);
        runtime.Input.PointerDown(at);
        runtime.Input.SetTouchCount(1);
        Step();
        runtime.Input.PointerUp(at);
        runtime.Input.SetTouchCount(0);
        Step();
    }
}
