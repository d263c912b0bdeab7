/*
 * Generates a recording with known turns and checks that they are found again, first by calling
 * RecordedSitting.Find directly and then through bench detection with --trace. Turns serves both
 * as the plan for the recording and as the expected answer. Recording and CalibratedStore write
 * the sensor file and the calibration into one temporary folder, which Dispose removes. The last
 * test swaps one input at a time for a bad one and expects a single error line.
 */
using System.Globalization;
using Halaman.Desktop.Detection;
using Halaman.Desktop.Devices;
using Halaman.Desktop.Hosting;
using Halaman.Engine.Sensors;
using static Halaman.Desktop.Tests.CommandRun;

namespace Halaman.Desktop.Tests.Detection;

public sealed class SittingBenchTests : IDisposable
{
    /// <summary>
    /// Times are in seconds and in rising order. The cover is not listed because the trace begins
    /// there, and the last turn goes from 2 to 4, passing 3.
    /// </summary>
    private static readonly (int Spread, double At)[] Turns = [(1, 8), (2, 12), (3, 16), (2, 20), (4, 24)];

    private readonly TempFolder dir = new();

    /// <summary>
    /// A 30 s sitting on the demo book as a 100 Hz phone's recording holds it, a row per
    /// sample: the cover, START, then five turns (the last passes a spread on its way).
    /// </summary>
    private string Recording()
    {
        var profile = BookProfile.Load(RepoFile("assets/books/tarsika_dan_lumo.book.json"));
        var trace = new DetectionTrace(profile, new TraceConditions(1.5f, 100), seed: 5);
        foreach (var (spread, at) in Turns)
            trace.TurnTo(spread, at);
        string path = dir.Combine("sitting.csv");
        using var recorder = new SensorRecorder(path);
        // Sample times run from 0.01 to 30.00 s, and each sample is read and written at the same
        // time value, so the file keeps the trace's own clock.
        for (int n = 1; n <= 3000; n++)
            recorder.Write(n / 100.0, trace.ReadMagnetometer(n / 100.0), FixedSensorSource.FlatAndStill);
        // The recorder is disposed as the method returns, before a caller can open the path.
        return path;
    }

    private string CalibratedStore()
    {
        string data = dir.Combine("data");
        Directory.CreateDirectory(data);
        using var store = HostOptions.OpenStore(data);
        // Each level is one above the matching value given to Find in the first test, so the gaps
        // between spreads are the same in both.
        int[] levels = [1, 37, 79, 125, 173];
        for (int i = 0; i < levels.Length; i++)
            store.SetInt($"tarsika_dan_lumo_{i}", levels[i]);
        return data;
    }

    [Fact]
    public void The_turns_of_a_recorded_sitting_are_found_from_its_still_stretches()
    {
        var sitting = RecordedSitting.Find(ReplaySensorSource.Load(Recording()), [0, 36, 78, 124, 172], 1 / 60.0, "sitting");

        // Five turns give six stretches, since the cover before the first turn counts as one.
        Assert.Equal([0, 1, 2, 3, 2, 4], sitting.Stretches.Select(s => s.Spread));
        for (int i = 0; i < Turns.Length; i++)
        {
            // Stretch 0 is the cover, so turn i leads to stretch i + 1.
            var found = sitting.Stretches[i + 1];
            // A turn takes the book's 0.8 s; its start and its end are found within a few frames.
            Assert.InRange(found.TurnStarted, Turns[i].At - 0.05, Turns[i].At + 0.1);
            // For the turn at 8 s this allows a settling from 8.65 to 8.9 s.
            Assert.InRange(found.Settled, Turns[i].At + 0.8 - 0.15, Turns[i].At + 0.8 + 0.1);
        }
        // The trace was made with a noise of 1.5, which must be recovered from the samples alone.
        Assert.InRange(sitting.NoiseMicrotesla, 1.3, 1.7);
        // The precision of 0 compares the rates rounded to whole numbers.
        Assert.Equal(100, sitting.RateHz, 0);
    }

    [Fact]
    public void The_bench_reads_a_recorded_sitting_through_the_books_scene_and_prints_the_same_columns()
    {
        var (code, output, err) = Run("bench", "detection", "--trace", Recording(), "--book", "tarsika_dan_lumo", "--data-dir", CalibratedStore());
        Assert.True(code == 0, err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The three lines are the title, the header and one row, as a recording has no grid of
        // conditions.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("# tarsika_dan_lumo: scene TarsikaDanLumo, the sitting ", lines[0]);
        Assert.Contains(", 5 turns found from its stable stretches against the calibration, ", lines[0]);
        Assert.Equal(DetectionBench.Header, lines[1]);
        var row = lines[2].Split(' ');
        Assert.Equal(14, row.Length);
        // The turn mix and the gap belong to generated traces; the noise and the rate are measured.
        Assert.Equal(("-", "-", "100"), (row[0], row[3], row[2]));
        Assert.InRange(double.Parse(row[1], CultureInfo.InvariantCulture), 1.3, 1.7);
        // Every spread was shown, none falsely; the turn over a spread showed it in passing.
        Assert.Equal(("0.0", "0"), (row[4], row[5]));
        // The turn from 2 to 4 shows spread 3 on its way, so this cell cannot be zero.
        Assert.True(double.Parse(row[6], CultureInfo.InvariantCulture) > 0, lines[2]);
        // Parsing would throw on a dash, so the last six cells must all hold numbers. The range
        // reaches below zero because a page may show before its turn has settled.
        Assert.All(row.Skip(8), cell => Assert.InRange(int.Parse(cell, CultureInfo.InvariantCulture), -1000, 2000));
    }

    /// <summary>
    /// The first value is either the word "missing" or "sitting", or else the text of a CSV file.
    /// Of the two CSV texts, one has a row with three of the seven columns, and the other is well
    /// formed but holds just two samples.
    /// </summary>
    [Theory]
    [InlineData("missing", "--book tarsika_dan_lumo", "--trace: Cannot read the sensor trace")]
    [InlineData("time,mag_x,mag_y,mag_z,accel_x,accel_y,accel_z\n0.1,1,2\n", "--book tarsika_dan_lumo", "--trace: ")]
    [InlineData("time,mag_x,mag_y,mag_z,accel_x,accel_y,accel_z\n0.1,0,0,-40,0,0,-1\n0.2,0,0,-40,0,0,-1\n", "--book tarsika_dan_lumo", "--trace: ")]
    [InlineData("sitting", "--book no_such_book", "No book \"no_such_book\"")]
    [InlineData("sitting", "", "--trace needs --book BOOKID")]
    [InlineData("sitting", "--book tarsika_dan_lumo --condition noise=2", "--condition shapes the generated traces")]
    [InlineData("sitting", "--book tarsika_dan_lumo --minutes 5", "--minutes shapes the generated traces")]
    [InlineData("sitting", "--book tarsika_dan_lumo --data-dir uncalibrated", "holds no calibration of tarsika_dan_lumo")]
    public void A_sitting_that_cannot_be_measured_is_one_line_and_exit_2(string trace, string options, string expected)
    {
        string path = trace switch
        {
            "missing" => dir.Combine("nowhere.csv"),
            "sitting" => Recording(),
            _ => dir.File("broken.csv", trace),
        };
        var args = new List<string> { "bench", "detection", "--trace", path };
        // Attribute values must be constants, so the word "uncalibrated" is replaced here by the
        // path of a folder made during the test.
        args.AddRange(options.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a == "uncalibrated" ? Uncalibrated() : a));
        // Rows that bring no data folder get a calibrated one, so a missing calibration cannot
        // hide the error under test.
        if (!options.Contains("--data-dir", StringComparison.Ordinal))
            args.AddRange(["--data-dir", CalibratedStore()]);
        var (code, _, err) = Run([.. args]);
        Assert.Equal(2, code);
        Assert.StartsWith("halaman: ", err);
        Assert.Contains(expected, err);
        Assert.Single(err.TrimEnd('\n').Split('\n'));
    }

    private string Uncalibrated()
    {
        string data = dir.Combine("empty");
        Directory.CreateDirectory(data);
        // Opens and closes the store without setting a value, so the command meets an existing
        // folder with no calibration in it.
        using (HostOptions.OpenStore(data))
        {
        }
        return data;
    }

    public void Dispose() => dir.Dispose();
}
