using Halaman.Desktop.Hosting;
using Halaman.Desktop.Sound;
using Halaman.Engine;
using Halaman.Engine.Audio;
using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>
/// What one frame of the window does, in its order: the mouse and keys read into the phone
/// and the panel, the app's step, the frame's sound to the device, then the phone's screen,
/// the device panel, the key help, the warnings and the log overlay drawn. The window's loop
/// runs it between the script's lines and the end of the drawing; the window-frame benchmark
/// runs the same frames on a window of its own.
/// </summary>
internal sealed class WindowFrame : IDisposable
{
    private const string Help = "PgUp/PgDn or 1-9: turn the page  ·  L: lift / lay the phone  ·  Q: QR card  ·  N: NFC tag  ·  Esc: back  ·  F12: log";

    private readonly AppSession session;
    private readonly Runtime runtime;
    private readonly FontLibrary fonts;
    private readonly AudioRecording? recording;
    private readonly PhoneScreen phone;
    private readonly PanelUi ui;
    private readonly DevicePanel panel;
    private readonly WarningBar warnings = new();
    private readonly PhonePointer pointer = new();
    private readonly AudioMixer mixer = new(SoundFormat.SampleRate, SoundFormat.Channels);
    private readonly SoundDevice sound;
    private readonly X11Clicks? clicks;
    private WindowLayout? layout;
    private float? helpSize;

    public WindowFrame(AppSession session, FontLibrary fonts, AudioRecording? recording)
    {
        this.session = session;
        this.fonts = fonts;
        this.recording = recording;
        runtime = session.Runtime;
        phone = new PhoneScreen(fonts);
        ui = new PanelUi(fonts);
        panel = new DevicePanel(session, ui);
        foreach (var line in session.OutputFailures)
            warnings.Add(line);
        session.OutputFailed += warnings.Add;
        session.DeviceNotice += warnings.Add;
        if (session.Reloader is { } reloader)
        {
            // A saved version that does not load is said over the phone; the fixed one takes it away.
            string? shown = null;
            reloader.ProblemChanged += problem =>
            {
                if (shown != null)
                    warnings.Remove(shown);
                shown = problem;
                if (problem != null)
                    warnings.Add(problem);
            };
        }
        sound = SoundDevice.Open(runtime.Log);
        // Clicks too quick for the window library's state (press and release between two frames).
        clicks = X11Clicks.Open();
    }

    public LogOverlay Overlay { get; } = new();

    /// <summary>The mouse and the keys of this frame, into the phone's input and the panel's controls.</summary>
    public void ReadInput()
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        // Made again only when the window's size changes: most frames reuse it.
        if (layout == null || layout.WindowWidth != width || layout.WindowHeight != height)
        {
            layout = new WindowLayout(width, height);
            helpSize = null;
        }
        var mouse = MouseState.Read(clicks);
        ui.BeginFrame(mouse);
        pointer.Feed(runtime, layout, mouse);
        KeyTaps.Poll();
        PhoneKeys.Feed(runtime);
        panel.HandleKeys();
        if (KeyTaps.WasPressed(KeyboardKey.F12))
            Overlay.Visible = !Overlay.Visible;
    }

    /// <summary>The app's frame and its sound.</summary>
    public void Step(float dt)
    {
        runtime.Step(dt);
        var mix = mixer.Render(runtime.CurrentScene, dt);
        sound.Push(mix);
        recording?.Write(mix);
        sound.Pump();
    }

    /// <summary>Begins the drawing and draws the frame; the caller ends it (after a screenshot, if one is taken).</summary>
    public void Draw()
    {
        var at = layout!;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Palette.Desk);
        phone.Draw(runtime, at, pointer.Over, pointer.FingerDown);
        panel.Draw(at.Panel);
        ui.CenteredText(Help, at.Help, helpSize ??= HelpSize(at.Help.Width), Palette.TextDim);
        warnings.Draw(ui, at);
        if (Overlay.Visible)
            Overlay.Draw(ui, at, runtime.Log, fonts.Name, sound.Ready, runtime.CurrentScene?.Name);
        ui.EndFrame();
    }

    /// <summary>The largest size up to 16 at which the key help fits the window's width.</summary>
    private float HelpSize(float width)
    {
        float size = 16;
        while (size > 10 && ui.Measure(Help, size) > width)
            size -= 1;
        return size;
    }

    public void Dispose()
    {
        clicks?.Dispose();
        sound.Dispose();
        panel.Dispose();
        phone.Dispose();
        session.OutputFailed -= warnings.Add;
        session.DeviceNotice -= warnings.Add;
    }
}
