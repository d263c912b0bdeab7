using System.Numerics;
using System.Text;
using Halaman.Desktop.Devices;
using Halaman.Desktop.Devices.Phone;
using Halaman.Desktop.Headless;
using Halaman.Desktop.Hosting;
using Halaman.DeviceFakes;

namespace Halaman.Desktop.Tests.Devices;

public class PhoneRecordingTests
{
    private static byte[] Message(double phoneSeconds, float z) =>
        Encoding.UTF8.GetBytes(FakePhoneServer.Message((long)Math.Round(phoneSeconds * 1e9), 0, 0, z));

    [Fact]
    public void A_phones_stream_is_recorded_per_sample_and_replays_what_each_frame_read()
    {
        using var dir = new TempFolder();
        string path = dir.Combine("sitting.csv");
        double now = 0;
        using var phone = new PhoneSensorSource(new Uri("ws://127.0.0.1:1/"), () => now);
        var sensors = new PhoneSensors(phone);
        const double dt = 1.0 / 60.0;
        // Per frame, the samples that arrive before it: (phone seconds, z, arrival). The first
        // sets the mapping (phone 10.0 = session 0.02).
        var arrivals = new (double Phone, float Z, double Arrival)[][]
        {
            [],                                     // frame 1 (0.017): nothing yet, the app reads zero
            [(10.00, 1, 0.02), (10.01, 2, 0.03)],   // frame 2 (0.033): both, placed at 0.02 and 0.03
            [(10.025, 4, 0.045)],                   // frame 3 (0.05)
            [(10.02, 3, 0.06)],                     // frame 4: older than one already read, so no frame reads it
            [(10.04, 5, 0.08)],                     // frame 5 (0.083): placed at 0.06, before frame 4, but it came after it
            [],                                     // frame 6: pinned by hand
            [(10.085, 6, 0.113), (10.09, 7, 0.113)], // frame 7 (0.117): the stream goes on under the pin
            [],                                     // frame 8: the pin cleared: the newest sample
            [(10.12, 8, 0.145)],                    // frame 9 (0.15)
        };
        var live = new List<Vector3>();
        using (var recorder = new SensorRecorder(path))
        {
            recorder.Attach(sensors);
            for (int k = 1; k <= arrivals.Length; k++)
            {
                foreach (var (seconds, z, arrival) in arrivals[k - 1])
                {
                    now = arrival;
                    Assert.Equal(PhoneMessageProblem.None, phone.Receive(Message(seconds, z)));
                }
                sensors.MagneticOverride = k is 6 or 7 ? new Vector3(0, 0, 99) : null;
                live.Add(sensors.ReadMagnetometer(k * dt));
            }
        }
        Assert.Equal([0f, 2, 4, 4, 5, 99, 99, 7, 8], live.Select(v => v.Z));

        var replay = ReplaySensorSource.Load(path);
        for (int k = 1; k <= live.Count; k++)
            Assert.Equal(live[k - 1], replay.ReadMagnetometer(k * dt));
        // A row for each sample a frame reached first, at its own time (the late one at the frame
        // that read it), and one for each frame that read something else.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var rows = File.ReadAllLines(path).Skip(1).Select(l => l.Split(','))
            .Select(c => (Math.Round(double.Parse(c[0], inv), 6), float.Parse(c[3], inv))).ToList();
        (double, float)[] expected = [(dt, 0), (0.02, 1), (0.03, 2), (0.045, 4), (5 * dt, 5), (6 * dt, 99), (8 * dt, 7), (0.14, 8)];
        Assert.Equal(expected.Select(r => (Math.Round(r.Item1, 6), r.Item2)), rows);
    }

    // A calibrated store for the demo book, as its calibration prompt leaves it.
    private static string CalibratedStore(TempFolder dir, string name)
    {
        string data = dir.Combine(name);
        Directory.CreateDirectory(data);
        using var store = HostOptions.OpenStore(data);
        int[] levels = [1, 36, 78, 124, 172];
        for (int i = 0; i < levels.Length; i++)
            store.SetInt($"tarsika_dan_lumo_{i}", levels[i]);
        return data;
    }

    private sealed record SittingRun(List<(double, Vector3, Vector3)> Frames, List<string> Pages, long StartFrame, long FramesRun);

    /// <summary>
    /// A headless run of the reading scene: START (as the button does) after frame
    /// <paramref name="startAfter"/> says so, and the end when <paramref name="endAfter"/> says
    /// so or after <paramref name="frames"/>. Returns every frame's readings and the page lines.
    /// </summary>
    private static SittingRun Sitting(string data, string sensor, string? record, Func<AppSession, long, bool> startAfter, Func<AppSession, long, bool> endAfter, long? frames = null)
    {
        var printed = new StringWriter();
        var output = new FrameStampedOutput(printed, 1.0 / 60.0, printLog: true);
        var readings = new List<(double, Vector3, Vector3)>();
        long started = -1, framesRun;
        using (var session = AppSession.Open(new HostOptions { Scene = "TarsikaDanLumo", DataDir = data, Sensor = sensor, RecordSensors = record, Log = "-" }, lockstep: true, output))
        {
            session.Sensors.Sampled += (t, mag, accel) => readings.Add((t, mag, accel));
            var runner = new HeadlessRunner(session, Script.Parse("", "none"), output);
            long frame = 0;
            runner.AfterFrame = _ =>
            {
                frame++;
                if (started < 0 && startAfter(session, frame))
                {
                    started = frame;
                    ((Halaman.Book.Reading.MagneticBook)SceneProbe.FindComponent(session.Runtime.CurrentScene!, null, "MagneticBook")).PlayBook();
                }
                if (endAfter(session, frame))
                    session.Runtime.App.Quit();
            };
            Assert.Equal(0, runner.Run(frames ?? 60 * 60));
            framesRun = runner.FramesRun;
        }
        // The reading scene's own lines about pages, with their frames: what the reader saw.
        var pages = printed.ToString().Split('\n').Where(l => l.Contains("Page", StringComparison.Ordinal)).ToList();
        return new SittingRun(readings, pages, started, framesRun);
    }

    [Fact]
    public void A_sitting_with_a_phone_at_100_Hz_replays_at_60_frames_a_second_with_the_same_readings_and_pages()
    {
        using var dir = new TempFolder();
        string recording = dir.Combine("sitting.csv");
        var book = BookProfile.Load(CommandRun.RepoFile("assets/books/tarsika_dan_lumo.book.json"));
        // The cover for 7 s (START, then the reading scene's 5 s warm-up), then three turns, a second apart.
        var player = new BookPlayer(book, [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 2, 2, 1, 1], rateHz: 100, holdSeconds: 0.5);
        Waiting.RoomForThreads();
        using var server = FakePhoneServer.Start();
        int played = 0;
        server.OnWebSocket = async (socket, token) =>
        {
            await player.Stream(socket, token);
            Volatile.Write(ref played, 1);
            await socket.ReceiveAsync(new byte[16], token);
        };
        // However long the connection takes on a busy machine: START 0.3 s after the first
        // sample was read, the end 0.3 s after the last one arrived.
        double firstRead = double.NaN;
        PhoneSensorSource? phone = null;
        var live = Sitting(CalibratedStore(dir, "live"), $"phone:ws://127.0.0.1:{server.Port}/", recording,
            (session, frame) =>
            {
                phone ??= Assert.IsType<PhoneSensorSource>(Assert.Single(session.LiveDevices));
                if (double.IsNaN(firstRead) && !double.IsNaN(phone.SampleAge))
                    firstRead = session.Runtime.Time.SinceStart;
                return session.Runtime.Time.SinceStart >= firstRead + 0.3;
            },
            // Frames on a busy machine may lag the wall clock: the end is where the frames' own
            // time has passed the last sample's arrival.
            (session, frame) => Volatile.Read(ref played) == 1 && session.Runtime.Time.SinceStart > phone!.Stream.LastArrival + 0.3);
        var replayed = Sitting(CalibratedStore(dir, "replay"), "replay:" + recording, null,
            (_, frame) => frame >= live.StartFrame, (_, _) => false, live.FramesRun);

        Assert.True(phone!.Stream.Taken > 900, $"the phone sent {phone.Stream.Taken} samples");
        // One row per sample the frames reached, not one per frame.
        Assert.True(ReplaySensorSource.Load(recording).RowCount > live.Frames.Count, "more rows than frames");
        Assert.Equal(live.FramesRun, replayed.FramesRun);
        Assert.Equal(live.Frames, replayed.Frames);
        // The cover once detection starts, then each spread the phone turned to.
        Assert.Equal(["0", "1", "2", "1"], live.Pages.Where(l => l.Contains(" Current Page ", StringComparison.Ordinal)).Select(l => l[(l.LastIndexOf(' ') + 1)..]));
        Assert.Equal(live.Pages, replayed.Pages);
    }
}
