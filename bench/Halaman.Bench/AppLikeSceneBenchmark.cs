using BenchmarkDotNet.Attributes;

namespace Halaman.Bench;

/// <summary>
/// One frame of each shipped scene as the app runs it (<see cref="AppLikeScene"/>: SQLite store,
/// the noisy virtual book, 60 frames a second, the frame's sound): the reading scene, the threshold
/// editor, the wizard while measuring, the title while scanning, the gallery, the splash and the
/// five-spread book. The goal: nothing allocated in any row; the allocation test holds every row to it.
/// </summary>
/// <remarks>Every iteration runs a fixed number of frames; a state that ends by itself starts again between them (<see cref="AppLikeScene.Iterations"/>).</remarks>
[MemoryDiagnoser]
[InvocationCount(AppLikeScene.Iterations.FramesPerIteration)]
public class AppLikeSceneBenchmark
{
    private AppLikeScene.State state = null!;
    private AppLikeScene scene = null!;
    private AppLikeScene.Iterations iterations = null!;

    public static IEnumerable<string> States() => AppLikeScene.Names();

    [ParamsSource(nameof(States))]
    public string State { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        state = AppLikeScene.Named(State);
        iterations = new AppLikeScene.Iterations(state);
        scene = new AppLikeScene(state);
    }

    [IterationSetup]
    public void BeforeIteration()
    {
        if (!iterations.StartAgain())
            return;
        scene.Dispose();
        scene = new AppLikeScene(state);
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark]
    public int Frame() => scene.Frame();
}
