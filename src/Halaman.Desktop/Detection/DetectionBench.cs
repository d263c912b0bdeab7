using System.Globalization;
using Halaman.Book.Calibration;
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

    /// <summary>What the benchmark does with a scene's detector: calibrate it, start a sitting, read the page it shows.</summary>
    private interface IBenchDetector
    {
        void Calibrate(FrameStepper clock, DetectionTrace trace);

        void Start(FrameStepper clock);

        int PageOf(int spread);

        int ShownPage { get; }

        void AfterFrame(FrameStepper clock, DetectionTrace trace);
    }

    /// <summary>A reading scene: calibrated by its prompt, read by its MagneticBook, started by PlayBook.</summary>
    private sealed class ReadingDetector : IBenchDetector
    {
        private readonly AppSession session;
        private readonly ReadingScene scene;
        private readonly BookProfile profile;
        private readonly MagneticBook book;
        private readonly int[] pageOfSpread;

        public ReadingDetector(AppSession session, ReadingScene scene, BookProfile profile)
        {
            this.session = session;
            this.scene = scene;
            this.profile = profile;
            book = (MagneticBook)SceneProbe.FindComponent(session.Runtime.CurrentScene!, null, nameof(MagneticBook));
            pageOfSpread = PagesOfSpreads(book, profile);
        }

        public void Calibrate(FrameStepper clock, DetectionTrace trace)
        {
            var prompt = (MagneticBookCalibration)SceneProbe.FindComponent(session.Runtime.CurrentScene!, null, nameof(MagneticBookCalibration));
            var startButton = prompt.startBtn?.SceneObject ?? throw new UsageException($"The calibration prompt of scene \"{scene.Scene}\" has no START button.");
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
                    throw new UsageException($"The calibration prompt of scene \"{scene.Scene}\" did not store page {k}; the benchmark needs a scene it can calibrate.");
            }
        }

        public void Start(FrameStepper clock)
        {
            book.PlayBook();
            clock.RunUntil(clock.Time + MagneticBook.WarmUpSeconds + FrameSeconds);
        }

        public int PageOf(int spread) => pageOfSpread[spread];

        public int ShownPage => book.currentPage;

        public void AfterFrame(FrameStepper clock, DetectionTrace trace)
        {
        }
    }

    /// <summary>
    /// A five-spread book: its bounds set as a book maker sets them in the threshold editor
    /// (halfway between the levels of neighbouring spreads, measured on the same trace),
    /// started by the START button of its menu. When a reading leaves the detector's band and
    /// the menu comes back, the reader presses START again the next time the cover lies open.
    /// </summary>
    private sealed class FixedLayoutDetector : IBenchDetector
    {
        private const double LevelSeconds = 4;
        private readonly AppSession session;
        private readonly ReadingScene scene;
        private readonly BookProfile profile;
        private readonly MagneticValue detector;
        private readonly SceneObject startButton;
        private int failedStarts;
        private double coverSince = double.NaN;
        private double stoppedAt = double.NaN;

        public FixedLayoutDetector(AppSession session, ReadingScene scene, BookProfile profile)
        {
            this.session = session;
            this.scene = scene;
            this.profile = profile;
            detector = (MagneticValue)SceneProbe.FindComponent(session.Runtime.CurrentScene!, null, nameof(MagneticValue));
            startButton = FindButton(detector.mainMenuPanel) ??
                          throw new UsageException($"The main menu panel of scene \"{scene.Scene}\" has no START button.");
        }

        private static SceneObject? FindButton(SceneObject? root)
        {
            if (root == null)
                return null;
            if (root.GetComponent<Halaman.Engine.UI.Controls.Button>() != null)
                return root;
            foreach (var child in root.Children)
            {
                if (FindButton(child) is { } found)
                    return found;
            }
            return null;
        }

        public void Calibrate(FrameStepper clock, DetectionTrace trace)
        {
            var levels = new double[Math.Min(5, profile.Spreads.Count)];
            double t = 0.5;
            for (int k = 0; k < levels.Length; k++, t += LevelSeconds + 2)
            {
                clock.RunUntil(t);
                trace.TurnTo(k, clock.Time);
                clock.RunUntil(t + 1.5);
                double sum = 0;
                int n = 0;
                while (clock.Time < t + 1.5 + LevelSeconds)
                {
                    clock.Step();
                    sum += detector.magnetValue;
                    n++;
                }
                levels[k] = sum / Math.Max(1, n);
            }
            string[] keys = [MagneticValue.PageCoverKey, MagneticValue.Page1_2Key, MagneticValue.Page3_4Key, MagneticValue.Page5_6Key];
            for (int k = 0; k + 1 < levels.Length && k < keys.Length; k++)
                session.Store.SetFloat(keys[k], (float)((levels[k] + levels[k + 1]) / 2 - levels[0]));
            clock.RunUntil(t);
            trace.TurnTo(0, clock.Time);
            clock.RunUntil(t + 1.5);
        }

        public void Start(FrameStepper clock)
        {
            // While detecting, the menu is out of view: a new sitting takes its base as START would.
            if (detector.calibrationStatus)
            {
                detector.Calibration();
                return;
            }
            clock.Tap(startButton);
            // A noisy reading can leave the band in the very frame START takes its base; the
            // reader then tries again. A button that never starts detection is a broken scene.
            failedStarts = detector.calibrationStatus ? 0 : failedStarts + 1;
            if (failedStarts > 50)
                throw new UsageException($"START on the menu of scene \"{scene.Scene}\" does not start detection.");
        }

        public int PageOf(int spread) => spread;

        // The loading panel covers the screen, so a page behind it is not shown yet. A change
        // can put the new page up for the one frame before its panel starts (the panel begins
        // on the frame after the page is accepted): a page whose panel is still due is not
        // shown either. The page counts from the frame it stays on screen.
        public int ShownPage => detector.calibrationStatus && !detector.delayStatus && detector.page == detector.pageBefore ? detector.currentPage : -1;

        public void AfterFrame(FrameStepper clock, DetectionTrace trace)
        {
            if (detector.calibrationStatus)
            {
                stoppedAt = double.NaN;
                return;
            }
            double now = clock.Time;
            if (double.IsNaN(stoppedAt))
                stoppedAt = now;
            bool coverOpen = trace.OpenSpreadAt(now) == 0 && now >= trace.SettledAt(now);
            coverSince = coverOpen ? (double.IsNaN(coverSince) ? now : coverSince) : double.NaN;
            // The menu slides back in first; then the reader, on the cover, presses START.
            if (coverOpen && now - coverSince >= 1.0 && now - stoppedAt >= 1.5)
            {
                coverSince = double.NaN;
                Start(clock);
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
