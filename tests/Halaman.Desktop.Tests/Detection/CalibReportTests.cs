/*
 * Checks the calib report command on two books, one calibrated by a level and a noise per spread,
 * the other by bounds between spreads. Tests that need a calibration write it with prefs set into
 * a fresh data folder, one run per key, then run the report on the same folder and read its text
 * line by line. Others start from an empty or absent folder to pin what the report leaves alone
 * and what it refuses.
 */
using static Halaman.Desktop.Tests.CommandRun;

namespace Halaman.Desktop.Tests.Detection;

public class CalibReportTests
{
    [Fact]
    public void A_report_names_the_spread_that_cannot_be_told_apart_and_the_weak_ones()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        // Pages 1 and 3 share the level 38, which makes them the pair that cannot be told apart.
        // Page 3 has no noise stored, and page 4 has five times the noise of the others.
        foreach (var (key, kind, value) in new[]
                 {
                     ("tarsika_dan_lumo_0", "int", "1"), ("tarsika_dan_lumo_1", "int", "38"), ("tarsika_dan_lumo_2", "int", "80"),
                     ("tarsika_dan_lumo_3", "int", "38"), ("tarsika_dan_lumo_4", "int", "173"),
                     ("tarsika_dan_lumo_0_noise", "float", "0.5"), ("tarsika_dan_lumo_1_noise", "float", "0.5"),
                     ("tarsika_dan_lumo_2_noise", "float", "0.5"), ("tarsika_dan_lumo_4_noise", "float", "2.5"),
                 })
            Assert.Equal(0, Run("prefs", "set", key, kind, value, "--data-dir", data).Code);

        var (code, output, err) = Run("calib", "report", "tarsika_dan_lumo", "--data-dir", data);
        Assert.True(code == 0, err);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("tarsika_dan_lumo: 5 spreads (scene TarsikaDanLumo)", lines[0]);
        // The figures fit a third of the gap to the next higher level: 38 - 1 is 37, a third in
        // whole numbers is 12, so the bound is 1 + 12 = 13, and 12 over a noise of 0.5 gives 24.0
        // σ.
        Assert.Matches(@"^\s+0 Sampul\s+1\s+13\s+0\.50  good \(24\.0 σ\)$", lines[2]);
        // The bound still comes from the next higher level, 38 + (80 - 38) / 3 = 52, and the dash
        // stands where no noise is stored.
        Assert.Matches(@"^\s+3 5-6\s+38\s+52\s+-  cannot be told apart$", lines[5]);
        var warnings = lines.Where(l => l.StartsWith("warning:", StringComparison.Ordinal)).ToList();
        // The equal pair gives one warning, not one for each of its pages; the other belongs to
        // page 4.
        Assert.Equal(2, warnings.Count);
        Assert.StartsWith("warning: spread 5-6 (page 3) cannot be told apart from 1-2 (page 1)", warnings[0]);
        Assert.StartsWith("warning: spread 7-8 (page 4) is fair", warnings[1]);
    }

    [Fact]
    public void A_folder_without_a_store_reports_a_book_not_calibrated_and_is_left_as_it_was()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        Directory.CreateDirectory(data);
        var (code, output, err) = Run("calib", "report", "tarsika_dan_lumo", "--data-dir", data);
        Assert.True(code == 0, err);
        Assert.Equal(5, output.Split('\n').Count(l => l.EndsWith("  not calibrated", StringComparison.Ordinal)));
        // Reporting must not create a store as a side effect of looking for one.
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    /// <summary>
    /// Each row has one thing wrong: the first makes the folder but names an unknown book, the
    /// second names a known book but leaves the folder out.
    /// </summary>
    [Theory]
    [InlineData("no_such_book", true, "no_such_book")]
    [InlineData("tarsika_dan_lumo", false, "does not exist")]
    public void A_book_or_store_that_is_not_there_is_named_with_exit_2(string book, bool makeStore, string message)
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        if (makeStore)
            Directory.CreateDirectory(data);
        var (code, _, err) = Run("calib", "report", book, "--data-dir", data);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }
}

public class FixedLayoutReportTests
{
    [Fact]
    public void A_five_spread_report_flags_bounds_that_do_not_rise_or_reach_250()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        // The bound 50 comes after 57, so it does not rise, and 260 is over 250. Each gives one of
        // the two warnings expected below.
        foreach (var (key, value) in new[] { ("page_cover", "15"), ("page_1_2", "57"), ("page_3_4", "50"), ("page_5_6", "260") })
            Assert.Equal(0, Run("prefs", "set", key, "float", value, "--data-dir", data).Code);
        var (code, output, _) = Run("calib", "report", "ubur_ubur", "--data-dir", data);
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("ubur_ubur: five-spread bounds (scene FixedLayoutBook)", lines[0]);
        Assert.Matches(@"^\s+2 3-4\s+page_3_4\s+50  does not rise$", lines[4]);
        var warnings = lines.Where(l => l.StartsWith("warning:", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("spread 3-4 can never be shown", warnings[0]);
        Assert.Contains("reaches 250", warnings[1]);
    }
}
