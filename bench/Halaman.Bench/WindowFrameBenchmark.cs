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
[MemoryDiagnoser]
public class WindowFrameBenchmark
{
    private AppLikeScene scene = null!;
    private FontLibrary fonts = null!;
    private WindowFrame window = null!;

    public static IEnumerable<string> States() => AppLikeScene.Shipped.Select(s => s.Name);

    [ParamsSource(nameof(States))]
    public string State { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        if (WindowApp.DisplayProblem() is { } problem)
            throw new InvalidOperationException(problem);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(1280, 900, "Halaman bench");
        scene = new AppLikeScene(Array.Find(AppLikeScene.Shipped, s => s.Name == State)!);
        fonts = FontLibrary.Load(scene.Session.Runtime.Log);
        window = new WindowFrame(scene.Session, fonts, recording: null);
        // The first frames upload the scene's pictures and lay out its texts.
        for (int i = 0; i < 60; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        window.Dispose();
        fonts.Dispose();
        scene.Dispose();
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
}
