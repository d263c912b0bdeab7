using BenchmarkDotNet.Attributes;
using Halaman.Desktop.Window;

namespace Halaman.Bench;

/// <summary>
/// The F12 overlay's figures and header for one frame while it is visible: a frame recorded,
/// the figures summed, the header asked for. The goal: no allocation while the figures as
/// shown stay the same (frames a little apart, as a steady 60 fps gives).
/// </summary>
[MemoryDiagnoser]
public class FrameFiguresBenchmark
{
    private readonly FrameFigures figures = new();
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < FrameFigures.Frames; i++)
            figures.Add(1 / 60.0, 0.004);
        figures.Header("Noto Sans", true, "TarsikaDanLumo");
    }

    [Benchmark]
    public string VisibleFrame()
    {
        // Jitter of a microsecond either way moves no figure as shown.
        frame++;
        figures.Add(1 / 60.0 + ((frame & 1) == 0 ? 1e-6 : -1e-6), 0.004);
        return figures.Header("Noto Sans", true, "TarsikaDanLumo");
    }
}
