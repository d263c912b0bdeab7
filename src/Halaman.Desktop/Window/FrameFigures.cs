using System.Globalization;

namespace Halaman.Desktop.Window;

/// <summary>
/// The frame-time figures the F12 overlay shows over the last frames, and its header line.
/// The overlay asks for the header every frame it is visible, so the figures are summed with
/// plain loops over fixed arrays, and the line is made again only when a figure as shown
/// (a tenth of a millisecond, a whole frame rate) or the status changes.
/// </summary>
public sealed class FrameFigures
{
    /// <summary>How many of the last frames the figures cover.</summary>
    public const int Frames = 120;

    private readonly double[] periods = new double[Frames];
    private readonly double[] works = new double[Frames];
    private int next;

    private string? header;
    private int shownAverage, shownWorst, shownWork, shownFps;
    private string? shownFont, shownScene;
    private bool shownSound;

    /// <summary>One frame's period (start to start) and the part of it spent working, not waiting.</summary>
    public void Add(double seconds, double workSeconds)
    {
        periods[next] = seconds;
        works[next] = workSeconds;
        next = (next + 1) % Frames;
    }

    /// <summary>
    /// "frame A ms (worst W, work K) · F fps · font … · sound … · scene …": the average over the
    /// frames recorded so far (slots not yet filled are left out), the worst, the average work.
    /// The same string comes back while nothing shown in it changed.
    /// </summary>
    public string Header(string font, bool soundReady, string? scene)
    {
        double sum = 0, worst = 0, workSum = 0;
        int count = 0, workCount = 0;
        for (int i = 0; i < Frames; i++)
        {
            double t = periods[i];
            if (t > 0)
            {
                sum += t;
                count++;
            }
            if (t > worst)
                worst = t;
            double w = works[i];
            if (w > 0)
            {
                workSum += w;
                workCount++;
            }
        }
        double average = count > 0 ? sum / count : 0;
        int a = Tenths(average), wo = Tenths(worst), wk = Tenths(workCount > 0 ? workSum / workCount : 0);
        int fps = average > 0 ? (int)Math.Round(1 / average) : 0;
        if (header != null && a == shownAverage && wo == shownWorst && wk == shownWork && fps == shownFps &&
            soundReady == shownSound && string.Equals(font, shownFont, StringComparison.Ordinal) && string.Equals(scene, shownScene, StringComparison.Ordinal))
            return header;
        (shownAverage, shownWorst, shownWork, shownFps, shownFont, shownSound, shownScene) = (a, wo, wk, fps, font, soundReady, scene);
        header = string.Create(CultureInfo.InvariantCulture,
            $"frame {a / 10.0:0.0} ms (worst {wo / 10.0:0.0}, work {wk / 10.0:0.0}) · {fps} fps · font {font} · sound {(soundReady ? "device" : "silent")} · scene {scene}");
        return header;
    }

    // Seconds in tenths of a millisecond, the precision the header shows.
    private static int Tenths(double seconds) => (int)Math.Round(seconds * 10000, MidpointRounding.AwayFromZero);
}
