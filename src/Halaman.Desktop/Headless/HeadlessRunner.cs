using System.Globalization;
using System.Numerics;
using Halaman.Desktop.Hosting;
using Halaman.Engine;
using Halaman.Engine.Diagnostics;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;

namespace Halaman.Desktop.Headless;

/// <summary>
/// Steps a session without a window: frame k has time k × dt; before each frame the script
/// lines that are due act; every log line and every probe is printed as "#FRAME TIME TEXT".
/// Lines written while the script acts before frame k carry frame k, the frame they act on.
/// </summary>
public sealed class HeadlessRunner
{
    private readonly AppSession session;
    private readonly ScriptPlayer player;
    private readonly double dt;
    private readonly FrameStampedOutput output;

    /// <param name="output">Where probe lines (and the log, when it is attached to the session's log) are printed.</param>
    public HeadlessRunner(AppSession session, Script script, FrameStampedOutput output)
    {
        this.session = session;
        dt = output.FrameTime;
        this.output = output;
        player = new ScriptPlayer(session, script, output.WriteLine);
    }

    /// <summary>Called after every frame with the frame time (the audio recorder).</summary>
    public Action<double>? AfterFrame { get; set; }

    /// <summary>Frames stepped so far.</summary>
    public long FramesRun { get; private set; }

    /// <summary>True when the run ended on a stop signal (Ctrl-C), at the end of a whole frame.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Loads the start scene and runs up to <paramref name="frames"/> frames (null: until quit). Returns the exit code.</summary>
    public int Run(long? frames)
    {
        var runtime = session.Runtime;
        using var listening = StopSignals.Listen();
        try
        {
            output.StampFrame = 0;
            session.LoadStartScene();
            long last = frames ?? long.MaxValue;
            // Simulated sources run as fast as the machine goes; a real device sends at its own
            // pace, so then frame k waits for the wall clock to reach its time.
            bool paced = session.LiveDevices.Count > 0;
            for (long k = 1; k <= last; k++)
            {
                if (paced)
                    session.Clock.WaitUntil(k * dt);
                output.StampFrame = k;
                if (!player.BeforeFrame(k, k * dt))
                    break;
                output.StampFrame = -1;
                runtime.Step((float)dt);
                FramesRun = k;
                AfterFrame?.Invoke(dt);
                // An output that stopped (a full disk under the log or a recording) ends a headless run: its files would be incomplete.
                if (session.OutputFailures.Count > 0)
                    throw new UsageException(session.OutputFailures[0]);
                if (runtime.App.QuitRequested)
                    break;
                if (StopSignals.Requested)
                {
                    Stopped = true;
                    break;
                }
            }
            return 0;
        }
        finally
        {
            output.StampFrame = -1;
            output.Flush();
        }
    }
}

/// <summary>
/// Plays a script into a session, frame by frame: before frame k the lines that are due act,
/// in file order. Shared by headless runs and the window (halaman --script).
/// </summary>
public sealed class ScriptPlayer
{
    private readonly AppSession session;
    private readonly Script script;
    private readonly Action<long, string> print;
    private readonly bool[] done;
    private Vector2? pendingRelease;
    private int scriptTouches;

    public ScriptPlayer(AppSession session, Script script, Action<long, string> print)
    {
        this.session = session;
        this.script = script;
        this.print = print;
        done = new bool[script.Actions.Count];
    }

    private Runtime Runtime => session.Runtime;

    /// <summary>Acts on the lines due before frame <paramref name="frame"/> (of time <paramref name="time"/>); false once a quit line is reached.</summary>
    public bool BeforeFrame(long frame, double time)
    {
        if (pendingRelease is { } at)
        {
            pendingRelease = null;
            Runtime.Input.PointerUp(at);
            Runtime.Input.SetTouchCount(scriptTouches);
        }
        for (int i = 0; i < script.Actions.Count; i++)
        {
            if (done[i] || !script.Actions[i].When.IsDue(frame, time))
                continue;
            done[i] = true;
            var action = script.Actions[i];
            if (action is QuitAction)
                return false;
            try
            {
                Act(action, frame);
            }
            catch (ProbeException ex)
            {
                throw new UsageException($"script line {action.Line} ({action.When}): {ex.Message}");
            }
        }
        return true;
    }

    private Scene Scene => Runtime.CurrentScene ?? throw new ProbeException("no scene is loaded.");

    private void Act(ScriptAction action, long frame)
    {
        var sensors = session.Sensors;
        switch (action)
        {
            case MagAction a:
                sensors.MagneticOverride = a.Value;
                break;
            case AccelAction a:
                sensors.AccelerationOverride = a.Value;
                break;
            case BookAction a:
                {
                    var book = sensors.Book ?? throw new ProbeException("book needs the virtual book (--sensor sim).");
                    book.TurnTo(SpreadIndex(book.Profile, a.Spread));
                    sensors.MagneticOverride = null;
                    break;
                }
            case LiftAction a:
                {
                    var book = sensors.Book ?? throw new ProbeException($"{(a.Lifted ? "lift" : "lay")} needs the virtual book (--sensor sim).");
                    if (a.Lifted)
                        book.Lift();
                    else
                        book.Lay();
                    sensors.MagneticOverride = null;
                    sensors.AccelerationOverride = null;
                    break;
                }
            case TapAction a:
                {
                    var target = SceneProbe.ResolveObject(Scene, a.Target);
                    var at = UiLayout.CenterPixels(target, Runtime.Canvas);
                    if (pendingRelease is { } earlier)
                        Runtime.Input.PointerUp(earlier);
                    // A finger is on the screen while it presses, so touch counts see the tap too.
                    Runtime.Input.PointerDown(at);
                    Runtime.Input.SetTouchCount(Math.Max(1, scriptTouches));
                    pendingRelease = at;
                    break;
                }
            case TouchAction a:
                scriptTouches = a.Count;
                Runtime.Input.SetTouchCount(pendingRelease != null ? Math.Max(1, a.Count) : a.Count);
                break;
            case KeyAction a:
                if (a.Down)
                    Runtime.Input.KeyDown(a.Key);
                else
                    Runtime.Input.KeyUp(a.Key);
                break;
            case TypeAction a:
                {
                    var target = SceneProbe.ResolveObject(Scene, a.Target);
                    var field = target.GetComponent<InputField>() ?? throw new ProbeException($"'{target.Path}' has no InputField.");
                    if (!field.CanType(a.Text))
                        throw new ProbeException($"'{target.Path}' takes {(field.ContentType == InputContentType.IntegerNumber ? "a whole number" : "a number")}; '{a.Text}' cannot be typed there.");
                    Runtime.Ui.Focus(field);
                    field.Text = a.Text;
                    Runtime.Ui.Focus(null);
                    break;
                }
            case QrAction a:
                session.Camera.Show(a.Text);
                break;
            case NfcAction a:
                Devices.NfcIntents.Give(Runtime.Android, a.Kind, a.TagId, a.Failure);
                break;
            case SceneAction:
                Print(frame, "scene " + (Runtime.CurrentScene?.Name ?? "(none)"));
                break;
            case DevicesAction:
                if (session.LiveDevices.Count == 0)
                    Print(frame, "devices (none)");
                foreach (var device in session.LiveDevices)
                    Print(frame, $"devices {device.Status} ({device.Source})");
                break;
            case DumpAction a:
                Print(frame, $"dump {a.Target} {SceneProbe.Dump(SceneProbe.ResolveObject(Scene, a.Target))}");
                break;
            case FieldAction a:
                {
                    var c = SceneProbe.FindComponent(Scene, a.Path, a.TypeName);
                    Print(frame, $"field {a.TypeName}.{a.Member}={SceneProbe.Format(SceneProbe.ReadMember(c, a.Member))}");
                    break;
                }
            case CallAction a:
                {
                    bool returnsValue;
                    object? result = a.Path == null && SceneProbe.StaticTargets.TryGetValue(a.TypeName, out var staticType)
                        ? SceneProbe.InvokeStatic(staticType, a.Member, a.Args, out returnsValue)
                        : SceneProbe.Invoke(SceneProbe.FindComponent(Scene, a.Path, a.TypeName), a.Member, a.Args, out returnsValue);
                    if (returnsValue)
                        Print(frame, $"call {a.TypeName}.{a.Member}={SceneProbe.Format(result)}");
                    break;
                }
            case PrefsAction a:
                {
                    var entry = session.Store.List().FirstOrDefault(e => e.Key == a.Key);
                    Print(frame, $"prefs {a.Key}={(entry.Key == null ? "(none)" : entry.ValueText)}");
                    break;
                }
        }
    }

    private static int SpreadIndex(Devices.BookProfile profile, string spread)
    {
        if (int.TryParse(spread, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
        {
            if (index < profile.Spreads.Count)
                return index;
            throw new ProbeException($"book \"{profile.BookId}\" has spreads 0 to {profile.Spreads.Count - 1}, not {index}.");
        }
        for (int i = 0; i < profile.Spreads.Count; i++)
        {
            if (profile.Spreads[i].Label == spread)
                return i;
        }
        throw new ProbeException($"book \"{profile.BookId}\" has no spread '{spread}'; its spreads are " +
                                 string.Join(", ", profile.Spreads.Select(s => s.Label)) + ".");
    }

    private void Print(long frame, string text) => print(frame, text);
}

/// <summary>
/// Prints lines as "#FRAME TIME TEXT" with TIME = FRAME × dt. As a log sink it stamps each
/// line with the frame that wrote it, or, while a script acts before frame k, with k.
/// </summary>
public sealed class FrameStampedOutput : ILogSink
{
    private readonly TextWriter writer;
    private readonly char[] stamp = new char[LogLine.StampLength];

    public FrameStampedOutput(TextWriter writer, double frameTime, bool printLog)
    {
        this.writer = writer;
        FrameTime = frameTime;
        PrintLog = printLog;
    }

    public double FrameTime { get; }

    /// <summary>Whether debug-log lines are printed (probe lines always are).</summary>
    public bool PrintLog { get; }

    /// <summary>The frame to stamp log lines with, or −1 to use the frame that wrote them.</summary>
    public long StampFrame { get; set; } = -1;

    public void WriteLine(long frame, string text) =>
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"#{frame} {frame * FrameTime:0.000} {text}"));

    public void Flush() => writer.Flush();

    void ILogSink.Write(in LogLine line)
    {
        if (!PrintLog)
            return;
        long frame = StampFrame >= 0 ? StampFrame : line.Frame;
        writer.Write(stamp.AsSpan(0, LogLine.FormatStamp(frame, frame * FrameTime, stamp)));
        writer.Write(line.Text);
        writer.Write('\n');
    }

    // The runner flushes when the run ends; the terminal's own buffering is enough per frame.
    void ILogSink.Flush()
    {
    }
}
