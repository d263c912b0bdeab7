using BenchmarkDotNet.Attributes;
using Halaman.Engine.Diagnostics;

namespace Halaman.Bench;

/// <summary>
/// The reading scene's per-frame diagnostic: one "Page Confirm 1 N" line through the tail, the
/// folded overlay runs and the buffered, capped log file, then the frame's flush. The goal is
/// no allocation per line.
/// </summary>
[MemoryDiagnoser]
public class LogBenchmark
{
    private string dir = "";
    private DebugLog log = null!;
    private FileLogSink sink = null!;
    private long frame;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "halaman-bench-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        log = new DebugLog(() => (frame, frame / 60.0));
        sink = FileLogSink.Open(Path.Combine(dir, "halaman.log"), append: false);
        log.AddSink(sink);
        // Fill the tail and the overlay so that their slots are reused from here on.
        for (int i = 0; i < 1000; i++)
            log.Write("Scene loaded: ", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        sink.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Benchmark]
    public void PageConfirmLine()
    {
        frame++;
        log.Write("Page Confirm 1 ", 3);
        log.EndFrame();
    }
}
