using Halaman.Desktop.Devices;

namespace Halaman.Desktop.Detection;

/// <summary>What the benchmark does with a scene's detector: calibrate it, start a sitting, read the page it shows.</summary>
internal interface IBenchDetector
{
    void Calibrate(FrameStepper clock, DetectionTrace trace);

    void Start(FrameStepper clock);

    int PageOf(int spread);

    int ShownPage { get; }

    /// <summary>The page whose narration started since the last call, or −1; called once a frame.</summary>
    int TakeNarrationStarted();

    void AfterFrame(FrameStepper clock, DetectionTrace trace);
}
