using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halaman.Book.Calibration;
using Halaman.Engine;
using Halaman.Engine.Assets;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Sensors;
using Halaman.Engine.Storage;

namespace Halaman.Bench;

/// <summary>
/// One 60 fps frame of each calibration tool's real screen with the phone lying still: the
/// five-spread book reading a settled spread, the threshold editor showing its reading, and
/// the wizard measuring the cover (which logs every reading). The goal: no allocation.
/// The book reads its four bounds from an SQLite store every frame, as in the app (the
/// reading sits above the last bound, so every bound is compared).
/// </summary>
[MemoryDiagnoser]
public class CalibrationFrameBenchmark
{
    private Runtime book = null!;
    private Runtime thresholds = null!;
    private Runtime wizard = null!;
    private BookCalibration calibration = null!;
    private SqliteKeyValueStore? bookStore;
    private string bookDir = "";

    private static Runtime Open(string scene, float z, IKeyValueStore? store = null)
    {
        ComponentTypes.Default.Register(Halaman.Book.Core.BookComponents.Assembly);
        var runtime = new Runtime(store ?? new MemoryKeyValueStore());
        runtime.Sensors.Source = new FixedSensorSource { Magnetic = new Vector3(18f, -6f, z) };
        SceneCatalog.Install(runtime, AssetCache.Locate());
        if (!runtime.LoadSceneNow(scene))
            throw new InvalidOperationException($"The scene {scene} did not load.");
        for (int i = 0; i < 120; i++)
            runtime.Step(1f / 60f);
        return runtime;
    }

    [GlobalSetup]
    public void Setup()
    {
        bookDir = Path.Combine(Path.GetTempPath(), "halaman-bench-book-" + Guid.NewGuid().ToString("N"));
        bookStore = new SqliteKeyValueStore(bookDir);
        book = Open("FixedLayoutBook", -42f, bookStore);
        book.Store.SetFloat(MagneticValue.PageCoverKey, 15f);
        book.Store.SetFloat(MagneticValue.Page1_2Key, 55f);
        book.Store.SetFloat(MagneticValue.Page3_4Key, 110f);
        book.Store.SetFloat(MagneticValue.Page5_6Key, 165f);
        book.CurrentScene!.FindFirst<MagneticValue>()!.Calibration();
        ((FixedSensorSource)book.Sensors.Source!).Magnetic = new Vector3(18f, -6f, -42f + 200f); // spread 7-8
        for (int i = 0; i < 120; i++)
            book.Step(1f / 60f);
        if (book.CurrentScene!.FindFirst<MagneticValue>()!.page != 4)
            throw new InvalidOperationException("The book did not settle on spread 7-8.");
        thresholds = Open("MagnetThresholds", -42f);
        wizard = Open("BookCalibration", -42f);
        calibration = wizard.CurrentScene!.FindFirst<BookCalibration>()!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bookStore?.Dispose();
        try
        {
            Directory.Delete(bookDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // A page is measured for 5 s (300 frames): each iteration starts a fresh measure of the cover.
    [IterationSetup(Target = nameof(WizardMeasuringCover))]
    public void StartCover()
    {
        calibration.InitCalibration("bench", 0);
        calibration.StartCalibration();
        wizard.Step(1f / 60f);
    }

    [Benchmark]
    public long FixedLayoutBookReading()
    {
        book.Step(1f / 60f);
        return book.Time.Frame;
    }

    [Benchmark]
    public long ThresholdEditor()
    {
        thresholds.Step(1f / 60f);
        return thresholds.Time.Frame;
    }

    [Benchmark]
    [InvocationCount(240)]
    public long WizardMeasuringCover()
    {
        wizard.Step(1f / 60f);
        return wizard.Time.Frame;
    }
}
