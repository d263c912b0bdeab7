namespace Halaman.Desktop.Detection;

/// <summary>
/// Counts how well a detector followed a book, frame by frame. A false flip is a change of
/// the shown page, made once the field has settled, to a page that is not the open spread.
/// A missed page is a spread left open for <see cref="MissedAfterSeconds"/> or more (from the
/// moment its field settled to the next turn) that was never shown. Latency runs from the
/// moment the field settles to the frame the page is shown, negative for a page shown while
/// its turn was still ending, and also from the moment the turn began. A transient page is a
/// page put on screen while a turn is under way that is neither the spread turned to nor the
/// page shown when the turn began: the reader sees a spread the turn passed, and its
/// narration may start.
/// </summary>
public sealed class DetectionTally
{
    public const double MissedAfterSeconds = 3.0;

    private readonly List<double> latenciesMs = new();
    private readonly List<double> fromStartMs = new();
    private int dwellSpread = -1;
    private double dwellSettledAt;
    private double dwellKey = double.NaN;
    private bool dwellShown;
    private double dwellTurnStart = double.NaN;
    private int shownAtTurnStart = -1;
    private int transientPage = -1;
    private bool transientNarrated;
    private int lastShown = -1;
    private double firstTime = double.NaN;
    private double lastTime;
    private double addedSeconds;

    public int FalseFlips { get; private set; }

    public int MissedPages { get; private set; }

    /// <summary>Pages shown for at least a frame while a turn passed their field.</summary>
    public int TransientPages { get; private set; }

    /// <summary>Transient pages whose narration started while they were on screen.</summary>
    public int TransientNarrations { get; private set; }

    /// <summary>Seconds observed.</summary>
    public double Seconds => addedSeconds + (double.IsNaN(firstTime) ? 0 : lastTime - firstTime);

    /// <summary>Latencies from the moment the field settled, negative where the page came first.</summary>
    public IReadOnlyList<double> LatenciesMs => latenciesMs;

    /// <summary>Latencies from the moment the turn began, for turns begun while the tally ran.</summary>
    public IReadOnlyList<double> FromStartMs => fromStartMs;

    /// <summary>
    /// One frame: the spread open (or being turned to), when its field settles, the page shown
    /// (−1 for none), when its turn began (NaN or −∞ for none) and the page whose narration
    /// started on this frame (−1 for none).
    /// </summary>
    public void Observe(double time, int openSpread, double settledAt, int shownPage, double turnStartedAt = double.NaN, int narrationStarted = -1)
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
            dwellTurnStart = double.IsFinite(turnStartedAt) && turnStartedAt >= firstTime ? turnStartedAt : double.NaN;
            dwellShown = false;
            shownAtTurnStart = lastShown;
        }
        bool settled = time >= dwellSettledAt;
        if (shownPage != lastShown)
        {
            transientPage = -1;
            if (shownPage >= 0 && shownPage != openSpread)
            {
                if (settled)
                {
                    FalseFlips++;
                }
                else if (shownPage != shownAtTurnStart)
                {
                    TransientPages++;
                    transientPage = shownPage;
                    transientNarrated = false;
                }
            }
        }
        lastShown = shownPage;
        if (transientPage >= 0 && narrationStarted == transientPage && !transientNarrated)
        {
            transientNarrated = true;
            TransientNarrations++;
        }
        if (shownPage == openSpread && !dwellShown)
        {
            dwellShown = true;
            latenciesMs.Add((time - dwellSettledAt) * 1000.0);
            if (!double.IsNaN(dwellTurnStart))
                fromStartMs.Add((time - dwellTurnStart) * 1000.0);
        }
    }

    /// <summary>Adds the counts of another, finished tally (a later sitting).</summary>
    public void Add(DetectionTally other)
    {
        FalseFlips += other.FalseFlips;
        MissedPages += other.MissedPages;
        TransientPages += other.TransientPages;
        TransientNarrations += other.TransientNarrations;
        fromStartMs.AddRange(other.fromStartMs);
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
    public double FalseFlipsPerHour => PerHour(FalseFlips);

    public double TransientPagesPerHour => PerHour(TransientPages);

    public double TransientNarrationsPerHour => PerHour(TransientNarrations);

    private double PerHour(int count) => Seconds > 0 ? count / (Seconds / 3600.0) : 0;

    /// <summary>The latency from settling below which a share <paramref name="p"/> (0 to 1) of the shown pages fall, by nearest rank; NaN with none.</summary>
    public double LatencyPercentileMs(double p) => Percentile(latenciesMs, p);

    /// <summary>As <see cref="LatencyPercentileMs"/>, from the start of the turn.</summary>
    public double FromStartPercentileMs(double p) => Percentile(fromStartMs, p);

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
            return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
