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
        string[] sensors = ["0.5 10", "0.5 50", "0.5 200", "1.5 10", "1.5 50", "1.5 200", "3.0 10", "3.0 50", "3.0 200"];
        string[] conditions = [.. sensors.Select(c => "any " + c + " -"), .. sensors.Select(c => "one " + c + " -")];
        for (int b = 0; b < blocks.Length; b++)
        {
            var lines = blocks[b].Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.StartsWith(b == 0 ? "# tarsika_dan_lumo: scene TarsikaDanLumo" : "# ubur_ubur: scene FixedLayoutBook", lines[0]);
            Assert.Equal(DetectionBench.Header, lines[1]);
            var rows = lines.Skip(2).Select(l => l.Split(' ')).ToList();
            Assert.Equal(conditions, rows.Select(r => string.Join(' ', r.Take(4))));
            Assert.All(rows, r => Assert.Equal(14, r.Length));
            // Every spread was shown, within a loading panel's time of settling: the calibration took.
            Assert.All(rows, r => Assert.InRange(int.Parse(r[10]), 0, 5000));
            // A page comes after its turn began, however early before the turn's end.
            Assert.All(rows, r => Assert.True(r[11] == "-" || int.Parse(r[11]) >= 0, string.Join(' ', r)));
            if (b == 0)
            {
                Assert.All(rows, r => Assert.Equal("0", r[5]));
                // Turns to any spread pass others and show them; one spread at a time passes none.
                Assert.Contains(rows.Take(9), r => double.Parse(r[6], System.Globalization.CultureInfo.InvariantCulture) > 0);
                Assert.All(rows.Skip(9), r => Assert.Equal("0.0", r[6]));
            }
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

    [Fact]
    public void A_condition_of_ones_own_is_one_row_per_turn_mix_on_a_book_with_that_gap()
    {
        var (code, output, err) = Run("bench", "detection", "--book", "tarsika_dan_lumo", "--minutes", "0.5", "--condition", "noise=2,rate=100,gap=8");
        Assert.True(code == 0, err);
        var rows = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(2).Select(l => l.Split(' ')).ToList();
        Assert.Equal(["any 2.0 100 8", "one 2.0 100 8"], rows.Select(r => string.Join(' ', r.Take(4))));
    }

    [Theory]
    [InlineData("--condition", "noise=2,rate=fast")]
    [InlineData("--condition", "gap=-1")]
    [InlineData("--condition", "colour=red")]
    [InlineData("--minutes", "0")]
    [InlineData("--minutes", "lots")]
    [InlineData("--book", "no_such_book")]
    public void A_bad_option_is_named_with_exit_2(string option, string value)
    {
        var (code, _, err) = Run("bench", "detection", option, value);
        Assert.Equal(2, code);
        Assert.Contains(option == "--book" ? "no_such_book" : option, err);
    }
}
