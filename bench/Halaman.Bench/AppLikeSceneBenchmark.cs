using BenchmarkDotNet.Attributes;

namespace Halaman.Bench;

/// <summary>
/// One frame of each shipped scene as the app runs it (<see cref="AppLikeScene"/>: SQLite store,
/// the noisy virtual book, 60 frames a second, the frame's sound): the reading scene, the threshold
/// editor, the wizard while measuring, the title while scanning, the gallery, the splash and the
/// five-spread book. The goal: nothing allocated in any row; the allocation test holds every row to it.
/// </summary>
/// <remarks>
/// The splash and the wizard's measure end after a few seconds, and past their end the frames
/// would be the next scene's. Every iteration runs a fixed number of frames, and such a state
/// starts again before an iteration could run past its end.
/// </remarks>
[MemoryDiagnoser]
[InvocationCount(FramesPerIteration)]
public class AppLikeSceneBenchmark
{
    private const int FramesPerIteration = 64;

    private AppLikeScene.State state = null!;
    private AppLikeScene scene = null!;
    private int framesLeft;

    public static IEnumerable<string> States() => AppLikeScene.Shipped.Select(s => s.Name);

    [ParamsSource(nameof(States))]
    public string State { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        state = Array.Find(AppLikeScene.Shipped, s => s.Name == State)!;
        Start();
    }

    [IterationSetup]
    public void BeforeIteration()
    {
        if (!state.Ends)
            return;
        if (framesLeft < FramesPerIteration)
        {
            scene.Dispose();
            Start();
        }
        framesLeft -= FramesPerIteration;
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark]
    public int Frame() => scene.Frame();

    private void Start()
    {
        scene = new AppLikeScene(state);
        framesLeft = state.Frames;
    }
}
