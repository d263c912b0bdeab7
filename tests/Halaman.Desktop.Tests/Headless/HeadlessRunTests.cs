/*
 * Runs the command line through Run and judges it from outside, by exit code, printed output,
 * error text and the files it leaves. Each test works in its own temporary folder, and most fill
 * it with ProbeAssets, a small scene and book whose numbers are simple enough to work out by hand.
 * Script lines then drive the run at a stated frame or second, and the stamped output is compared
 * with exact values. The rest cover bad input, where exit code 2 and a short message are expected,
 * and recordings of sensors and sound.
 */
using static Halaman.Desktop.Tests.CommandRun;

namespace Halaman.Desktop.Tests.Headless;

public class HeadlessRunTests
{
    /// <summary>
    /// Object names, positions and values here reappear in the expected output, so a change here
    /// must be carried over there. Spin turns linearly from 0 to 90 degrees in one second without
    /// looping, which makes 9 degrees per 0.1 s frame. Stop's click calls StopAll on that same
    /// animator, and Title carries markup to show that a dump prints the tags as written.
    /// </summary>
    private const string ProbeScene = """
        {
          "name": "Probe",
          "objects": [
            { "name": "Canvas",
              "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
              "components": [ { "type": "Image", "Color": "#000000" } ],
              "children": [
                { "name": "Title", "rect": { "position": [0, 300], "size": [600, 100] },
                  "components": [ { "type": "Label", "Text": "Halo <b>dunia</b>" } ] },
                { "name": "Name", "rect": { "position": [0, 0], "size": [600, 100] },
                  "components": [ { "type": "InputField" } ] },
                { "name": "Spin", "rect": { "position": [0, -300], "size": [200, 200] },
                  "group": { "alpha": 0.5 },
                  "components": [ { "type": "Image" },
                    { "type": "KeyframeAnimator", "clips": [ { "name": "spin", "length": 1.0, "loop": false,
                      "tracks": [ { "target": "", "property": "Rotation", "interpolation": "Linear",
                                    "keys": [ [0, 0, 0, 0], [1, 0, 0, 90] ] } ] } ] } ] },
                { "name": "Stop", "rect": { "position": [0, -700], "size": [300, 120] },
                  "components": [ { "type": "Button",
                    "onClick": [ { "target": "Canvas/Spin:KeyframeAnimator", "operation": "StopAll" } ] } ] }
              ] }
          ]
        }
        """;

    /// <summary>
    /// The caller owns the returned folder and must dispose it. Noise is 0, so sensor values can be
    /// compared exactly: the ambient z of -40 stands alone on the cover, and spread 1-2 adds 60 to
    /// give 20. Scene files that tests add at the folder's root lie outside assets and are absent
    /// from index.json, so they are reached with --scene-file.
    /// </summary>
    private static TempFolder ProbeAssets()
    {
        var dir = new TempFolder();
        dir.File("assets/scenes/index.json", """{ "scenes": ["Probe"] }""");
        dir.File("assets/scenes/Probe.scene.json", ProbeScene);
        dir.File("assets/books/probe.book.json", """
            { "bookId": "probe", "title": "Probe", "ambientMicrotesla": [0, 0, -40], "noiseMicrotesla": 0,
              "pageTurnSeconds": 0.2, "liftedMicrotesla": [0, 0, -10],
              "spreads": [ { "label": "Sampul", "fieldMicrotesla": [0, 0, 0] }, { "label": "1-2", "fieldMicrotesla": [0, 0, 60] } ] }
            """);
        return dir;
    }

    [Fact]
    public void A_scripted_run_prints_its_probes_stamped_with_frame_and_time()
    {
        using var dir = ProbeAssets();
        // The value is stored by a separate command beforehand, in the same data folder the run is
        // given, so the later "prefs demo_key" line shows that the run reads what an earlier
        // command saved.
        Assert.Equal(0, Run("prefs", "set", "demo_key", "float", "12.5", "--data-dir", dir.Combine("data")).Code);
        string script = dir.File("s.txt", """
            # stamps use the frame a line acts on: frame k has time k x dt
            #1 dump Canvas/Title
            #1 type Canvas/Name Budi
            #2 field Canvas/Name:InputField.Text
            #2 call KeyframeAnimator.Play spin
            @0.5 dump Canvas/Spin
            @0.5 call KeyframeAnimator.IsPlaying spin
            @0.6 tap Canvas/Stop
            @0.8 call KeyframeAnimator.IsPlaying spin
            @0.8 dump Canvas/Spin
            @0.9 prefs demo_key
            @0.9 prefs missing_key
            @1 quit
            @2 dump Canvas/Title
            """);
        var (code, output, error) = Run("run", "--headless", "--assets", dir.Combine("assets"), "--data-dir", dir.Combine("data"),
            "--frames", "50", "--dt", "0.1", "--script", script, "--log", "-");
        Assert.Equal("", error);
        Assert.Equal(0, code);
        // The whole output is compared, so type, tap, quit and the call to Play must print
        // nothing. Play starts on frame 2, and three steps of 9 degrees give rot=27 at frame 5.
        // After the tap on frame 6 the angle rests at 45, two steps further, and IsPlaying turns
        // false. The blank line at the end of the literal stands for the final newline.
        Assert.Equal("""
            #0 0.000 Scene loaded: Probe
            #1 0.100 dump Canvas/Title active=1 pos=0,300 scale=1,1,1 rot=0 alpha=1 text="Halo <b>dunia</b>"
            #2 0.200 field InputField.Text=Budi
            #5 0.500 dump Canvas/Spin active=1 pos=0,-300 scale=1,1,1 rot=27 alpha=0.5 text=""
            #5 0.500 call KeyframeAnimator.IsPlaying=true
            #8 0.800 call KeyframeAnimator.IsPlaying=false
            #8 0.800 dump Canvas/Spin active=1 pos=0,-300 scale=1,1,1 rot=45 alpha=0.5 text=""
            #9 0.900 prefs demo_key=12.5
            #9 0.900 prefs missing_key=(none)

            """, output);
    }

    [Fact]
    public void The_same_session_on_the_reading_scene_repeats_line_for_line()
    {
        using var dir = new TempFolder();
        string script = dir.File("read.txt", """
            # base reading on the cover, then the cover's value, then spread 1-2's
            @0.5 tap @MagneticBookCalibration.startBtn
            @1 tap @MagneticBookCalibration.startBtn
            @7.5 book 1
            @8.5 tap @MagneticBookCalibration.startBtn
            @15 dump Canvas/CalibrationPrompt/Card/Info
            @15 field MagneticBook.bookId
            @15 prefs tarsika_dan_lumo_0
            @15 prefs tarsika_dan_lumo_1
            """);
        string[] Args(string data) => ["run", "--headless", "--scene", "TarsikaDanLumo", "--data-dir", data,
            "--frames", "910", "--dt", "0.0166667", "--seed", "7", "--script", script, "--log", "-"];
        var first = Run(Args(dir.Combine("a")));
        var second = Run(Args(dir.Combine("b")));
        Assert.Equal((0, ""), (first.Code, first.Err));
        Assert.Equal(first.Out, second.Out);
        var lines = first.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Anything printed without a frame number and a time with three decimals fails here,
        // including a stray message from the engine.
        Assert.All(lines, l => Assert.Matches(@"^#\d+ \d+\.\d{3} ", l));
        Assert.Contains(lines, l => l.EndsWith(" field MagneticBook.bookId=tarsika_dan_lumo", StringComparison.Ordinal));
        // Calibration stored each spread's magnet value relative to the base reading: about 0 and 36 µT.
        Assert.Contains(lines, l => l.EndsWith(" prefs tarsika_dan_lumo_0=0", StringComparison.Ordinal) || l.EndsWith(" prefs tarsika_dan_lumo_0=1", StringComparison.Ordinal));
        // Single also fails if the value was printed twice or not at all. The number is cut out
        // after the equals sign and may lie 2 either side of 36.
        var spread = lines.Single(l => l.Contains(" prefs tarsika_dan_lumo_1=", StringComparison.Ordinal));
        Assert.InRange(int.Parse(spread[(spread.IndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture), 34, 38);
    }

    /// <summary>
    /// Each row pairs arguments with a fragment of the message, not the whole text. The rows probe
    /// different edges: 1e-300 parses as a positive number yet lies under the smallest --dt,
    /// 99999999999 is too big for a 32-bit integer, /dev/null exists but is no folder, and 640x480
    /// is well formed but too small.
    /// </summary>
    [Theory]
    [InlineData(new[] { "run", "--headless", "--frames", "3", "--scene", "Nowhere" }, "There is no scene named \"Nowhere\"")]
    [InlineData(new[] { "run", "--headless", "--frames", "3", "--dt", "0" }, "--dt takes a frame time in seconds from 0.0001 to 1, not 0.")]
    [InlineData(new[] { "run", "--headless", "--frames", "3", "--dt", "1e-300" }, "--dt takes a frame time in seconds from 0.0001 to 1, not 1E-300.")]
    [InlineData(new[] { "run", "--headless", "--frames", "3", "--dt", "1.5" }, "--dt takes a frame time in seconds from 0.0001 to 1, not 1.5.")]
    [InlineData(new[] { "run", "--headless" }, "a headless run needs --frames N")]
    [InlineData(new[] { "run", "--headless", "--frames", "3", "--sensor", "magic" }, "--sensor takes sim, iio")]
    [InlineData(new[] { "run", "--headless", "--frames", "3", "--sensor", "replay:/nonexistent/trace.csv" }, "Cannot read the sensor trace")]
    [InlineData(new[] { "run", "--headless", "--frames", "3", "--script", "/nonexistent/s.txt" }, "Cannot read the script")]
    [InlineData(new[] { "run", "--headless", "--frames", "x" }, "--frames takes a number of frames from 1")]
    [InlineData(new[] { "--frames", "5", "--screenshot", "a.png", "--scene", "A", "--scene-file", "b.json" }, "give --scene or --scene-file, not both")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --frames N")]
    [InlineData(new[] { "--screenshot", "/nonexistent/dir/a.png", "--frames", "3" }, "the folder /nonexistent/dir does not exist")]
    [InlineData(new[] { "--screenshot", "a.jpg", "--frames", "3" }, "--screenshot writes a PNG file")]
    [InlineData(new[] { "--window-size", "640x480" }, "--window-size takes WIDTHxHEIGHT in pixels, from 760x540 to 8192x8192")]
    [InlineData(new[] { "--window-size", "99999x99999" }, "--window-size takes WIDTHxHEIGHT in pixels, from 760x540 to 8192x8192")]
    [InlineData(new[] { "--window-size", "big" }, "--window-size takes WIDTHxHEIGHT")]
    [InlineData(new[] { "run", "--headless", "--frames", "3", "--scene-file", "/nonexistent/book.scene.json" }, "The scene file /nonexistent/book.scene.json does not exist.")]
    [InlineData(new[] { "run", "--headless", "--frames", "3", "--scene-file", "/" }, "/ is a folder; give the path of a scene file in it")]
    [InlineData(new[] { "run", "--headless", "--frames", "3", "--assets", "/nonexistent/assets" }, "does not exist")]
    [InlineData(new[] { "run", "--headless", "--frames", "3", "--book", "/dev/null" }, "The book folder /dev/null is not a folder.")]
    [InlineData(new[] { "run", "--headless", "--frames", "3", "--book", "/nonexistent/book" }, "The book folder /nonexistent/book does not exist.")]
    [InlineData(new[] { "--no-such-option" }, "Unrecognized command or argument '--no-such-option'")]
    [InlineData(new[] { "prefs", "set", "k", "double", "1" }, "the kind is int or float, not 'double'")]
    [InlineData(new[] { "prefs", "set", "k", "int", "1.5" }, "'1.5' is not a whole number")]
    [InlineData(new[] { "prefs", "set", "", "int", "1" }, "a key cannot be empty")]
    [InlineData(new[] { "run", "--headless", "--frames", "3", "--dt", "fast" }, "--dt takes a frame time in seconds")]
    [InlineData(new[] { "run", "--headless", "--frames", "3", "--seed", "99999999999" }, "--seed takes a whole number")]
    public void A_bad_argument_gives_a_short_message_and_exit_code_2(string[] args, string expected)
    {
        using var dir = new TempFolder();
        // The data folder is appended to the arguments in every case, so whichever command a row
        // names must accept --data-dir, or the row would fail on that option instead of the one it
        // is about.
        var (code, output, error) = Run([.. args, "--data-dir", dir.Combine("data")]);
        Assert.Equal(2, code);
        Assert.Contains(expected, error);
        Assert.DoesNotContain("   at ", error); // no stack trace
        Assert.DoesNotContain("System.", error); // nor a .NET type name
    }

    [Fact]
    public void A_qr_text_that_no_code_can_hold_gives_a_message_not_a_crash()
    {
        using var dir = new TempFolder();
        // The largest QR code holds 2953 bytes, so 3000 letters cannot fit at any size. The empty
        // text is the opposite edge and has its own message.
        foreach (var (text, expected) in new[] { (new string('a', 3000), "too long for a QR code"), ("", "a QR card needs a text") })
        {
            var (code, _, error) = Run("qr", "make", text, dir.Combine("card.png"));
            Assert.Equal(2, code);
            Assert.StartsWith("halaman: ", error);
            Assert.Contains(expected, error);
        }
        // Checked after both attempts, since a refused text must not leave an empty or
        // half-written card behind.
        Assert.False(File.Exists(dir.Combine("card.png")));
    }

    [Fact]
    public void A_script_naming_an_object_the_scene_lacks_stops_with_exit_code_2()
    {
        using var dir = ProbeAssets();
        // The message has to give both the line's place in the script file (1) and its stamp (#3),
        // which differ here so that one cannot pass for the other.
        string script = dir.File("s.txt", "#3 tap Canvas/Nope\n");
        var (code, output, error) = Run("run", "--headless", "--assets", dir.Combine("assets"), "--data-dir", dir.Combine("data"),
            "--frames", "10", "--script", script);
        Assert.Equal(2, code);
        Assert.Equal("halaman: script line 1 (#3): there is no object 'Canvas/Nope' in scene \"Probe\".\n", error.ReplaceLineEndings("\n"));
    }

    [Theory]
    [InlineData("-42", 0, "field InputField.Text=-42")]
    [InlineData("4x2", 2, "takes a whole number")]
    public void Type_puts_only_what_a_user_could_type_into_a_number_field(string text, int expectedCode, string expected)
    {
        using var dir = ProbeAssets();
        string file = dir.File("mine.scene.json", """
            { "name": "Mine", "objects": [ { "name": "F", "components": [ { "type": "InputField", "ContentType": "IntegerNumber" } ] } ] }
            """);
        // The field line names only InputField.Text, without an object path, which is enough in a
        // scene with a single InputField. It acts one frame after the typing.
        string script = dir.File("s.txt", $"#1 type F {text}\n#2 field InputField.Text\n");
        var (code, output, error) = Run("run", "--headless", "--assets", dir.Combine("assets"), "--data-dir", dir.Combine("data"),
            "--frames", "3", "--scene-file", file, "--script", script);
        Assert.Equal(expectedCode, code);
        // Output and error are joined so that one assertion serves both rows: the accepted -42
        // shows up as a field line, the refused 4x2 as a message.
        Assert.Contains(expected, output + error);
    }

    [Fact]
    public void A_broken_scene_file_stops_the_run_with_the_loaders_message()
    {
        using var dir = ProbeAssets();
        string file = dir.File("mine.scene.json", """{ "name": "Mine", "objects": [ { "name": "A", "components": [ { "type": "Nonsense" } ] } ] }""");
        var (code, _, error) = Run("run", "--headless", "--assets", dir.Combine("assets"), "--data-dir", dir.Combine("data"),
            "--frames", "3", "--scene-file", file);
        Assert.Equal(2, code);
        Assert.StartsWith("halaman: ", error);
        // The message must name both the file and the unknown component type, so that the author
        // of a scene can find the mistake.
        Assert.Contains("mine.scene.json", error);
        Assert.Contains("Nonsense", error);
        Assert.DoesNotContain("   at ", error);
    }

    [Theory]
    [InlineData("MagneticBook", "currentPage", "2")]
    [InlineData("MagneticBook", "pageConfirm1", "0")]
    [InlineData("BookContent", "isInited", "true")]
    public void A_scene_file_that_sets_runtime_state_is_refused_naming_the_field(string type, string field, string value)
    {
        using var dir = ProbeAssets();
        // With two dollar signs only doubled braces are filled in, so the single braces of the
        // JSON stay literal. The value is inserted without quotes and arrives as a JSON number or
        // boolean, not a string.
        string file = dir.File("mine.scene.json", $$"""{ "name": "Mine", "objects": [ { "name": "A", "components": [ { "type": "{{type}}", "{{field}}": {{value}} } ] } ] }""");
        var (code, _, error) = Run("run", "--headless", "--assets", dir.Combine("assets"), "--data-dir", dir.Combine("data"),
            "--frames", "3", "--scene-file", file);
        Assert.Equal(2, code);
        // The JSON path, the object's name and the component type are all part of the expected
        // text. For the first row the path ends in components[0].currentPage.
        Assert.Contains($"at $.objects[0].components[0].{field} (object \"A\"): \"{field}\" is runtime state of {type}", error);
        Assert.Contains("it is not a scene setting", error);
    }

    [Fact]
    public void A_recorded_session_replays_into_the_same_recording_and_iio_sensors_record_too()
    {
        using var dir = ProbeAssets();
        string script = dir.File("turns.txt", "@0.2 book 1\n@0.6 lift\n@0.8 lay\n");
        string first = dir.Combine("first.csv"), second = dir.Combine("second.csv"), iio = dir.Combine("iio.csv");
        // 60 frames of 0.02 s make 1.2 s, enough to take in the last script line at 0.8 s. The
        // data folder differs per run, so nothing is carried over.
        string[] Common(string data) => ["run", "--headless", "--assets", dir.Combine("assets"), "--data-dir", dir.Combine(data), "--frames", "60", "--dt", "0.02"];

        Assert.Equal(0, Run([.. Common("a"), "--script", script, "--record-sensors", first]).Code);
        // No script is given this time: the page turn, lift and lay must come from the replayed
        // trace alone, and recording them again must give the same file line for line.
        Assert.Equal(0, Run([.. Common("b"), "--sensor", "replay:" + first, "--record-sensors", second]).Code);
        var recorded = File.ReadAllLines(first);
        // One header line and one row for each of the 60 frames.
        Assert.Equal(61, recorded.Length);
        Assert.Equal(recorded, File.ReadAllLines(second));
        Assert.Contains(recorded, l => l.Contains(",20,", StringComparison.Ordinal)); // z = -40 + 60 once spread 1-2 is open

        dir.File("iio/iio:device0/in_magn_x_raw", "0");
        dir.File("iio/iio:device0/in_magn_y_raw", "0");
        // IIO magnetometers report gauss, and 1 gauss is 100 µT. No scale file is written, so the
        // raw -0.5 is taken as it is and must be recorded as -50.
        dir.File("iio/iio:device0/in_magn_z_raw", "-0.5");
        Assert.Equal(0, Run([.. Common("c"), "--sensor", "iio:" + dir.Combine("iio"), "--record-sensors", iio]).Code);
        Assert.All(File.ReadAllLines(iio).Skip(1), l => Assert.EndsWith(",0,0,-50,0,0,-1", l));
    }

    [Fact]
    public void A_headless_run_records_what_would_be_heard_frame_for_frame()
    {
        using var dir = ProbeAssets();
        // One second of a 440 Hz sine at amplitude 0.5, mono at 8000 Hz. The recording is expected
        // in stereo at 48000 Hz, so the clip has to be resampled and spread over two channels on
        // the way.
        var tone = new float[8000];
        for (int i = 0; i < tone.Length; i++)
            tone[i] = 0.5f * MathF.Sin(i * 2 * MathF.PI * 440 / 8000);
        Directory.CreateDirectory(dir.Combine("assets/audio"));
        Halaman.Engine.Audio.WavFile.Write(dir.Combine("assets/audio/tone.wav"), new Halaman.Engine.Audio.AudioClip("tone", tone, 1, 8000));
        // Replaces the index written by ProbeAssets, which lists only Probe, so that --scene can
        // find Tone by name.
        dir.File("assets/scenes/index.json", """{ "scenes": ["Probe", "Tone"] }""");
        dir.File("assets/scenes/Tone.scene.json", """
            { "name": "Tone", "objects": [ { "name": "Player",
              "components": [ { "type": "AudioPlayer", "Clip": "audio/tone.wav", "PlayOnCreate": true, "Volume": 1 } ] } ] }
            """);
        string wav = dir.Combine("heard.wav");
        var (code, _, error) = Run("run", "--headless", "--assets", dir.Combine("assets"), "--data-dir", dir.Combine("data"),
            "--scene", "Tone", "--frames", "30", "--dt", "0.02", "--record-audio", wav);
        Assert.True(code == 0, error);
        var heard = Halaman.Engine.Audio.WavFile.Decode(File.ReadAllBytes(wav), "heard");
        Assert.Equal((2, 48000), (heard.Channels, heard.SampleRate));
        // 0.6 s at 48 kHz, give or take the last sample: frame times are floats (0.02f is a hair under 0.02).
        Assert.InRange(heard.FrameCount, 30 * 960 - 1, 30 * 960);
        // The one-second tone plays throughout, at its own loudness, on both channels.
        float peak = heard.Samples.Skip(48000 / 10 * 2).Max(MathF.Abs);
        // The first 9600 interleaved samples, 0.1 s of stereo, are left out of the peak. The
        // remainder must reach the tone's own 0.5 within 0.05, so a halved or doubled volume would
        // fail.
        Assert.InRange(peak, 0.45f, 0.55f);
    }
}
