using Halaman.Desktop.Cli;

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

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString().ReplaceLineEndings("\n"), error.ToString());
    }

    private string Headless(string scene, int frames, string script)
    {
        var (code, output, error) = Run("run", "--headless", "--scene", scene, "--data-dir", Data, "--frames",
            frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", dir.File("run.script", script));
        Assert.Equal((0, ""), (code, error));
        return output;
    }

    private void Set(string key, string kind, string value) =>
        Assert.Equal(0, Run("prefs", "set", key, kind, value, "--data-dir", Data).Code);

    [Fact]
    public void the_threshold_editor_stores_a_bound_with_a_point_and_refuses_one_with_a_comma()
    {
        string output = Headless("MagnetThresholds", 6, """
            #1 call ConfigMangnet.OnPage1_2ValueChange 12.5
            #2 prefs page_1_2
            #3 call ConfigMangnet.OnPage1_2ValueChange 12,5
            #4 prefs page_1_2
            #4 field ConfigMangnet.calibValue
            """);
        Assert.Equal("""
            #2 0.033 prefs page_1_2=12.5
            #4 0.067 prefs page_1_2=12.5
            #4 0.067 field ConfigMangnet.calibValue=0

            """, output);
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

        var bad = Run("run", "--headless", "--scene", "MagnetThresholds", "--data-dir", Data, "--frames", "2",
            "--script", dir.File("bad.script", "#1 call CalibrationData.GetMinValue tarsika_dan_lumo tiga\n"));
        Assert.Equal(2, bad.Code);
        Assert.Contains("CalibrationData.GetMinValue: 'tiga' is not a whole number (parameter _page)", bad.Err);
    }
}
