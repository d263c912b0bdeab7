using Halaman.Desktop.Devices;

namespace Halaman.Desktop.Detection;

/// <summary>A stretch of a recorded sitting where one spread lay open and still.</summary>
/// <param name="Spread">The spread whose level the readings lie nearest.</param>
/// <param name="Begins">The first moment the readings lie at this spread's level.</param>
/// <param name="TurnStarted">When the reading left the stretch before (−∞ for the first).</param>
/// <param name="Settled">From when the readings stay within the stretch's noise band of its middle.</param>
/// <param name="Ends">The last moment the readings lie at this spread's level.</param>
public readonly record struct SittingStretch(int Spread, double Begins, double TurnStarted, double Settled, double Ends);

/// <summary>
/// Where the book lay open in a sitting recorded with --record-sensors, found from the readings
/// alone: the sitting starts on the cover (reading is started there), so the median of its
/// first second is the cover's level, and each spread's level lies the book's calibrated
/// difference above it. Every frame's z is given the spread whose level is nearest (none when it
/// lies further than half the smallest gap between levels from all of them); a run of one spread
/// for <see cref="MinDwellSeconds"/> or more is a stretch where that spread lay open, and what
/// lies between two stretches is a turn. A stretch's still part is its longest run of readings
/// within five noise widths (at least 2 µT) of its median. Between the end of one still part
/// and the start of the next the field sweeps from one band to the other; taken at that
/// sweep's pace, the turn began a band's width before the readings left the first, and the
/// field settled a band's width after they reached the second.
/// </summary>
public sealed class RecordedSitting : ISittingTruth
{
    public const double MinDwellSeconds = 1.0;

    private const double MinBandMicrotesla = 2.0;

    private const int MaxSpikeFrames = 2;

    private readonly List<SittingStretch> stretches;
    private int cursor;

    private RecordedSitting(List<SittingStretch> stretches, double seconds, double noise, double rate, double coverLevel)
    {
        this.stretches = stretches;
        Seconds = seconds;
        NoiseMicrotesla = noise;
        RateHz = rate;
        CoverLevel = coverLevel;
    }

    public IReadOnlyList<SittingStretch> Stretches => stretches;

    /// <summary>Seconds the recording lasts.</summary>
    public double Seconds { get; }

    /// <summary>The middle of the stretches' noise in z (a robust σ), in µT; NaN with no stretch long enough.</summary>
    public double NoiseMicrotesla { get; }

    /// <summary>New values per second: rows whose field differs from the row before, over the recording's length.</summary>
    public double RateHz { get; }

    /// <summary>The cover's z, the median of the sitting's first second.</summary>
    public double CoverLevel { get; }

    /// <summary>Turns found: one less than the stretches.</summary>
    public int Turns => Math.Max(0, stretches.Count - 1);

    /// <summary>
    /// Finds the stretches of <paramref name="trace"/>, read at every frame of
    /// <paramref name="frameSeconds"/> as a replay is; <paramref name="levels"/> are the spreads'
    /// z relative to the cover's (the first is 0; NaN for a spread no page shows). Throws <see cref="SensorSourceException"/>
    /// with what is missing when the recording holds no sitting.
    /// </summary>
    public static RecordedSitting Find(ReplaySensorSource trace, IReadOnlyList<double> levels, double frameSeconds, string source)
    {
        int first = 0;
        // Rows of nothing at all are the frames before the phone's first sample.
        while (first < trace.RowCount && trace.MagneticOf(first) == System.Numerics.Vector3.Zero)
            first++;
        if (first == trace.RowCount)
            throw new SensorSourceException($"{source}: the recording holds no reading (every row is 0).");
        double from = trace.TimeOf(first), to = trace.TimeOf(trace.RowCount - 1);
        long frames = (long)Math.Floor((to - from) / frameSeconds) + 1;
        if (to - from < MinDwellSeconds * 2 || frames > int.MaxValue)
            throw new SensorSourceException($"{source}: the recording lasts {to - from:0.0} s; a sitting to measure lasts a few seconds at least.");
        var time = new double[frames];
        var z = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            time[i] = from + i * frameSeconds;
            z[i] = trace.ReadMagnetometer(time[i]).Z;
        }
        int firstSecond = (int)Math.Min(frames, Math.Round(1.0 / frameSeconds));
        double cover = Median(z, 0, firstSecond);

        double minGap = double.PositiveInfinity;
        var sorted = levels.Where(double.IsFinite).Order().ToArray();
        for (int k = 1; k < sorted.Length; k++)
            minGap = Math.Min(minGap, sorted[k] - sorted[k - 1]);
        if (!(minGap > 0))
            throw new SensorSourceException($"{source}: two of the book's spreads lie at the same level, so its turns cannot be told apart.");
        var label = new int[frames];
        for (int i = 0; i < frames; i++)
        {
            int best = -1;
            double bestGap = minGap / 2;
            for (int k = 0; k < levels.Count; k++)
            {
                if (!double.IsFinite(levels[k]))
                    continue;
                double gap = Math.Abs(z[i] - (cover + levels[k]));
                if (gap <= bestGap)
                    (best, bestGap) = (k, gap);
            }
            label[i] = best;
        }

        // Runs of one spread long enough to be a spread lying open; one spread twice in a row
        // with a short excursion between (a bump of the phone) is one stretch.
        int minRun = (int)Math.Ceiling(MinDwellSeconds / frameSeconds);
        var runs = new List<(int Spread, int Start, int End)>();
        for (int i = 0; i < frames;)
        {
            int j = i;
            while (j + 1 < frames && label[j + 1] == label[i])
                j++;
            if (label[i] >= 0 && j - i + 1 >= minRun)
            {
                if (runs.Count > 0 && runs[^1].Spread == label[i])
                    runs[^1] = (label[i], runs[^1].Start, j);
                else
                    runs.Add((label[i], i, j));
            }
            i = j + 1;
        }
        if (runs.Count == 0 || runs[0].Spread != 0)
            throw new SensorSourceException($"{source}: no stretch of a second or more at the cover's level begins the recording; a sitting is started on the cover.");

        var stretches = new List<SittingStretch>(runs.Count);
        var sigmas = new List<double>(runs.Count);
        double previousMedian = double.NaN, previousBand = 0, previousBegins = 0;
        int leftPrevious = -1;
        for (int r = 0; r < runs.Count; r++)
        {
            var (spread, start, end) = runs[r];
            double median = Median(z, start, end + 1);
            double sigma = 1.4826 * Mad(z, start, end + 1, median);
            sigmas.Add(sigma);
            double band = Math.Max(MinBandMicrotesla, 5 * sigma);
            // The still part: the longest run of readings within the band (a frame or two of a
            // noise spike outside it does not end it); before it the turn ends, after it the next begins.
            int settled = start, left = end, runStart = -1, lastIn = -1, best = -1;
            for (int i = start; i <= end; i++)
            {
                if (Math.Abs(z[i] - median) > band)
                    continue;
                if (runStart < 0 || i - lastIn > MaxSpikeFrames + 1)
                    runStart = i;
                lastIn = i;
                if (lastIn - runStart > best)
                    (best, settled, left) = (lastIn - runStart, runStart, lastIn);
            }
            if (r == 0)
            {
                stretches.Add(new SittingStretch(spread, time[start], double.NegativeInfinity, double.NegativeInfinity, time[end]));
            }
            else
            {
                // The readings leave one band and reach the next while the field sweeps between
                // them; at the sweep's pace, the turn began a band's width before the first and
                // the field settled a band's width after the second.
                double leaves = time[leftPrevious], arrives = time[settled];
                double swept = Math.Abs(median - previousMedian) - previousBand - band;
                double turnStarted = leaves, settledAt = arrives;
                if (swept > 0 && arrives > leaves)
                {
                    double pace = swept / (arrives - leaves);
                    turnStarted = Math.Max(previousBegins, leaves - previousBand / pace);
                    settledAt = Math.Min(time[end], arrives + band / pace);
                }
                stretches.Add(new SittingStretch(spread, time[start], turnStarted, settledAt, time[end]));
            }
            (previousMedian, previousBand, previousBegins, leftPrevious) = (median, band, time[start], left);
        }

        int changes = 0;
        for (int i = first + 1; i < trace.RowCount; i++)
        {
            if (trace.MagneticOf(i) != trace.MagneticOf(i - 1))
                changes++;
        }
        sigmas.Sort();
        return new RecordedSitting(stretches, to - from, sigmas[sigmas.Count / 2], changes / (to - from), cover);
    }

    public int OpenSpreadAt(double time) => At(time).Spread;

    public double SettledAt(double time) => At(time).Settled;

    public double TurnStartedAt(double time) => At(time).TurnStarted;

    // The stretch open at a time: from the start of its turn to the start of the next one.
    private SittingStretch At(double time)
    {
        if (cursor >= stretches.Count || (cursor > 0 && stretches[cursor].TurnStarted > time))
            cursor = 0;
        while (cursor + 1 < stretches.Count && stretches[cursor + 1].TurnStarted <= time)
            cursor++;
        return stretches[cursor];
    }

    private static double Median(double[] values, int from, int to)
    {
        var part = values[from..to];
        Array.Sort(part);
        int n = part.Length;
        return n % 2 == 1 ? part[n / 2] : (part[n / 2 - 1] + part[n / 2]) / 2;
    }

    private static double Mad(double[] values, int from, int to, double median)
    {
        var part = new double[to - from];
        for (int i = from; i < to; i++)
            part[i - from] = Math.Abs(values[i] - median);
        return Median(part, 0, part.Length);
    }
}
