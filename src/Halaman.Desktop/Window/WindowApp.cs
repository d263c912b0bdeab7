using System.Diagnostics;
using System.Globalization;
using Halaman.Desktop.Headless;
using Halaman.Desktop.Hosting;
using Halaman.Desktop.Sound;
using Halaman.Engine.Diagnostics;
using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>
/// The window run: the phone's screen beside the device panel, 60 frames a second, sound to
/// the device, F12 for the log. With --screenshot the run takes N frames of a fixed 1/60 s,
/// saves the window as a PNG and ends, so the picture is the same every time.
/// </summary>
public static class WindowApp
{
    public const int ExitNoDisplay = 1;

    /// <summary>Why no window can be opened here, or null when a display is there.</summary>
    public static string? DisplayProblem()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "No display to open the window on (DISPLAY is not set). Run it in a desktop session, under xvfb-run, or use 'halaman run --headless'.";
        // ":N" or ":N.S" is a local server with a socket; remote displays are left to the window library.
        if (display.StartsWith(':'))
        {
            string number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}") && !Directory.Exists($"/tmp/.X11-unix/X{number}"))
                return $"The X display {display} is not running (no /tmp/.X11-unix/X{number}). Start it, or use 'halaman run --headless'.";
        }
        return null;
    }

    /// <param name="allocations">Print the process's allocated bytes as a debug run does (<see cref="AllocationWatch"/>), without the debug labels.</param>
    public static int Run(HostOptions options, long? frames, string? screenshot, Script? script = null, (int Width, int Height)? size = null, bool allocations = false)
    {
        if (DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine($"halaman: {problem}");
            return ExitNoDisplay;
        }
        // Glyphs render on workers while the store opens, the scenes are listed and the window opens.
        var fonts = FontLibrary.Prepare();
        using var session = AppSession.Open(options with { FollowSaves = true }, lockstep: false, window: true);
        if (options.Log == "-")
            session.Runtime.Log.AddSink(new TextLogSink(Console.Out, withFrame: true));
        using var recording = AudioRecording.Start(session, options.RecordAudio);

        // The window library's notes stay quiet; what the user needs to know goes to our log.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(size?.Width ?? 1280, size?.Height ?? 900, "Halaman");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("halaman: The window could not be opened (is OpenGL there? On Debian: apt-get install libgl1 libgl1-mesa-dri). 'halaman run --headless' needs no window.");
            return ExitNoDisplay;
        }
        try
        {
            return Loop(session, recording, frames, screenshot, script, fonts, size == null, allocations || options.Debug);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Loop(AppSession session, AudioRecording? recording, long? frames, string? screenshot, Script? script, Task<PreparedFonts> preparedFonts, bool fitToScreen, bool countAllocations)
    {
        var runtime = session.Runtime;
        var log = runtime.Log;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (fitToScreen && mw > 0 && mh > 0 && (mw < 1280 || mh < 900))
            Raylib.SetWindowSize(Math.Min(1280, mw * 9 / 10), Math.Min(900, mh * 9 / 10));
        Raylib.SetWindowMinSize(760, 540);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the phone's back key
        Raylib.SetTargetFPS(60);

        using var fonts = FontLibrary.Load(log, preparedFonts);
        using var window = new WindowFrame(session, fonts, recording);
        runtime.SceneLoaded += scene => Raylib.SetWindowTitle($"Halaman · {scene.Name}");
        session.LoadStartScene();
        // Script lines act before the frame they name and print with that frame's number and time.
        double nextTime = 0;
        var player = script == null ? null : new ScriptPlayer(session, script, (f, text) =>
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"#{f} {nextTime:0.000} {text}")));

        var allocations = countAllocations ? new AllocationWatch(Console.Out) : null;
        bool fixedStep = frames != null;
        long frame = 0;
        bool firstShown = false;
        var clock = Stopwatch.StartNew();
        // A stop signal (Ctrl-C in the terminal) closes the window as its close button does.
        using var listening = StopSignals.Listen();
        while (!Raylib.WindowShouldClose() && !runtime.App.QuitRequested && !StopSignals.Requested)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            float dt = fixedStep ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 1f / 240f, 0.1f);
            if (frame == 0)
                dt = 1f / 60f;
            window.ReadInput();

            nextTime = runtime.Time.SinceStart + dt;
            if (player != null && !player.BeforeFrame(frame + 1, nextTime))
                break;
            window.Step(dt);
            frame++;
            window.Draw();

            double work = clock.Elapsed.TotalSeconds - frameStart;
            bool shoot = screenshot != null && frame == frames;
            if (shoot && !SaveScreenshot(screenshot!, log))
            {
                Raylib.EndDrawing();
                return Cli.CommandLine.UsageError;
            }
            Raylib.EndDrawing();
            if (!firstShown)
            {
                firstShown = true;
                var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                log.Write(string.Create(CultureInfo.InvariantCulture, $"First frame shown {sinceStart.TotalMilliseconds:0} ms after start."));
            }
            window.Overlay.AddFrameTime(clock.Elapsed.TotalSeconds - frameStart, work);
            allocations?.After(frame);
            if (frames != null && frame >= frames)
                break;
        }
        return 0;
    }

    private static unsafe bool SaveScreenshot(string path, DebugLog log)
    {
        // The batch must reach the back buffer before it is read, or the picture can come out black.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        byte* png = null;
        try
        {
            // Made in memory and written whole: a full disk leaves no picture cut short.
            int size = 0;
            var type = ".png\0"u8;
            fixed (byte* t = type)
                png = Raylib.ExportImageToMemory(image, (sbyte*)t, &size);
            if (png == null || size <= 0)
            {
                Console.Error.WriteLine($"halaman: Cannot write the screenshot {Halaman.Engine.Diagnostics.UserText.Escape(path)}: the picture could not be made.");
                return false;
            }
            Halaman.Engine.Files.OutputFile.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size));
            return true;
        }
        catch (Exception ex) when (Halaman.Engine.Diagnostics.FileProblem.IsFileError(ex))
        {
            Console.Error.WriteLine($"halaman: {Halaman.Engine.Diagnostics.FileProblem.CannotWrite("the screenshot", path, ex)}");
            return false;
        }
        finally
        {
            if (png != null)
                Raylib.MemFree(png);
            Raylib.UnloadImage(image);
        }
    }
}
