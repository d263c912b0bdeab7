using Halaman.Desktop.Detection;
using static Halaman.Desktop.Tests.CommandRun;

namespace Halaman.Desktop.Tests.Detection;

public class BenchCommandTests
{
    [Fact]
    public void The_detection_bench_prints_a_table_per_book_with_one_row_per_condition_the_same_for_a_seed()
    {
        var first = Run("bench", "detection", "--minutes", "0.5", "--seed", "3");
        Assert.True(first.Code == 0, first.Err);
        var blocks = first.Out.Split("\n\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, blocks.Length);
        string[] conditions = ["0.5 10", "0.5 50", "0.5 200", "1.5 10", "1.5 50", "1.5 200", "3.0 10", "3.0 50", "3.0 200"];
        for (int b = 0; b < blocks.Length; b++)
        {
            var lines = blocks[b].Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.StartsWith(b == 0 ? "# tarsika_dan_lumo: scene TarsikaDanLumo" : "# ubur_ubur: scene FixedLayoutBook", lines[0]);
            Assert.Equal(DetectionBench.Header, lines[1]);
            var rows = lines.Skip(2).Select(l => l.Split(' ')).ToList();
            Assert.Equal(conditions, rows.Select(r => r[0] + " " + r[1]));
            Assert.All(rows, r => Assert.Equal(7, r.Length));
            // Every spread was shown, within a loading panel's time of settling: the calibration took.
            Assert.All(rows, r => Assert.InRange(int.Parse(r[6]), 0, 5000));
            if (b == 0)
                Assert.All(rows, r => Assert.Equal("0", r[3]));
        }
        Assert.Equal(first.Out, Run("bench", "detection", "--minutes", "0.5", "--seed", "3").Out);
    }

    [Fact]
    public void A_five_spread_page_counts_as_shown_once_its_loading_panel_has_gone()
    {
        string assets = Halaman.Desktop.Hosting.AssetRoot.Find(null)!;
        var scene = DetectionBench.Books(assets).Single(b => b.BookId == "ubur_ubur");
        var profile = Halaman.Desktop.Devices.BookProfile.Load(Halaman.Desktop.Hosting.BookProfiles.PathFor(assets, "ubur_ubur")!);

        // A minute of a quiet, slow sensor: a handful of turns, each to a page that can show
        // for one frame before its panel covers the screen for a second.
        var row = DetectionBench.RunCondition(assets, profile, scene, new Halaman.Desktop.Devices.TraceConditions(0.5f, 10), 1, 7919);

        // Only the cover at START is there at once; every turned-to page waits out its panel.
        Assert.InRange(row.P50Ms, 500, 1500);
        Assert.Equal(0, row.MissedPages);
    }

    [Theory]
    [InlineData("--minutes", "0")]
    [InlineData("--minutes", "lots")]
    [InlineData("--book", "no_such_book")]
    public void A_bad_option_is_named_with_exit_2(string option, string value)
    {
        var (code, _, err) = Run("bench", "detection", option, value);
        Assert.Equal(2, code);
        Assert.Contains(option == "--book" ? "no_such_book" : "--minutes", err);
    }
}
