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

    void AfterFrame(FrameStepper clock, ISittingTruth truth);
}

/// <summary>Where the book lay open at each moment of a sitting: generated with the trace, or found in a recorded one.</summary>
public interface ISittingTruth
{
    /// <summary>The spread open (or being turned to) at a time.</summary>
    int OpenSpreadAt(double time);

    /// <summary>When the field of the spread open at a time settled (or will settle); −∞ for the spread open from the start.</summary>
    double SettledAt(double time);

    /// <summary>When the turn to the spread open at a time began; −∞ for the spread open from the start.</summary>
    double TurnStartedAt(double time);
}
