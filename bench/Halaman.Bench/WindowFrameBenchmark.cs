using BenchmarkDotNet.Attributes;
using Halaman.Desktop.Window;
using Raylib_cs;

namespace Halaman.Bench;

/// <summary>
/// One frame of the real window over a shipped state (<see cref="AppLikeScene"/>: SQLite store,
/// the noisy virtual book, 60 frames a second): the mouse and keys read, the app's step and
/// its sound, then the phone's screen (the renderer's walk of the scene, its texts and
/// pictures), the device panel, the key help and the warnings drawn, as the window's loop
/// does. It needs a display: run it under <c>xvfb-run -a -s "-screen 0 1280x1024x24"</c>,
/// where the drawing itself is done on the processor. The goal: nothing allocated in any row.
/// </summary>
/// <remarks>Every iteration runs a fixed number of frames; a state that ends by itself starts again, window and all, between them (<see cref="AppLikeScene.Iterations"/>).</remarks>
[MemoryDiagnoser]
[InvocationCount(AppLikeScene.Iterations.FramesPerIteration)]
public class WindowFrameBenchmark
{
    // The first frames upload the scene's pictures and lay out its texts.
    private const int FirstFrames = 60;

    private AppLikeScene.State state = null!;
    private AppLikeScene scene = null!;
    private FontLibrary fonts = null!;
    private WindowFrame window = null!;
    private AppLikeScene.Iterations iterations = null!;

    public static IEnumerable<string> States() => AppLikeScene.Names();

    [ParamsSource(nameof(States))]
    public string State { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        if (WindowApp.DisplayProblem() is { } problem)
            throw new InvalidOperationException(problem);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(1280, 900, "Halaman bench");
        state = AppLikeScene.Named(State);
        iterations = new AppLikeScene.Iterations(state, FirstFrames);
        Start();
    }

    [IterationSetup]
    public void BeforeIteration()
    {
        if (!iterations.StartAgain())
            return;
        Stop();
        Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Stop();
        Raylib.CloseWindow();
    }

    [Benchmark]
    public void Frame()
    {
        window.ReadInput();
        window.Step(AppLikeScene.Dt);
        window.Draw();
        Raylib.EndDrawing();
    }

    private void Start()
    {
        scene = new AppLikeScene(state);
        fonts = FontLibrary.Load(scene.Session.Runtime.Log);
        window = new WindowFrame(scene.Session, fonts, recording: null);
        for (int i = 0; i < FirstFrames; i++)
            Frame();
    }

    private void Stop()
    {
        window.Dispose();
        fonts.Dispose();
        scene.Dispose();
    }
}
