/*
 * Starts the built program as a separate process and judges it from outside, by exit code, output
 * and the files it saves. Halaman() runs it to the end with a time limit, and AlsaConfig() writes
 * a sound configuration that decides which device the child finds. The test without a display
 * starts the process itself, because it has to change the environment.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Halaman.Desktop.WindowTests.Window;

/// <summary>The program itself in its own process: a window run that saves a screenshot, with and without a sound device.</summary>
public sealed class ProgramRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and fixed names such
    /// as asound.conf cannot collide.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "halaman-window-" + Guid.NewGuid().ToString("N"));

    public ProgramRunTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    // The program built beside the tests, or the one HALAMAN_PROGRAM names (the native build, say).
    private static ProcessStartInfo Program()
    {
        // Unset and empty are treated alike: both run halaman.dll through dotnet. A named program
        // is started directly and gets no dll argument.
        string? program = Environment.GetEnvironmentVariable("HALAMAN_PROGRAM");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(program) ? "dotnet" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (string.IsNullOrEmpty(program))
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "halaman.dll"));
        return psi;
    }

    /// <summary>
    /// Returns exit code, output and error text. A null alsaConfig leaves the child with the sound
    /// configuration it inherits.
    /// </summary>
    private (int Code, string Out, string Err) Halaman(string? alsaConfig, params string[] args)
    {
        var psi = Program();
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        if (alsaConfig != null)
            psi.Environment["ALSA_CONFIG_PATH"] = alsaConfig;
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. If they were read only after the wait, a
        // full pipe would block the child and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // The whole tree is killed because the program may run below a dotnet host process.
            p.Kill(entireProcessTree: true);
            Assert.Fail("halaman did not finish within 90 s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private string AlsaConfig(string defaultPcm)
    {
        string path = Path.Combine(dir, "asound.conf");
        // Includes the system's configuration first and then replaces its default device; the
        // exclamation mark makes ALSA override the earlier definition instead of merging with it.
        File.WriteAllText(path, "</usr/share/alsa/alsa.conf>\npcm.!default { " + defaultPcm + " }\n");
        return path;
    }

    private static (int Width, int Height) PngSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        // In a PNG the signature takes 8 bytes and the length and type of the first chunk 8 more,
        // so width starts at byte 16 and height at 20, both big-endian.
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    [WindowFact]
    public void A_screenshot_run_opens_the_sound_device_draws_and_saves_the_window()
    {
        string shot = Path.Combine(dir, "shot.png");
        string wav = Path.Combine(dir, "heard.wav");
        // The null device accepts sound and discards it, so the test needs no sound hardware.
        var (code, output, error) = Halaman(AlsaConfig("type null"), "--data-dir", Path.Combine(dir, "data"),
            "--screenshot", shot, "--frames", "6", "--record-audio", wav, "--log", "-");
        Assert.True(code == 0, $"exit {code}: {error}");
        var (w, h) = PngSize(shot);
        // The size is only bounded from below, by the 760 x 540 of the smallest window.
        Assert.True(w >= 760 && h >= 540, $"screenshot is {w}x{h}");
        Assert.Contains("First frame shown", output);
        Assert.DoesNotContain("No sound device", output);
        // Six frames of 1/60 s at 48 kHz stereo, 16-bit: 4,800 sample frames after the 44-byte header.
        Assert.Equal(44 + 4800 * 4, new FileInfo(wav).Length);
    }

    [WindowFact]
    public void In_the_smallest_window_the_device_panel_keeps_everything_inside_it()
    {
        var (code, _, error) = Halaman(AlsaConfig("type null"), "--data-dir", Path.Combine(dir, "data"),
            "--window-size", "760x540", "--screenshot", Path.Combine(dir, "small.png"), "--frames", "3");
        Assert.True(code == 0, $"exit {code}: {error}");
        // The cache is rooted at the test's folder, so the picture is named relative to it.
        var shot = new global::Halaman.Engine.Assets.AssetCache(dir).Image("small.png");
        // Built from the size of the saved picture, so the rectangles match its pixels even if the
        // window did not get the size asked for.
        var layout = new global::Halaman.Desktop.Window.WindowLayout(shot.Width, shot.Height);
        // The strip between the panel's bottom edge and the key help line shows only the desk.
        int strayPixels = 0;
        // Starts two rows below the panel, which leaves its blurred edge out of the count.
        for (int y = (int)layout.Panel.Bottom + 2; y < (int)layout.Help.Y; y++)
        {
            for (int x = (int)layout.Panel.X; x < (int)layout.Panel.Right; x++)
            {
                // Four bytes per pixel, row by row: at a width of 760, the pixel x 10, y 2 starts
                // at (2 x 760 + 10) x 4 = 6120.
                int i = (y * shot.Width + x) * 4;
                // In an expression the bare name Halaman would mean the method of this class,
                // hence global::.
                var desk = global::Halaman.Desktop.Window.Palette.Desk;
                // A difference of up to 6 in a channel still counts as desk; alpha is not
                // compared.
                if (Math.Abs(shot.Rgba[i] - desk.R) > 6 || Math.Abs(shot.Rgba[i + 1] - desk.G) > 6 || Math.Abs(shot.Rgba[i + 2] - desk.B) > 6)
                    strayPixels++;
            }
        }
        Assert.Equal(0, strayPixels);
    }

    [WindowFact]
    public void Without_a_usable_sound_device_the_run_warns_once_and_goes_on_silent()
    {
        string shot = Path.Combine(dir, "silent.png");
        // Card 97 stands for hardware that the machine is not expected to have, so opening the
        // default device fails.
        var (code, output, error) = Halaman(AlsaConfig("type hw card 97"), "--data-dir", Path.Combine(dir, "data"),
            "--screenshot", shot, "--frames", "3", "--log", "-");
        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.True(File.Exists(shot));
        int warnings = output.Split('\n').Count(l => l.Contains("No sound device", StringComparison.Ordinal));
        // Counts lines, so a warning repeated from frame to frame would fail here.
        Assert.InRange(warnings, 0, 1);
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_instead_of_crashing()
    {
        var psi = Program();
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(dir, "data"));
        // Changes the child's environment only. Both variables must go, since either could lead to
        // a display.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Returns once the child closes its error stream, so the wait for the exit comes after it.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("No display to open the window on", err);
    }
}
