using System.Globalization;
using Halaman.Book.Core;
using Halaman.Book.Reading;
using Halaman.Desktop.Devices;
using Halaman.Desktop.Headless;
using Halaman.Desktop.Hosting;
using Halaman.Engine.Scenes;
using Halaman.Engine.Sensors;
using Halaman.Engine.UI;

namespace Halaman.Desktop.Detection;

/// <summary>One row of the detection benchmark.</summary>
public sealed record DetectionRow(TraceConditions Conditions, double FalseFlipsPerHour, int MissedPages, double P50Ms, double P95Ms, double MaxMs);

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
    public static IReadOnlyList<(string BookId, string Scene)> Books(string assetsRoot) =>
        ReadingScenes.All(assetsRoot).Where(b => ProfilePath(assetsRoot, b.BookId) != null).Select(b => (b.BookId, b.Scene)).ToList();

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
    public static IReadOnlyList<DetectionRow> RunBook(string assetsRoot, string bookId, string scene, double minutes, int seed, TextWriter output)
    {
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
            $"# {bookId}: scene {scene}, {minutes:0.##} min of reading per condition, seed {seed}, {1 / FrameSeconds:0} frames/s"));
        output.WriteLine(Header);
        var rows = new List<DetectionRow>();
        int index = 0;
        foreach (var conditions in Conditions())
        {
            // Each condition has a seed of its own, so a row does not depend on the rows before it.
            int conditionSeed = unchecked(seed * 7919 + index++ * 104729);
            var row = RunReadingScene(assetsRoot, profile, scene, conditions, minutes, conditionSeed);
            output.WriteLine(Format(row));
            rows.Add(row);
        }
        return rows;
    }

    public static string Format(DetectionRow row) => string.Create(CultureInfo.InvariantCulture,
        $"{row.Conditions.NoiseMicrotesla:0.0} {row.Conditions.RateHz} {row.FalseFlipsPerHour:0.0} {row.MissedPages} {Ms(row.P50Ms)} {Ms(row.P95Ms)} {Ms(row.MaxMs)}");

    private static string Ms(double ms) => double.IsNaN(ms) ? "-" : Math.Round(ms).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// One condition through a reading scene: a fresh store, the calibration prompt run on
    /// every spread of the trace (START for the base, then START on each spread once its
    /// field has settled), then sittings of up to 10 minutes, each started on the cover.
    /// </summary>
    public static DetectionRow RunReadingScene(string assetsRoot, BookProfile profile, string scene, TraceConditions conditions, double minutes, int seed)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "halaman-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new HostOptions { Scene = scene, DataDir = dataDir, AssetsDir = assetsRoot, Log = "-", Seed = seed };
            using var session = AppSession.Open(options, lockstep: true);
            var trace = new DetectionTrace(profile, conditions, seed);
            session.Sensors.Source = trace;
            session.LoadStartScene();
            var runtime = session.Runtime;
            var sceneNow = runtime.CurrentScene!;
            var book = (MagneticBook)SceneProbe.FindComponent(sceneNow, null, nameof(MagneticBook));
            var prompt = (MagneticBookCalibration)SceneProbe.FindComponent(sceneNow, null, nameof(MagneticBookCalibration));
            var startButton = prompt.startBtn?.SceneObject ?? throw new UsageException($"The calibration prompt of scene \"{scene}\" has no START button.");
            int[] pageOfSpread = PagesOfSpreads(book, profile);

            var clock = new FrameStepper(session);
            clock.RunUntil(0.5);
            clock.Tap(startButton);
            // One spread every 8 s: turn, let the field settle, START, 6 s of sampling.
            double t = 1.0;
            for (int k = 0; k < profile.Spreads.Count; k++, t += 8)
            {
                clock.RunUntil(t);
                trace.TurnTo(k, clock.Time);
                clock.RunUntil(t + 1.5);
                clock.Tap(startButton);
            }
            clock.RunUntil(t);
            trace.TurnTo(0, clock.Time);
            clock.RunUntil(t + 2.5);
            for (int k = 0; k < book.contents.Length; k++)
            {
                if (!session.Store.HasKey(BookKeys.PageValue(book.bookId, k)))
                    throw new UsageException($"The calibration prompt of scene \"{scene}\" did not store page {k}; the benchmark needs a scene it can calibrate.");
            }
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
                    trace.TurnTo(0, clock.Time);
                    clock.RunUntil(clock.Time + 1.5);
                }
                book.PlayBook();
                clock.RunUntil(clock.Time + MagneticBook.WarmUpSeconds + FrameSeconds);
                double end = clock.Time + sitting;
                trace.AddReading(clock.Time, sitting);
                var tally = new DetectionTally();
                while (clock.Time < end - 1e-9)
                {
                    clock.Step();
                    double now = clock.Time;
                    tally.Observe(now, pageOfSpread[trace.OpenSpreadAt(now)], trace.SettledAt(now), book.currentPage);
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

    // The page index that shows each spread: the page with the spread's label, else the same position.
    private static int[] PagesOfSpreads(MagneticBook book, BookProfile profile)
    {
        var pages = new int[profile.Spreads.Count];
        for (int s = 0; s < pages.Length; s++)
        {
            pages[s] = s < book.contents.Length ? s : -1;
            for (int k = 0; k < book.contents.Length; k++)
            {
                if (book.contents[k]?.pageNumber == profile.Spreads[s].Label)
                {
                    pages[s] = k;
                    break;
                }
            }
        }
        return pages;
    }

    /// <summary>Steps a session at the benchmark's frame time and taps like a finger: down on one frame, up on the next.</summary>
    private sealed class FrameStepper
    {
        private readonly AppSession session;

        public FrameStepper(AppSession session) => this.session = session;

        public double Time => session.Runtime.Time.SinceStart;

        public void Step() => session.Runtime.Step((float)FrameSeconds);

        public void RunUntil(double seconds)
        {
            while (Time < seconds - 1e-9)
                Step();
        }

        public void Tap(SceneObject target)
        {
            var runtime = session.Runtime;
            var at = UiLayout.CenterPixels(target, runtime.Canvas);
            runtime.Input.PointerDown(at);
            runtime.Input.SetTouchCount(1);
            Step();
            runtime.Input.PointerUp(at);
            runtime.Input.SetTouchCount(0);
            Step();
        }
    }
}
