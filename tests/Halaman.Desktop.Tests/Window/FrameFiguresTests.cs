using Halaman.Desktop.Window;

namespace Halaman.Desktop.Tests.Window;

public class FrameFiguresTests
{
    private static string Header(FrameFigures f) => f.Header("Sans", false, "Splash");

    [Fact]
    public void The_header_averages_the_frames_recorded_and_is_made_again_only_when_a_shown_figure_changes()
    {
        var figures = new FrameFigures();
        Assert.Equal("frame 0.0 ms (worst 0.0, work 0.0) · 0 fps · font Sans · sound silent · scene Splash", Header(figures));

        // Two frames only: the empty slots count neither in the averages nor in the rate.
        figures.Add(0.016, 0.004);
        figures.Add(0.018, 0.006);
        string first = Header(figures);
        Assert.Equal("frame 17.0 ms (worst 18.0, work 5.0) · 59 fps · font Sans · sound silent · scene Splash", first);

        // A frame that moves no figure as shown gives the same string back, not a new one.
        figures.Add(0.017, 0.005);
        Assert.Same(first, Header(figures));
        Assert.Same(first, Header(figures));

        // A worse frame, another scene, the sound device: each makes the line again.
        figures.Add(0.050, 0.005);
        Assert.Equal("frame 25.3 ms (worst 50.0, work 5.0) · 40 fps · font Sans · sound silent · scene Splash", Header(figures));
        Assert.EndsWith("· sound device · scene MainMenu", figures.Header("Sans", true, "MainMenu"));

        // The last frames only: after a full round of steady frames the slow one is forgotten.
        for (int i = 0; i < FrameFigures.Frames; i++)
            figures.Add(0.010, 0.002);
        Assert.Equal("frame 10.0 ms (worst 10.0, work 2.0) · 100 fps · font Sans · sound silent · scene Splash", Header(figures));
    }
}
