/*
 * Checks how well the calibrated pages of a book can be told apart, for three kinds of
 * calibration: one value per page, fixed upper bounds, and ranges from the wizard. Values and
 * ranges are graded by their distance to the nearest threshold, measured in widths of the sensor
 * noise, while bounds are only checked for order and limits. Most tests pass arrays straight to
 * the graders; one reads the values from the store, and one feeds the meter that measures the
 * noise.
 */
using Halaman.Book.Grading;
using Halaman.Engine.Hosting;

namespace Halaman.Book.Tests.Grading;

public class CalibrationGradesTests
{
    private static readonly string[] Labels = ["Sampul", "1-2", "3-4", "5-6"];

    /// <summary>
    /// A threshold is the page's value plus a third of the gap to the next higher value in whole
    /// numbers, so 20 below 40 gives 20 + 20 / 3 = 26; the highest value gets 10 more. Distance
    /// over noise is good from 5, fair from 3 and poor below. In the second case 6 / 1.5 = 4 is
    /// fair, 6 / 2 = 3 is still fair, 6 / 2.5 = 2.4 is poor and 10 / 2 = 5 is good.
    /// </summary>
    public static TheoryData<string, int?[], float?[], string[]> Cases => new()
    {
        // Thresholds 10, 26 (20 + 6), 112 (40 + 72), 266: the page values of the table example.
        { "distance over noise decides", [5, 40, 20, 256], [1f, 2f, 1f, 1f], ["good", "good", "good", "good"] },
        // Thresholds 6, 24, 42, 64: every spread 6 µT from one, the last 10.
        { "5 and 3 noise widths are the edges", [0, 18, 36, 54], [1.5f, 2f, 2.5f, 2f], ["fair", "fair", "poor", "good"] },
        // Page 2 repeats page 0's value: it is never shown; page 0 keeps the band of both.
        { "equal values cannot be told apart", [30, 60, 30, 90], [1f, 1f, 1f, 1f], ["good", "good", "cannot be told apart", "good"] },
        { "a noise too small to read is taken as the rounding", [0, 1, 60, 120], [0f, 0f, 0f, 0f], ["poor", "fair", "good", "good"] },
        { "no value or no noise is said so", [0, null, 60, 120], [1f, 1f, null, 1f], ["good", "not calibrated", "noise not measured", "good"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_spread_is_graded_by_its_distance_to_the_nearest_threshold_in_noise_widths(string name, int?[] values, float?[] noises, string[] grades)
    {
        var reports = CalibrationGrades.Grade(values, noises, Labels);
        Assert.True(grades.SequenceEqual(reports.Select(r => CalibrationGrades.Name(r.Grade))),
            $"{name}: {string.Join(", ", reports.Select(r => $"{r.Label} {CalibrationGrades.Name(r.Grade)} {r.Distance}/{r.NoiseMicrotesla}"))}");
    }

    [Fact]
    public void Distances_and_thresholds_follow_the_controllers_table()
    {
        // The page without a value takes part as 256: it gives 40 the threshold 40 + 216 / 3 = 112
        // and has 256 + 10 = 266 itself.
        var r = CalibrationGrades.Grade([5, 40, 20, null], [1f, 1f, 1f, 1f], Labels);
        Assert.Equal([10f, 112f, 26f, 266f], r.Select(x => x.Threshold));
        // Cover: only a threshold above; 1-2: 40 - 26 below, 72 above; 3-4: 20 - 10 below, 6 above; the last 10 above.
        Assert.Equal([5f, 14f, 6f, 10f], r.Select(x => x.Distance));

        var same = CalibrationGrades.Grade([30, 60, 30, 90], [1f, 1f, 1f, 1f], Labels);
        // SameAs is the index of the earlier page with the same value, here the cover.
        Assert.Equal(0, same[2].SameAs);
        // The cover's band reaches past the repeated value to 40 (30 + 30 / 3).
        Assert.Equal(10f, same[0].Distance);
        string? warning = CalibrationGrades.Warning(same[2], same);
        Assert.Contains("3-4", warning);
        Assert.Contains("cannot be told apart", warning);
        Assert.Null(CalibrationGrades.Warning(same[0], same));
    }

    [Fact]
    public void Grades_are_read_from_the_page_keys_and_the_noise_keys_beside_them()
    {
        using var h = new Harness();
        h.Store.SetInt("bk_0", 0);
        h.Store.SetInt("bk_1", 40);
        h.Store.SetFloat("bk_0_noise", 1f);
        h.Store.SetFloat("bk_1_noise", 4f);
        var r = CalibrationGrades.Read(h.Store, "bk", ["Sampul", "1-2"]);
        Assert.Equal("bk_1_noise", CalibrationGrades.NoiseKey("bk", 1));
        // The thresholds are 0 + 40 / 3 = 13 and 40 + 10 = 50. The first page has 13 / 1, which is
        // good; the second is 10 from its own threshold, and 10 / 4 = 2.5 is poor.
        Assert.Equal([SpreadGrade.Good, SpreadGrade.Poor], r.Select(x => x.Grade));
        Assert.Equal(4f, r[1].NoiseMicrotesla);
    }

    [Fact]
    public void The_noise_meter_gives_the_spread_of_its_readings()
    {
        var meter = new NoiseMeter();
        foreach (double v in new double[] { 2, 4, 4, 4, 5, 5, 7, 9 })
            meter.Add(v);
        Assert.Equal(8, meter.Count);
        Assert.Equal(5.0, meter.Mean, 9);
        // The squared deviations from 5 sum to 32, and 32 / 7 has the root 2.138: the sum is
        // divided by the count less one.
        Assert.Equal(2.138f, meter.Sigma, 3);
        meter.Reset();
        meter.Add(3);
        // A single reading has no spread and gives 0, not a division by zero.
        Assert.Equal(0f, meter.Sigma);

        // A page arriving: the peaks of the turn lie far above what came before and restart the measure.
        meter.Reset();
        foreach (double v in new double[] { 0, 1, 0 })
            meter.Add(v);
        meter.AddPeak(40);
        meter.AddPeak(41);
        meter.Add(40);
        // The three readings before the turn are dropped. What counts is 40, 41 and 40; the second
        // peak lies close to the first and does not restart the measure.
        Assert.Equal(3, meter.Count);
        Assert.Equal(0.577f, meter.Sigma, 3);
    }
}

public class FixedLayoutGradesTests
{
    /// <summary>
    /// Five pages have four bounds, as the last page needs none and gets no letter. Once a bound
    /// reaches 250 only that first one is flagged, not the higher ones after it.
    /// </summary>
    public static TheoryData<string, float?[], string> Cases => new()
    {
        // One letter per bound: ok, Not rising, Limit reached, Below the base.
        { "rising bounds below 250", [15, 57, 110, 166], "oooo" },
        { "a bound at or below an earlier one", [15, 57, 57, 40], "ooNN" },
        { "the first bound at 250 or more", [15, 250, 300, 320], "oLoo" },
        { "absent bounds read as 0 and do not rise", [null, null, 110, null], "oNoN" },
        { "a cover bound below 0", [-5, 57, 110, 166], "Booo" },
        { "a cover bound at 0 still holds the base", [0, 57, 110, 166], "oooo" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bounds_that_do_not_rise_reach_250_or_leave_the_base_past_the_cover_are_flagged(string name, float?[] bounds, string expected)
    {
        var reports = FixedLayoutGrades.Check(bounds, ["Sampul", "1-2", "3-4", "5-6", "7-8"]);
        // The order of the tests matters for a report with more than one flag: not rising comes
        // before the limit, and B is what remains.
        string got = string.Concat(reports.Select(r => !r.IsFlagged ? 'o' : r.DoesNotRise ? 'N' : r.ReachesLimit ? 'L' : 'B'));
        Assert.True(expected == got, $"{name}: {got}");
        // A warning text must exist exactly when the report is flagged.
        foreach (var r in reports)
            Assert.Equal(r.IsFlagged, FixedLayoutGrades.Warning(r, reports) != null);
    }
}

public class RangeGradesTests
{
    [Fact]
    public void Wizard_ranges_are_graded_by_half_the_gap_to_the_nearest_range_and_overlaps_cannot_be_told_apart()
    {
        (float, float)?[] ranges = [(0f, 0f), (30f, 34f), (50f, 54f), (52f, 60f), null];
        float?[] noises = [0.5f, 1f, 2f, 1f, null];
        var r = RangeGrades.Grade(ranges, noises, ["Sampul", "1-2", "3-4", "5-6", "7-8"]);
        // Cover to 1-2: 30 apart, a threshold 15 from each. 1-2 to 3-4: 16 apart, 8 from each.
        Assert.Equal([15f, 8f, 0f, 0f, 0f], r.Select(x => x.Distance));
        // The ranges of 3-4 and 5-6 share 52 to 54. The earlier one keeps a grade, poor because
        // its distance is 0, and the later one is marked as not to be told apart and points back
        // through SameAs. The first two have 15 / 0.5 = 30 and 8 / 1 = 8 noise widths.
        Assert.Equal([SpreadGrade.Good, SpreadGrade.Good, SpreadGrade.Poor, SpreadGrade.CannotBeToldApart, SpreadGrade.NotCalibrated], r.Select(x => x.Grade));
        Assert.Equal(2, r[3].SameAs);
        Assert.Contains("overlaps 3-4", RangeGrades.Warning(r[3], r));
        // The key differs from the one for single page values, bk_3_noise, so both noises of a
        // page can be stored side by side.
        Assert.Equal("bk_3_range_noise", RangeGrades.NoiseKey("bk", 3));
    }
}
