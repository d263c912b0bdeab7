namespace Halaman.Desktop.Detection;

/// <summary>
/// Counts how well a detector followed a book, frame by frame. A false flip is a change of
/// the shown page, made once the field has settled, to a page that is not the open spread.
/// A missed page is a spread left open for <see cref="MissedAfterSeconds"/> or more (from the
/// moment its field settled to the next turn) that was never shown. Latency runs from the
/// moment the field settles to the frame the page is shown; a page shown while its turn was
/// still ending counts as 0.
/// </summary>
public sealed class DetectionTally
{
    public const double MissedAfterSeconds = 3.0;

    private readonly List<double> latenciesMs = new();
    private int dwellSpread = -1;
    private double dwellSettledAt;
    private double dwellKey = double.NaN;
    private bool dwellShown;
    private int lastShown = -1;
    private double firstTime = double.NaN;
    private double lastTime;
    private double addedSeconds;

    public int FalseFlips { get; private set; }

    public int MissedPages { get; private set; }

    /// <summary>Seconds observed.</summary>
    public double Seconds => addedSeconds + (double.IsNaN(firstTime) ? 0 : lastTime - firstTime);

    public IReadOnlyList<double> LatenciesMs => latenciesMs;

    /// <summary>One frame: the spread open (or being turned to), when its field settles, and the page shown (−1 for none).</summary>
    public void Observe(double time, int openSpread, double settledAt, int shownPage)
    {
        if (double.IsNaN(firstTime))
        {
            // What is on screen when the count begins is where it starts from, not a flip.
            firstTime = time;
            lastShown = shownPage;
        }
        lastTime = time;
        if (openSpread != dwellSpread || settledAt != dwellKey)
        {
            // A turn began: the spread before it had its chance from its settling until now.
            CloseDwell(time);
            dwellSpread = openSpread;
            dwellKey = settledAt;
            dwellSettledAt = Math.Max(settledAt, firstTime);
            dwellShown = false;
        }
        bool settled = time >= dwellSettledAt;
        if (shownPage != lastShown && shownPage >= 0 && shownPage != openSpread && settled)
            FalseFlips++;
        lastShown = shownPage;
        if (shownPage == openSpread && !dwellShown)
        {
            dwellShown = true;
            latenciesMs.Add(Math.Max(0, time - dwellSettledAt) * 1000.0);
        }
    }

    /// <summary>Adds the counts of another, finished tally (a later sitting).</summary>
    public void Add(DetectionTally other)
    {
        FalseFlips += other.FalseFlips;
        MissedPages += other.MissedPages;
        addedSeconds += other.Seconds;
        latenciesMs.AddRange(other.latenciesMs);
    }

    /// <summary>Ends the observation: the spread open last is judged like the others.</summary>
    public void Finish() => CloseDwell(lastTime);

    private void CloseDwell(double now)
    {
        if (dwellSpread >= 0 && !dwellShown && now - dwellSettledAt >= MissedAfterSeconds)
            MissedPages++;
        dwellSpread = -1;
    }

    /// <summary>False flips per hour of observation.</summary>
    public double FalseFlipsPerHour => Seconds > 0 ? FalseFlips / (Seconds / 3600.0) : 0;

    /// <summary>The latency below which a share <paramref name="p"/> (0 to 1) of the shown pages fall, by nearest rank; NaN with none.</summary>
    public double LatencyPercentileMs(double p)
    {
        if (latenciesMs.Count == 0)
            return double.NaN;
        var sorted = latenciesMs.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
