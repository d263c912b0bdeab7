using Halaman.Desktop.Cli;
using Halaman.Desktop.Hosting;

namespace Halaman.Desktop.Tests.Headless;

/// <summary>A stop signal is one flag for the whole process: these runs go one at a time, after the parallel tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StopSignalRuns
{
    public const string Name = "Stop signal runs";
}

[Collection(StopSignalRuns.Name)]
public sealed class StopSignalTests : IDisposable
{
    private readonly TempFolder dir = new();

    /// <summary>The terminal of the run: Ctrl-C is pressed the moment a given line is printed.</summary>
    private sealed class Terminal(string pressOn) : StringWriter
    {
        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            if (value != null && value.Contains(pressOn, StringComparison.Ordinal))
                StopSignals.Request(2);
        }
    }

    [Fact]
    public void Ctrl_C_ends_a_recording_run_at_a_whole_frame_with_a_valid_wav()
    {
        string script = dir.File("probe.script", "@0.5 scene\n");
        string wav = dir.Combine("out.wav");
        var output = new Terminal("scene TarsikaDanLumo");
        var error = new StringWriter();

        int code = CommandLine.Run(["run", "--headless", "--scene", "TarsikaDanLumo", "--frames", "600", "--script", script,
            "--record-audio", wav, "--data-dir", dir.Combine("data")], output, error);

        // The probe prints before frame 30 runs; that frame is finished, then the run ends.
        Assert.Equal(130, code);
        Assert.Equal("halaman: stopped by SIGINT (Ctrl-C) after frame 30; the recordings and the log are complete up to it.\n", error.ToString().ReplaceLineEndings("\n"));
        byte[] bytes = File.ReadAllBytes(wav);
        int dataBytes = BitConverter.ToInt32(bytes, 40);
        Assert.Equal(bytes.Length - 44, dataBytes);
        Assert.Equal(30 * 800 * 2 * 2, dataBytes);
    }

    public void Dispose()
    {
        StopSignals.Clear();
        dir.Dispose();
    }
}
