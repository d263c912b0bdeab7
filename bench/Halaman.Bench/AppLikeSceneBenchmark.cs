using BenchmarkDotNet.Attributes;

namespace Halaman.Bench;

/// <summary>
/// One frame of each shipped scene as the app runs it (<see cref="AppLikeScene"/>: SQLite store,
/// the noisy virtual book, 60 frames a second, the frame's sound): the reading scene, the threshold
/// editor, the wizard while measuring, the title while scanning, the gallery, the splash and the
/// five-spread book. The goal: nothing allocated in any row; the allocation test holds every row to it.
/// </summary>
[MemoryDiagnoser]
public class AppLikeSceneBenchmark
{
    private AppLikeScene scene = null!;

    public static IEnumerable<string> States() => AppLikeScene.Shipped.Select(s => s.Name);

    [ParamsSource(nameof(States))]
    public string State { get; set; } = "";

    [GlobalSetup]
    public void Setup() => scene = new AppLikeScene(Array.Find(AppLikeScene.Shipped, s => s.Name == State)!);

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark]
    public int Frame() => scene.Frame();
}
