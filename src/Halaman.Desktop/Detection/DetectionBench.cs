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
    public const string Header = "turns noise_uT rate_Hz gap_uT false_flips_per_h missed_pages transient_pages_per_h transient_narrations_per_h " +
                                 "latency_ms_p50 latency_ms_p95 latency_ms_max from_start_ms_p50 from_start_ms_p95 from_start_ms_max";

    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>A reader's sitting: reading is started on the cover, then this long of turning pages.</summary>
    public const double SittingSeconds = 10 * 60;

    public static readonly float[] Noises = [0.5f, 1.5f, 3f];

    public static readonly int[] Rates = [10, 50, 200];

    /// <summary>
    /// Every row of the table, in order: the sensor conditions with the reader turning to any
    /// spread, then again with the reader turning one spread at a time; with a condition of
    /// the user's own, that condition under both.
    /// </summary>
    public static IEnumerable<BenchCondition> Conditions(BenchCondition? own = null)
    {
        foreach (var mix in new[] { TurnMix.Any, TurnMix.OneSpread })
        {
            if (own is { } c)
            {
                yield return c with { Mix = mix };
                continue;
            }
            foreach (float noise in Noises)
            {
                foreach (int rate in Rates)
                    yield return new BenchCondition(mix, new TraceConditions(noise, rate));
            }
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
    public static IReadOnlyList<DetectionRow> RunBook(string assetsRoot, ReadingScene scene, double minutes, int seed, TextWriter output, BenchCondition? own = null)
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
        var runs = Conditions(own).Select((condition, index) =>
        {
            int conditionSeed = unchecked(seed * 7919 + index * 104729);
            return Task.Run(() => RunCondition(assetsRoot, profile, scene, condition, minutes, conditionSeed));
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

    public static string Format(DetectionRow row)
    {
        var c = row.Condition;
        string gap = c.GapMicrotesla is { } g ? g.ToString("0.##", CultureInfo.InvariantCulture) : "-";
        return string.Create(CultureInfo.InvariantCulture,
            $"{MixName(c.Mix)} {c.Trace.NoiseMicrotesla:0.0} {c.Trace.RateHz} {gap} {row.FalseFlipsPerHour:0.0} {row.MissedPages} " +
            $"{row.TransientPagesPerHour:0.0} {row.TransientNarrationsPerHour:0.0} {Ms(row.P50Ms)} {Ms(row.P95Ms)} {Ms(row.MaxMs)} " +
            $"{Ms(row.StartP50Ms)} {Ms(row.StartP95Ms)} {Ms(row.StartMaxMs)}");
    }

    /// <summary>The turns column: <c>any</c> for turns to any spread, <c>one</c> for one spread at a time.</summary>
    public static string MixName(TurnMix mix) => mix == TurnMix.OneSpread ? "one" : "any";

    private static string Ms(double ms) => double.IsNaN(ms) ? "-" : Math.Round(ms).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// One condition through a book's scene: a fresh store, the book calibrated on the same
    /// trace the way its scene is calibrated, then sittings of up to 10 minutes, each started
    /// with START on the cover.
    /// </summary>
    public static DetectionRow RunCondition(string assetsRoot, BookProfile profile, ReadingScene scene, TraceConditions conditions, double minutes, int seed) =>
        RunCondition(assetsRoot, profile, scene, new BenchCondition(TurnMix.Any, conditions), minutes, seed);

    /// <inheritdoc cref="RunCondition(string, BookProfile, ReadingScene, TraceConditions, double, int)"/>
    /// <param name="bookFolder">The folder of a book that is not installed (a book under work), opened as --book opens it.</param>
    public static DetectionRow RunCondition(string assetsRoot, BookProfile profile, ReadingScene scene, BenchCondition condition, double minutes, int seed, string? bookFolder = null)
    {
        var conditions = condition.Trace;
        profile = condition.ProfileFor(profile);
        string dataDir = Path.Combine(Path.GetTempPath(), "halaman-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new HostOptions { Scene = bookFolder == null ? scene.Scene : null, Book = bookFolder, DataDir = dataDir, AssetsDir = assetsRoot, Log = "-", Seed = seed };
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
                trace.AddReading(clock.Time, sitting, mix: condition.Mix);
                detector.TakeNarrationStarted();
                var tally = new DetectionTally();
                while (clock.Time < end - 1e-9)
                {
                    clock.Step();
                    double now = clock.Time;
                    int spread = trace.OpenSpreadAt(now);
                    tally.Observe(now, detector.PageOf(spread), trace.SettledAt(now), detector.ShownPage,
                        trace.TurnStartedAt(now), detector.TakeNarrationStarted());
                    detector.AfterFrame(clock, trace);
                }
                tally.Finish();
                total.Add(tally);
            }
            return new DetectionRow(condition, total.FalseFlipsPerHour, total.MissedPages,
                total.LatencyPercentileMs(0.5), total.LatencyPercentileMs(0.95), total.LatencyPercentileMs(1.0))
            {
                TransientPagesPerHour = total.TransientPagesPerHour,
                TransientNarrationsPerHour = total.TransientNarrationsPerHour,
                StartP50Ms = total.FromStartPercentileMs(0.5),
                StartP95Ms = total.FromStartPercentileMs(0.95),
                StartMaxMs = total.FromStartPercentileMs(1.0),
            };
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
