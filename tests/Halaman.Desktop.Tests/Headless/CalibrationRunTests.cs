using static Halaman.Desktop.Tests.CommandRun;

namespace Halaman.Desktop.Tests.Headless;

/// <summary>
/// The calibration range store is static, one per process, and every run binds its store to
/// it: these runs go one at a time, after the parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CalibrationRuns
{
    public const string Name = "Calibration runs";
}

/// <summary>Headless runs of the calibration tools' real scenes, as a book maker would script them.</summary>
[Collection(CalibrationRuns.Name)]
public sealed class CalibrationRunTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    private string Data => dir.Combine("data");

    private string Headless(string scene, int frames, string script)
    {
        var (code, output, error) = Run("run", "--headless", "--scene", scene, "--data-dir", Data, "--frames",
            frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", dir.File("run.script", script));
        Assert.Equal((0, ""), (code, error));
        return output;
    }

    private void Set(string key, string kind, string value) =>
        Assert.Equal(0, Run("prefs", "set", key, kind, value, "--data-dir", Data).Code);

    /// <summary>A script of docs/examples, which the calibration guide tells a book maker to run.</summary>
    private static string Example(string name) => RepoFile("docs/examples/" + name);

    private string[] RunExample(string scene, int frames, string example)
    {
        var (code, output, error) = Run("run", "--headless", "--scene", scene, "--data-dir", Data, "--frames",
            frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", Example(example));
        Assert.Equal((0, ""), (code, error));
        // Without the frame stamps: what each line says, in order.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[(l.IndexOf(' ', l.IndexOf(' ') + 1) + 1)..]).ToArray();
    }

    [Fact]
    public void the_threshold_editor_stores_a_bound_with_a_point_and_refuses_one_with_a_comma()
    {
        var lines = RunExample("MagnetThresholds", 10, "magnet-thresholds.script");
        Assert.Equal(["prefs page_1_2=(none)", "prefs page_1_2=12.5", "prefs page_1_2=12.5"], lines.Take(3));
        // The cover of the five-spread book lies at about -42 µT and no base is stored yet.
        Assert.Matches("^dump Canvas/ReadingCard/Value active=1 .* text=\"Current value :: -4[12]\"$", lines[3]);
    }

    [Fact]
    public void the_wizard_calibrates_the_picked_book_on_the_virtual_book_and_stores_it_only_after_the_last_page()
    {
        var lines = RunExample("BookCalibration", 2520, "calibrate-tarsika.script");
        const string Key = "tarsika_dan_lumo_";
        Assert.Equal(["prefs " + Key + "calib_base=(none)", "prefs " + Key + "3_max=(none)"], lines.Take(2));
        Assert.StartsWith("dump Canvas/Wizard/Instruction active=1 ", lines[2]);
        Assert.EndsWith("text=\"Selamat! Kamu sudah selesai melakukan kalibrasi.\\nKamu bisa mulai menggunakan buku ini.\"", lines[2]);

        var stored = Run("prefs", "list", "--data-dir", Data).Out.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ')).ToDictionary(w => w[0], w => (Kind: w[1], Value: float.Parse(w[2], System.Globalization.CultureInfo.InvariantCulture)));
        // The ranges, and beside them the noise measured with each page (the cover is page 0).
        string[] keys = ["calib_base", .. Enumerable.Range(1, 4).SelectMany(p => new[] { $"{p}_min", $"{p}_max" }), .. Enumerable.Range(0, 5).Select(p => $"{p}_range_noise")];
        Assert.Equal(keys.Select(k => Key + k).Order(StringComparer.Ordinal), stored.Keys.Order(StringComparer.Ordinal));
        Assert.All(stored.Values, v => Assert.Equal("float", v.Kind));
        // The virtual book's noise is 0.4 µT on each axis.
        Assert.All(Enumerable.Range(0, 5), p => Assert.InRange(stored[$"{Key}{p}_range_noise"].Value, 0.1f, 1.5f));
        for (int p = 1; p <= 4; p++)
            Assert.True(stored[$"{Key}{p}_min"].Value <= stored[$"{Key}{p}_max"].Value, $"page {p}: min above max");
        // The base is the cover's largest |z| (about 42 µT on this book); the pages are read relative to it.
        Assert.InRange(stored[Key + "calib_base"].Value, 41f, 44f);
        Assert.Equal($"prefs {Key}4_max={stored[Key + "4_max"].Value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}", lines[11]);

        // The panel has slid away; the screen reads the ranges back through the range store.
        Assert.StartsWith("dump Canvas/Wizard active=0 ", lines[12]);
        Assert.Contains("tersimpan</color>\\nDasar (sampul): ", lines[13]);
        Assert.Equal("call CalibrationData.LoadCalibrationData=true", lines[14]);
        Assert.Equal("call CalibrationData.GetCalibrationBase=" + stored[Key + "calib_base"].Value.ToString("R", System.Globalization.CultureInfo.InvariantCulture), lines[15]);
    }

    [Fact]
    public void the_phone_lies_on_the_book_picked_in_the_wizard_not_on_the_first_of_the_list()
    {
        // The list starts with Tarsika dan Lumo; the reader picks the five-spread book. Its
        // spreads lie at 0, 32, 84, 138 and 194 µT above a cover of about -42 µT, so page p of
        // a run on it reads about |-42 + field| - 42: -32, 0, 54, 110 (Tarsika's would be -36,
        // -6, 40, 88).
        string output = Headless("BookCalibration", 2160, """
            @0.5 tap Canvas/Books/Ubur
            @1.5 tap @BookCalibration.startCalibrationBtn
            @7   book 1
            @8   tap @BookCalibration.startCalibrationBtn
            @14  book 2
            @15  tap @BookCalibration.startCalibrationBtn
            @21  book 3
            @22  tap @BookCalibration.startCalibrationBtn
            @28  book 4
            @29  tap @BookCalibration.startCalibrationBtn
            """);
        Assert.DoesNotContain("not in", output);
        var stored = Run("prefs", "list", "--data-dir", Data).Out.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ')).ToDictionary(w => w[0], w => float.Parse(w[2], System.Globalization.CultureInfo.InvariantCulture));
        float[] expected = [-32f, 0f, 54f, 110f];
        for (int p = 1; p <= 4; p++)
        {
            Assert.InRange(stored[$"ubur_ubur_{p}_min"], expected[p - 1] - 3f, expected[p - 1] + 3f);
            Assert.InRange(stored[$"ubur_ubur_{p}_max"], expected[p - 1] - 3f, expected[p - 1] + 3f);
        }
    }

    [Fact]
    public void the_five_spread_book_shows_each_spread_the_virtual_book_opens_after_the_loading_panel()
    {
        Set("page_cover", "float", "15");
        Set("page_1_2", "float", "55");
        Set("page_3_4", "float", "110");
        Set("page_5_6", "float", "165");
        var lines = RunExample("FixedLayoutBook", 1080, "fixed-layout-book.script");
        string Dump(string path, int active) => $"dump Canvas/{path} active={active} pos=0,0 scale=1,1,1 rot=0 alpha=1 text=\"\"";
        string[] expected =
        [
            "field MagneticValue.calibrationStatus=true", Dump("Pages/Cover", 1),
            Dump("LoadingPanel", 1), Dump("LoadingPanel", 0), Dump("Pages/P12", 1),
            Dump("LoadingPanel", 1), Dump("LoadingPanel", 0), Dump("Pages/P34", 1),
            Dump("LoadingPanel", 1), Dump("LoadingPanel", 0), Dump("Pages/P56", 1),
            Dump("LoadingPanel", 1), Dump("LoadingPanel", 0), Dump("Pages/P78", 1), Dump("Pages/P56", 0),
            Dump("Pages/Cover", 1), "field MagneticValue.currentPage=0",
        ];
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void a_script_reads_the_range_store_through_its_static_operations()
    {
        Set("tarsika_dan_lumo_calib_base", "float", "41.5");
        for (int p = 1; p <= 4; p++)
        {
            Set($"tarsika_dan_lumo_{p}_min", "float", $"{10 * p}.25");
            Set($"tarsika_dan_lumo_{p}_max", "float", $"{10 * p + 5}.5");
        }
        string output = Headless("MagnetThresholds", 3, """
            #1 call CalibrationData.IsCalibrated
            #1 call CalibrationData.LoadCalibrationData tarsika_dan_lumo 4
            #1 call CalibrationData.IsCalibrated
            #1 call CalibrationData.GetCalibrationBase
            #1 call CalibrationData.GetMinValue tarsika_dan_lumo 3
            #1 call CalibrationData.GetMaxValue tarsika_dan_lumo 4
            #2 call CalibrationData.LoadCalibrationData tarsika_dan_lumo 5
            #2 call CalibrationData.GetMaxValue tarsika_dan_lumo 4
            """);
        Assert.Equal("""
            #1 0.017 call CalibrationData.IsCalibrated=false
            #1 0.017 call CalibrationData.LoadCalibrationData=true
            #1 0.017 call CalibrationData.IsCalibrated=true
            #1 0.017 call CalibrationData.GetCalibrationBase=41.5
            #1 0.017 call CalibrationData.GetMinValue=30.25
            #1 0.017 call CalibrationData.GetMaxValue=45.5
            #2 0.033 call CalibrationData.LoadCalibrationData=false
            #2 0.033 call CalibrationData.GetMaxValue=45.5

            """, output);

        foreach (string page in new[] { "tiga", "99999999999" })
        {
            var bad = Run("run", "--headless", "--scene", "MagnetThresholds", "--data-dir", Data, "--frames", "2",
                "--script", dir.File("bad.script", $"#1 call CalibrationData.GetMinValue tarsika_dan_lumo {page}\n"));
            Assert.Equal(2, bad.Code);
            Assert.Contains($"CalibrationData.GetMinValue: '{page}' is not a whole number from -2147483648 to 2147483647 (parameter _page)", bad.Err);
        }
    }
}
