using System.Globalization;
using Halaman.Desktop.Devices;
using Halaman.Desktop.Hosting;

namespace Halaman.Desktop.Detection;

/// <summary>
/// How well pages are read under noise, sensor rates, page turns and drift: generated traces
/// are played through a book's real scene, headless at 60 frames a second, after the scene's
/// own calibration has been run on the same trace.
/// </summary>
public static class DetectionBench
{
    public const string Header = "noise_uT rate_Hz false_flips_per_h missed_pages latency_ms_p50 latency_ms_p95 latency_ms_max";

    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>A reader's sitting: reading is started on the cover, then this long of turning pages.</summary>
    public const double SittingSeconds = 10 * 60;

    public static readonly float[] Noises = [0.5f, 1.5f, 3f];

    public static readonly int[] Rates = [10, 50, 200];

    /// <summary>Every condition of the table, in row order.</summary>
    public static IEnumerable<TraceConditions> Conditions()
    {
        foreach (float noise in Noises)
        {
            foreach (int rate in Rates)
                yield return new TraceConditions(noise, rate);
        }
    }

    /// <summary>The books that can be measured: those with a reading scene and a book profile in the assets.</summary>
    public static IReadOnlyList<ReadingScene> Books(string assetsRoot) =>
        ReadingScenes.All(assetsRoot).Where(b => ProfilePath(assetsRoot, b.BookId) != null).ToList();

    // A profile that is refused (a link out of assets/) is a usage error, as a missing one is.
    private static string? ProfilePath(string assetsRoot, string bookId)
    {
        try
        {
            return BookProfiles.PathFor(assetsRoot, bookId);
        }
        catch (BookProfileException ex)
        {
            throw new UsageException(ex.Message);
        }
    }

    /// <summary>Runs every condition for one book and writes its table; returns the rows.</summary>
    public static IReadOnlyList<DetectionRow> RunBook(string assetsRoot, ReadingScene scene, double minutes, int seed, TextWriter output)
    {
        string bookId = scene.BookId;
        string profilePath = ProfilePath(assetsRoot, bookId) ?? throw new UsageException($"There is no book profile assets/books/{bookId}.book.json.");
        BookProfile profile;
        try
        {
            profile = BookProfile.Load(profilePath);
        }
        catch (BookProfileException ex)
        {
            throw new UsageException(ex.Message);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# {bookId}: scene {scene.Scene}, {minutes:0.##} min of reading per condition, seed {seed}, {1 / FrameSeconds:0} frames/s"));
        output.WriteLine(Header);
        // The conditions share nothing (each has its session, store, trace and seed), so they
        // run side by side; rows are printed in table order as they are ready.
        var runs = Conditions().Select((conditions, index) =>
        {
            int conditionSeed = unchecked(seed * 7919 + index * 104729);
            return Task.Run(() => RunCondition(assetsRoot, profile, scene, conditions, minutes, conditionSeed));
        }).ToArray();
        var rows = new List<DetectionRow>();
        foreach (var run in runs)
        {
            var row = run.GetAwaiter().GetResult();
            output.WriteLine(Format(row));
            output.Flush();
            rows.Add(row);
        }
        return rows;
    }

    public static string Format(DetectionRow row) => string.Create(CultureInfo.InvariantCulture,
        $"{row.Conditions.NoiseMicrotesla:0.0} {row.Conditions.RateHz} {row.FalseFlipsPerHour:0.0} {row.MissedPages} {Ms(row.P50Ms)} {Ms(row.P95Ms)} {Ms(row.MaxMs)}");

    private static string Ms(double ms) => double.IsNaN(ms) ? "-" : Math.Round(ms).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// One condition through a book's scene: a fresh store, the book calibrated on the same
    /// trace the way its scene is calibrated, then sittings of up to 10 minutes, each started
    /// with START on the cover.
    /// </summary>
    public static DetectionRow RunCondition(string assetsRoot, BookProfile profile, ReadingScene scene, TraceConditions conditions, double minutes, int seed)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "halaman-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new HostOptions { Scene = scene.Scene, DataDir = dataDir, AssetsDir = assetsRoot, Log = "-", Seed = seed };
            using var session = AppSession.Open(options, lockstep: true);
            var trace = new DetectionTrace(profile, conditions, seed);
            session.Sensors.Source = trace;
            session.LoadStartScene();
            var clock = new FrameStepper(session);
            IBenchDetector detector = scene.Kind == DetectorKind.FixedLayout
                ? new FixedLayoutDetector(session, scene, profile)
                : new ReadingDetector(session, scene, profile);
            detector.Calibrate(clock, trace);

            // A reader starts again now and then; the drift of each sitting is what the base of
            // its START cannot take away.
            var total = new DetectionTally();
            double left = minutes * 60;
            while (left > 1e-9)
            {
                double sitting = Math.Min(SittingSeconds, left);
                left -= sitting;
                if (trace.OpenSpreadAt(clock.Time) != 0)
                {
                    // Long enough for a page on screen to follow the cover before START.
                    trace.TurnTo(0, clock.Time);
                    clock.RunUntil(clock.Time + 3);
                }
                detector.Start(clock);
                double end = clock.Time + sitting;
                trace.AddReading(clock.Time, sitting);
                var tally = new DetectionTally();
                while (clock.Time < end - 1e-9)
                {
                    clock.Step();
                    double now = clock.Time;
                    int spread = trace.OpenSpreadAt(now);
                    tally.Observe(now, detector.PageOf(spread), trace.SettledAt(now), detector.ShownPage);
                    detector.AfterFrame(clock, trace);
                }
                tally.Finish();
                total.Add(tally);
            }
            return new DetectionRow(conditions, total.FalseFlipsPerHour, total.MissedPages,
                total.LatencyPercentileMs(0.5), total.LatencyPercentileMs(0.95), total.LatencyPercentileMs(1.0));
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
                // Only a temporary folder left behind.
            }
        }
    }
}
