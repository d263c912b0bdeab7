using System.Globalization;
using Halaman.Book.Core;
using Halaman.Desktop.Devices;
using Halaman.Desktop.Hosting;
using Halaman.Engine.Storage;

namespace Halaman.Desktop.Detection;

/// <summary>
/// halaman bench detection --trace FILE --book BOOKID: a sitting recorded with
/// --record-sensors, read again through the book's scene with the calibration it was read with
/// (the book's keys of the store in the data folder, copied into a store of the bench's own),
/// and measured as the generated traces are, against the turns <see cref="RecordedSitting"/>
/// finds in it. START is pressed half a second into the cover's first stretch, and the count
/// begins when the scene detects.
/// </summary>
public static class SittingBench
{
    /// <summary>Into the cover's first stretch, where START is pressed: its reading has settled by then.</summary>
    public const double StartSeconds = 0.5;

    public static int Run(string assetsRoot, ReadingScene scene, string tracePath, string? dataDir, TextWriter output)
    {
        ReplaySensorSource replay;
        try
        {
            replay = ReplaySensorSource.Load(tracePath);
        }
        catch (SensorSourceException ex)
        {
            throw new UsageException("--trace: " + ex.Message);
        }
        string dir = dataDir ?? HostOptions.DefaultDataDir();
        string bench = Path.Combine(Path.GetTempPath(), "halaman-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var profilePath = BookProfiles.PathFor(assetsRoot, scene.BookId) ?? throw new UsageException($"There is no book profile assets/books/{scene.BookId}.book.json.");
            var profile = BookProfile.Load(profilePath);
            using (var own = HostOptions.OpenStore(bench))
                CopyCalibration(dir, scene, own);
            var options = new HostOptions { Scene = scene.Scene, DataDir = bench, AssetsDir = assetsRoot, Log = "-" };
            using var session = AppSession.Open(options, lockstep: true);
            session.Sensors.Source = replay;
            session.LoadStartScene();
            var clock = new FrameStepper(session);
            IBenchDetector detector = scene.Kind == DetectorKind.FixedLayout
                ? new FixedLayoutDetector(session, scene, profile)
                : new ReadingDetector(session, scene, profile);
            var levels = Levels(session.Store, scene, profile, detector, out string levelSource);
            RecordedSitting sitting;
            try
            {
                sitting = RecordedSitting.Find(replay, levels, DetectionBench.FrameSeconds, tracePath);
            }
            catch (SensorSourceException ex)
            {
                throw new UsageException("--trace: " + ex.Message);
            }
            double end = replay.TimeOf(replay.RowCount - 1);
            var cover = sitting.Stretches[0];
            clock.RunUntil(Math.Min(cover.Begins + StartSeconds, cover.Ends));
            detector.Start(clock);
            double counted = end - clock.Time;
            if (counted < RecordedSitting.MinDwellSeconds)
                throw new UsageException(string.Create(CultureInfo.InvariantCulture,
                    $"--trace: {tracePath} lasts {end:0.0} s; reading starts detecting {clock.Time:0.0} s into it, so nothing is left to measure."));

            var inv = CultureInfo.InvariantCulture;
            output.WriteLine(string.Create(inv,
                $"# {scene.BookId}: scene {scene.Scene}, the sitting {tracePath}: {counted / 60:0.0} min measured from {clock.Time:0.0} s (START at {clock.Time - (scene.Kind == DetectorKind.FixedLayout ? 0 : Halaman.Book.Reading.MagneticBook.WarmUpSeconds):0.0} s), {sitting.Turns} turns found from its stable stretches against {levelSource}, {1 / DetectionBench.FrameSeconds:0} frames/s"));
            output.WriteLine(DetectionBench.Header);
            var tally = new DetectionTally();
            detector.TakeNarrationStarted();
            while (clock.Time < end - 1e-9)
            {
                clock.Step();
                double now = clock.Time;
                int spread = sitting.OpenSpreadAt(now);
                tally.Observe(now, detector.PageOf(spread), sitting.SettledAt(now), detector.ShownPage, sitting.TurnStartedAt(now), detector.TakeNarrationStarted());
                detector.AfterFrame(clock, sitting);
            }
            tally.Finish();
            // The turn mix and the gap are what a generated trace is made with; a sitting has neither.
            output.WriteLine(string.Create(inv,
                $"- {Number(sitting.NoiseMicrotesla, "0.0")} {Number(sitting.RateHz, "0")} - {tally.FalseFlipsPerHour:0.0} {tally.MissedPages} " +
                $"{tally.TransientPagesPerHour:0.0} {tally.TransientNarrationsPerHour:0.0} {Ms(tally.LatencyPercentileMs(0.5))} {Ms(tally.LatencyPercentileMs(0.95))} {Ms(tally.LatencyPercentileMs(1))} " +
                $"{Ms(tally.FromStartPercentileMs(0.5))} {Ms(tally.FromStartPercentileMs(0.95))} {Ms(tally.FromStartPercentileMs(1))}"));
            return 0;
        }
        catch (BookProfileException ex)
        {
            throw new UsageException(ex.Message);
        }
        finally
        {
            try
            {
                Directory.Delete(bench, recursive: true);
            }
            catch (IOException)
            {
                // Only a temporary folder left behind.
            }
        }
    }

    private static string Number(double value, string format) => double.IsFinite(value) ? value.ToString(format, CultureInfo.InvariantCulture) : "-";

    private static string Ms(double ms) => double.IsNaN(ms) ? "-" : Math.Round(ms).ToString("0", CultureInfo.InvariantCulture);

    // The maker's store is only read: its keys go into the bench's own, which the scene may write.
    private static void CopyCalibration(string dir, ReadingScene scene, IKeyValueStore into)
    {
        if (!Directory.Exists(dir))
            throw new UsageException($"There is no store in {dir}: the folder does not exist. The sitting is measured with the calibration it was read with; give its --data-dir.");
        if (!File.Exists(Path.Combine(dir, SqliteKeyValueStore.FileName)))
        {
            if (scene.Kind == DetectorKind.FixedLayout)
                return;
            throw new UsageException($"There is no store in {dir}, so no calibration of {scene.BookId}; calibrate the book with the phone first, or give the --data-dir the sitting was read with.");
        }
        using var store = HostOptions.OpenStore(dir);
        foreach (var entry in store.List())
        {
            switch (entry.Kind)
            {
                case StoredKind.Int:
                    into.SetInt(entry.Key, (int)entry.IntValue);
                    break;
                case StoredKind.Float:
                    into.SetFloat(entry.Key, (float)entry.FloatValue);
                    break;
                case StoredKind.Text when entry.TextValue != null:
                    into.SetText(entry.Key, entry.TextValue);
                    break;
            }
        }
        if (scene.Kind == DetectorKind.FixedLayout)
            return;
        for (int k = 0; k < scene.Labels.Count; k++)
        {
            if (!store.HasKey(BookKeys.PageValue(scene.BookId, k)))
                throw new UsageException($"The store in {dir} holds no calibration of {scene.BookId} (page {k} is missing); calibrate the book with the phone first, or give the --data-dir the sitting was read with.");
        }
    }

    // Each spread's z above the cover's: the calibration's for a book read by it, else the book profile's.
    private static double[] Levels(IKeyValueStore store, ReadingScene scene, BookProfile profile, IBenchDetector detector, out string source)
    {
        var levels = new double[profile.Spreads.Count];
        if (scene.Kind == DetectorKind.ReadingController)
        {
            long cover = store.GetInt(BookKeys.PageValue(scene.BookId, detector.PageOf(0)), 0);
            for (int s = 0; s < levels.Length; s++)
                levels[s] = detector.PageOf(s) < 0 ? double.NaN : store.GetInt(BookKeys.PageValue(scene.BookId, detector.PageOf(s)), 0) - cover;
            source = "the calibration";
            return levels;
        }
        for (int s = 0; s < levels.Length; s++)
            levels[s] = profile.Spreads[s].FieldMicrotesla.Z - profile.Spreads[0].FieldMicrotesla.Z;
        source = "the book profile's levels";
        return levels;
    }
}
