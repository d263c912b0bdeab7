/*
 * Plays scripted headless sessions in which the magnetometer reading drifts or jumps, then counts
 * the matching log lines. Each test first stores a calibration with prefs set and runs the scene
 * on the same data folder, because what counts as drift is measured against those stored values.
 * The condition lasts for seconds in each script, so the counts show that an episode is logged
 * once rather than on each frame.
 */
using static Halaman.Desktop.Tests.CommandRun;

namespace Halaman.Desktop.Tests.Detection;

public class InterferenceRunTests
{
    [Fact]
    public void A_session_logs_each_episode_of_interference_once()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        // Stores the levels 0, 40, 80, 120 and 160, which leaves a gap of 40 between neighbouring
        // spreads.
        for (int k = 0; k < 5; k++)
            Assert.Equal(0, Run("prefs", "set", $"tarsika_dan_lumo_{k}", "int", (k * 40).ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data).Code);
        string script = dir.File("s.script", """
            # Reading on the cover, whose reading then sinks 20 µT: more than a third of the 40 to 1-2.
            @0.1 mag 18 -6 -42
            @0.5 tap Canvas/StartPanel/StartButton
            @7 mag 18 -6 -62
            @14 mag 18 -6 -42
            # A magnet at the phone, twice with a pause between.
            @15 mag 18 -6 2400
            @17 mag 18 -6 -42
            @20 mag 18 -6 2400
            @22 mag 18 -6 -42
            @24 quit
            """);
        var (code, output, error) = Run("run", "--headless", "--scene", "TarsikaDanLumo", "--data-dir", data, "--script", script, "--log", "-");
        Assert.True(code == 0, error);
        var lines = output.Split('\n');
        Assert.Single(lines, l => l.Contains("Cover reading drifted -", StringComparison.Ordinal));
        // The field is back to normal from 17 to 20 s, which ends the first episode and lets the
        // second magnet be logged again.
        Assert.Equal(2, lines.Count(l => l.Contains("Magnetometer saturated", StringComparison.Ordinal)));
        // The script changes only the magnetic field, so no line may speak of a lifted phone.
        Assert.DoesNotContain(lines, l => l.Contains("with the phone lifted", StringComparison.Ordinal));
    }
}

public class FixedLayoutInterferenceRunTests
{
    [Fact]
    public void A_five_spread_cover_that_creeps_toward_its_bound_is_reported_once()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        foreach (var (key, value) in new[] { ("page_cover", "15"), ("page_1_2", "57"), ("page_3_4", "110"), ("page_5_6", "166") })
            Assert.Equal(0, Run("prefs", "set", key, "float", value, "--data-dir", data).Code);
        // The cover bound of 15 lies about halfway to 1-2: a creep of more than 10 µT is reported, before 1-2 is read at 15.
        string script = dir.File("s.script", """
            @0.1 mag 18 -6 -42
            @1 tap Canvas/MainMenuPanel/StartButton
            @4 mag 18 -6 -28
            @14 quit
            """);
        var (code, output, _) = Run("run", "--headless", "--scene", "FixedLayoutBook", "--data-dir", data, "--script", script, "--log", "-");
        Assert.Equal(0, code);
        // The script raises the reading by 14 µT, from -42 to -28, which is over the 10 that is
        // reported and under the bound of 15. The prefix "+1" checks the direction and leaves the
        // exact figure open.
        Assert.Single(output.Split('\n'), l => l.Contains("Cover reading drifted +1", StringComparison.Ordinal));
    }
}
