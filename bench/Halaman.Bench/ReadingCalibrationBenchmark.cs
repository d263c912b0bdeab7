using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halaman.Book.Core;
using Halaman.Book.Reading;
using Halaman.Engine;
using Halaman.Engine.Assets;
using Halaman.Engine.Audio;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Sensors;
using Halaman.Engine.Storage;

namespace Halaman.Bench;

/// <summary>
/// "TarsikaDanLumo" while a page is recorded, both ways: the prompt measuring a page (its
/// seconds-left text counting down) and calibration mode counting down over a page being
/// read. The goal is no allocation.
/// </summary>
[MemoryDiagnoser]
public class ReadingCalibrationBenchmark
{
    private const float Dt = 1f / 30f;
    private static readonly Vector3 Ambient = new(18f, -6f, -42f);

    private readonly FixedSensorSource sensors = new();
    private Runtime runtime = null!;
    private AudioMixer mixer = null!;

    private MagneticBookCalibration prompt = null!;
    private MagneticBook book = null!;

    private void Open(bool calibrated)
    {
        ComponentTypes.Default.Register(BookComponents.Assembly);
        runtime = new Runtime(new MemoryKeyValueStore()) { ExceptionPolicy = ExceptionPolicy.Log };
        runtime.Sensors.Source = sensors;
        SceneCatalog.Install(runtime, AssetCache.Locate());
        mixer = new AudioMixer(48000, 2);
        // Calibrated for calibration mode; nothing stored for the prompt, which then shows.
        int[] values = [0, 36, 78, 124, 172];
        for (int k = 0; calibrated && k < values.Length; k++)
            runtime.Store.SetInt(BookKeys.PageValue("tarsika_dan_lumo", k), values[k]);
        sensors.Magnetic = Ambient;
        if (!runtime.LoadSceneNow("TarsikaDanLumo"))
            throw new InvalidOperationException(string.Join("\n", runtime.Log.Tail.Texts));
        StepSeconds(0.5);
    }

    private void StepSeconds(double seconds)
    {
        for (double t = 0; t < seconds; t += Dt)
            Frame();
    }

    private int Frame()
    {
        runtime.Step(Dt);
        return mixer.Render(runtime.CurrentScene, Dt).Length;
    }

    [GlobalSetup(Target = nameof(PromptMeasuringAPage))]
    public void SetupPrompt()
    {
        Open(calibrated: false);
        prompt = runtime.CurrentScene!.FindFirst<MagneticBookCalibration>()!;
        if (!prompt.SceneObject.ActiveSelf)
            throw new InvalidOperationException("The prompt is not shown on an uncalibrated book.");
    }

    // A page is measured for 6 s (180 frames): each iteration starts the prompt afresh and
    // measures its first page.
    [IterationSetup(Target = nameof(PromptMeasuringAPage))]
    public void StartMeasuring()
    {
        prompt.SceneObject.SetActive(false);
        prompt.SceneObject.SetActive(true);
        prompt.StartCalibration();
        prompt.StartCalibration();
        Frame();
        if (prompt.infoText?.Text.StartsWith("Melakukan kalibrasi", StringComparison.Ordinal) != true)
            throw new InvalidOperationException("The prompt is not measuring: " + prompt.infoText?.Text);
    }

    [Benchmark]
    [InvocationCount(150)]
    public int PromptMeasuringAPage() => Frame();

    [GlobalSetup(Target = nameof(ModeCountingDown))]
    public void SetupMode()
    {
        Open(calibrated: true);
        book = runtime.CurrentScene!.FindFirst<MagneticBook>()!;
        book.PlayBook();
        sensors.Magnetic = Ambient + new Vector3(0, 0, 36f);
        StepSeconds(MagneticBook.WarmUpSeconds + 1);
        if (book.currentPage != 1)
            throw new InvalidOperationException("The page was not detected: " + string.Join("\n", runtime.Log.Tail.Texts.TakeLast(20)));
    }

    // The countdown runs 5 s (150 frames): each iteration switches the mode on afresh.
    [IterationSetup(Target = nameof(ModeCountingDown))]
    public void SwitchModeOn()
    {
        if (book.isCalibrating)
            book.ToggleClaibrationCLick();
        book.ToggleClaibrationCLick();
        Frame();
    }

    [Benchmark]
    [InvocationCount(120)]
    public int ModeCountingDown() => Frame();
}
