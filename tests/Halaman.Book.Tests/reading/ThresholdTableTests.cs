/*
 * Pins down how stored calibration values become the table that turns a magnet reading into a
 * page. LoadCalibrationData sorts the values and gives each a margin, and CheckPage then picks the
 * first value whose threshold, value plus margin, lies above the reading. Tests store values in
 * page order through a BookSceneFixture, load the table, and read the outcome through
 * CandidateFor. The table must be loaded before a reading is tried. The candidate lives in the
 * controller, so it carries over between calls on one fixture.
 */
using Halaman.Book.Reading;

namespace Halaman.Book.Tests.Reading;

public class ThresholdTableTests
{
    /// <summary>Puts the reading into the controller and runs one detecting step, returning the candidate.</summary>
    private static int CandidateFor(BookSceneFixture f, int reading)
    {
        // With a base of 0 the raw reading is also the relative one, so test numbers compare
        // directly with the thresholds.
        f.Book.baseValue = 0;
        f.Book.magnetValue = reading;
        f.Book.CheckPage();
        return f.Book.pageConfirm1;
    }

    /// <summary>
    /// The thresholds come out as 5+5=10, 20+6=26, 40+72=112 and 256+10=266, for pages 0, 2, 1 and
    /// 3. The caller owns the fixture and has to dispose it.
    /// </summary>
    private static BookSceneFixture WorkedExample()
    {
        var f = new BookSceneFixture(["A", "B", "C", "D"]);
        f.Store(5, 40, 20); // page 3 has no value and reads as 256
        f.Book.LoadCalibrationData();
        return f;
    }

    [Fact]
    public void Worked_example_builds_sorted_values_pages_and_offsets()
    {
        using var f = WorkedExample();
        Assert.Equal([5, 20, 40, 256], f.Book.valueOrder);
        // A margin is a third of the gap to the next value, cut to a whole number: 15/3=5, 20/3=6,
        // 216/3=72. The last value has no neighbour and gets 10.
        Assert.Equal([5f, 6f, 72f, 10f], f.Book.offsets!);
        Assert.Equal(new Dictionary<int, int> { [5] = 0, [40] = 1, [20] = 2, [256] = 3 }, f.Book.valueToPageDict);
        Assert.Equal(new Dictionary<int, int> { [0] = 5, [1] = 40, [2] = 20, [3] = 256 }, f.Book.pageToValueDict);
        // The debug list keeps page order while the values are sorted.
        Assert.Equal("Page A :: 5\nPage B :: 40\nPage C :: 20\nPage D :: 256\n", f.ValueDebug.Text);
    }

    /// <summary>
    /// The rows sit on both sides of the thresholds 10, 26 and 112. A threshold itself belongs to
    /// the next page: 25 is below 26 and gives page 2, 26 gives page 1. There is no lower limit, so
    /// -30 still gives page 0.
    /// </summary>
    [Theory]
    [InlineData(-30, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 2)]
    [InlineData(25, 2)]
    [InlineData(26, 1)]
    [InlineData(111, 1)]
    [InlineData(112, 3)]
    [InlineData(265, 3)]
    public void Worked_example_reading_selects_page_below_the_next_threshold(int reading, int page)
    {
        using var f = WorkedExample();
        Assert.Equal(page, CandidateFor(f, reading));
    }

    [Theory]
    [InlineData(266)]
    [InlineData(100000)]
    public void Reading_at_or_above_every_threshold_keeps_the_candidate(int reading)
    {
        using var f = WorkedExample();
        // Tried twice on purpose: first with no candidate yet, which stays -1, then after 20 has
        // selected page 2, which must stay 2.
        Assert.Equal(-1, CandidateFor(f, reading));
        Assert.Equal(2, CandidateFor(f, 20));
        Assert.Equal(2, CandidateFor(f, reading));
    }

    [Fact]
    public void Equal_values_lead_to_the_lower_page_and_the_higher_one_is_never_detected()
    {
        using var f = new BookSceneFixture(["A", "B", "C"]);
        f.Store(30, 60, 30);
        f.Book.LoadCalibrationData();
        Assert.Equal([30, 30, 60], f.Book.valueOrder);
        // Two equal values have a gap of 0, so the thresholds are 30, 40 and 70. A reading of 35
        // passes over the first and meets the second 30, whose dictionary entry still names page
        // 0.
        Assert.Equal([0f, 10f, 10f], f.Book.offsets!);
        Assert.Equal(0, CandidateFor(f, 35));
        Assert.Equal(1, CandidateFor(f, 40));
        Assert.DoesNotContain(2, f.Book.valueToPageDict.Values);
    }

    [Fact]
    public void Values_closer_than_three_get_no_margin_so_the_value_itself_is_the_threshold()
    {
        using var f = new BookSceneFixture(["A", "B"]);
        f.Store(50, 52);
        f.Book.LoadCalibrationData();
        // The gap of 2 divided by 3 gives 0 in whole numbers, so the thresholds are 50 and 62.
        // That is why 49 and 50 already fall on different pages.
        Assert.Equal([0f, 10f], f.Book.offsets!);
        Assert.Equal(0, CandidateFor(f, 49));
        Assert.Equal(1, CandidateFor(f, 50));
    }

    [Fact]
    public void Single_page_has_one_threshold_ten_above_its_value()
    {
        using var f = new BookSceneFixture(["Sampul"]);
        f.Store(-40);
        f.Book.LoadCalibrationData();
        Assert.Equal([10f], f.Book.offsets!);
        // The threshold is -40+10=-30, so -31 is the highest reading that selects the page.
        Assert.Equal(0, CandidateFor(f, -31));
        Assert.Equal(0, CandidateFor(f, -500));
    }

    [Fact]
    public void No_pages_give_an_empty_table_and_no_candidate()
    {
        using var f = new BookSceneFixture([]);
        f.Book.LoadCalibrationData();
        Assert.Empty(f.Book.valueOrder);
        Assert.Empty(f.Book.offsets!);
        Assert.Equal("", f.ValueDebug.Text);
        Assert.Equal(-1, CandidateFor(f, 0));
    }

    [Fact]
    public void Uncalibrated_book_reads_256_everywhere_and_selects_the_first_page_below_266()
    {
        using var f = new BookSceneFixture(["A", "B", "C"]);
        f.H.Store.SetInt(BookSceneFixture.BookId + "_-1", -999); // a key outside the pages is never read
        f.Book.LoadCalibrationData();
        Assert.Equal([256, 256, 256], f.Book.valueOrder);
        // The thresholds are 256, 256 and 266. A reading of 265 reaches the third entry, but its
        // value 256 is mapped to page 0, so the other pages cannot be selected.
        Assert.Equal([0f, 0f, 10f], f.Book.offsets!);
        Assert.Equal(new Dictionary<int, int> { [256] = 0 }, f.Book.valueToPageDict);
        Assert.Equal(0, CandidateFor(f, 265));
        Assert.Equal(0, CandidateFor(f, -1000));
    }

    [Fact]
    public void Values_at_the_ends_of_the_int_range_keep_a_non_negative_margin()
    {
        using var f = new BookSceneFixture(["A", "B"]);
        f.Store(int.MinValue, int.MaxValue);
        f.Book.LoadCalibrationData();
        // The gap is 4294967295, which does not fit an int. Wrapped it would be -1 and a third of
        // that 0, so requiring more than 0 also catches the wrapped case.
        Assert.True(f.Book.offsets![0] > 0);
    }

    [Fact]
    public void Rebuilding_replaces_the_whole_table()
    {
        using var f = WorkedExample();
        f.Store(100, 0, 50, 25);
        f.Book.LoadCalibrationData();
        Assert.Equal([0, 25, 50, 100], f.Book.valueOrder);
        // Four entries show that the first table's keys 5, 40, 20 and 256 are gone and were not
        // merged with the new ones.
        Assert.Equal(4, f.Book.valueToPageDict.Count);
        Assert.Equal("Page A :: 100\nPage B :: 0\nPage C :: 50\nPage D :: 25\n", f.ValueDebug.Text);
    }
}
