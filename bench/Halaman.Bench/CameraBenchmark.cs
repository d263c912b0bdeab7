using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Halaman.Desktop.Devices;

namespace Halaman.Bench;

/// <summary>
/// What holding the book's card up and taking it away costs the frame thread in the window:
/// the camera's Show plus the scanner's poll on the frame after each. The card is drawn on
/// the camera's worker ahead of time, as the device panel asks for it. The goal is at most
/// 0.2 ms and no allocation.
/// </summary>
[MemoryDiagnoser]
public class CameraBenchmark
{
    private const string Card = "tarsika_dan_lumo";
    private VirtualCamera camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        camera = new VirtualCamera(lockstep: false);
        camera.Prepare(Card);
        SpinWait.SpinUntil(() => camera.PreparedCard(Card) != null, TimeSpan.FromSeconds(30));
        camera.Start();
    }

    [GlobalCleanup]
    public void Cleanup() => camera.Dispose();

    [Benchmark]
    public bool ShowAndHideCard()
    {
        camera.Show(Card);
        bool read = camera.TryTakeResult(out _);
        camera.Show(null);
        return camera.TryTakeResult(out _) | read;
    }
}

/// <summary>
/// The first time in a run that the card is held up and taken away, JIT included: each
/// iteration is one cold call in a fresh camera that has drawn the book's card ahead, as the
/// device panel has it drawn when the window opens; the first iteration is the first call in
/// the process. Then a text never drawn before (a script's <c>qr</c> text): the frame thread
/// only queues its drawing. EmptyCall is the harness's own cost of a cold call.
/// </summary>
[MemoryDiagnoser]
[MaxColumn]
[SimpleJob(RunStrategy.ColdStart, launchCount: 3, warmupCount: 0, iterationCount: 10)]
public class CameraFirstShowBenchmark
{
    private const string Card = "tarsika_dan_lumo";
    private VirtualCamera camera = null!;
    private int count;

    [IterationSetup]
    public void Setup()
    {
        camera = new VirtualCamera(lockstep: false);
        camera.Prepare(Card);
        SpinWait.SpinUntil(() => camera.PreparedCard(Card) != null, TimeSpan.FromSeconds(30));
        camera.Start();
        // What the device panel and the scanner ask every frame before anyone presses Q.
        _ = (camera.Frame, camera.Shown, camera.Source, camera.LastRead, camera.ShowsPicture, camera.PreparedCard(Card));
        camera.TryTakeResult(out _);
    }

    [IterationCleanup]
    public void Cleanup() => camera.Dispose();

    /// <summary>What a first call costs the harness itself, to subtract from the others.</summary>
    [Benchmark(Baseline = true)]
    public void EmptyCall()
    {
    }

    [Benchmark]
    public void ShowAndHidePreparedCard()
    {
        camera.Show(Card);
        camera.TryTakeResult(out _);
        camera.Show(null);
        camera.TryTakeResult(out _);
    }

    [Benchmark]
    public void ShowNewCard() => camera.Show("buku_" + count++);
}
