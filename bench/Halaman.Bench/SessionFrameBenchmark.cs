using BenchmarkDotNet.Attributes;
using Halaman.Book.Calibration;
using Halaman.Desktop.Hosting;
using Halaman.Engine.Assets;

namespace Halaman.Bench;

/// <summary>
/// A frame of the desktop session on the calibration screen after the reader picked the
/// five-spread book: the engine's step with the virtual book under the phone, and the session's
/// own per-frame check that follows the book the screen names. The goal is no allocation.
/// </summary>
[MemoryDiagnoser]
public class SessionFrameBenchmark
{
    private const float Dt = 1f / 30f;

    private string dataDir = "";
    private AppSession session = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "halaman-session-bench-" + Guid.NewGuid().ToString("N"));
        var options = new HostOptions { Scene = "BookCalibration", DataDir = dataDir, AssetsDir = AssetCache.Locate().Root, Log = "-" };
        session = AppSession.Open(options, lockstep: true);
        session.LoadStartScene();
        session.Runtime.Step(Dt);
        session.Runtime.CurrentScene!.FindFirst<CalibrationBookPicker>()!.Pick(1);
        for (int i = 0; i < 60; i++)
            session.Runtime.Step(Dt);
        if (session.Sensors.Book?.Profile.BookId != "ubur_ubur")
            throw new InvalidOperationException("The phone does not lie on the picked book.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        session.Dispose();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // Only a temporary folder left behind.
        }
    }

    [Benchmark]
    public void CalibrationScreenFrame() => session.Runtime.Step(Dt);
}
