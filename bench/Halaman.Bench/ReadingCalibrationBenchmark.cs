using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halaman.Book.Core;
using Halaman.Book.Reading;

namespace Halaman.Bench;

/// <summary>
/// "TarsikaDanLumo" while a page is recorded, both ways: the prompt measuring a page (its
/// seconds-left text counting down) and calibration mode counting down over a page being
/// read. The goal is no allocation.
/// </summary>
[MemoryDiagnoser]
public class ReadingCalibrationBenchmark : RealSceneBenchmark
{
    private static readonly Vector3 Ambient = new(18f, -6f, -42f);

    private bool calibrated;
    private MagneticBookCalibration prompt = null!;
    private MagneticBook book = null!;

    private void Open(bool calibrated)
    {
        this.calibrated = calibrated;
        Open("TarsikaDanLumo");
        StepSeconds(0.5);
    }

    protected override void Before()
    {
        // Calibrated for calibration mode; nothing stored for the prompt, which then shows.
        int[] values = [0, 36, 78, 124, 172];
        for (int k = 0; calibrated && k < values.Length; k++)
            Runtime.Store.SetInt(BookKeys.PageValue("tarsika_dan_lumo", k), values[k]);
        Sensors.Magnetic = Ambient;
    }

    [GlobalSetup(Target = nameof(PromptMeasuringAPage))]
    public void SetupPrompt()
    {
        Open(calibrated: false);
        prompt = Runtime.CurrentScene!.FindFirst<MagneticBookCalibration>()!;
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
        StepFrame();
        if (prompt.infoText?.Text.StartsWith("Melakukan kalibrasi", StringComparison.Ordinal) != true)
            throw new InvalidOperationException("The prompt is not measuring: " + prompt.infoText?.Text);
    }

    [Benchmark]
    [InvocationCount(150)]
    public int PromptMeasuringAPage() => StepFrame();

    [GlobalSetup(Target = nameof(ModeCountingDown))]
    public void SetupMode()
    {
        Open(calibrated: true);
        book = Runtime.CurrentScene!.FindFirst<MagneticBook>()!;
        book.PlayBook();
        Sensors.Magnetic = Ambient + new Vector3(0, 0, 36f);
        StepSeconds(MagneticBook.WarmUpSeconds + 1);
        if (book.currentPage != 1)
            throw new InvalidOperationException("The page was not detected: " + string.Join("\n", Runtime.Log.Tail.Texts.TakeLast(20)));
    }

    // The countdown runs 5 s (150 frames): each iteration switches the mode on afresh.
    [IterationSetup(Target = nameof(ModeCountingDown))]
    public void SwitchModeOn()
    {
        if (book.isCalibrating)
            book.ToggleClaibrationCLick();
        book.ToggleClaibrationCLick();
        StepFrame();
    }

    [Benchmark]
    [InvocationCount(120)]
    public int ModeCountingDown() => StepFrame();
}
