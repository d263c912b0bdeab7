/*
 * Runs the whole command line headless and judges it by exit code and printed lines. Each test
 * writes or picks a script, gives the run its own data folder inside a TempFolder, and sends the
 * log to the output so that scene loads and probe results come out in one ordered stream. A
 * printed line starts with frame and time at 60 frames a second, so frame 90 reads 1.500.
 */
using static Halaman.Desktop.Tests.CommandRun;

namespace Halaman.Desktop.Tests.Headless;

/// <summary>The app's whole loop on its real scenes, driven by the documented example script.</summary>
public class TitleLoopTests
{
    [Fact]
    public void Splash_title_card_book_lift_tag_book_lift_title_and_the_back_key_ends_the_run()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        // One stored value for each spread, under the keys tarsika_dan_lumo_0 to
        // tarsika_dan_lumo_4. They are written by separate prefs commands before the run, which
        // finds them because it is given the same data folder.
        int[] spreads = [0, 36, 78, 124, 172];
        for (int k = 0; k < spreads.Length; k++)
            Assert.Equal(0, Run("prefs", "set", "--data-dir", data, $"tarsika_dan_lumo_{k}", "int", spreads[k].ToString(System.Globalization.CultureInfo.InvariantCulture)).Code);

        // 3000 frames are 50 s, well past the Escape at 29 s, so the frame limit is not what ends
        // the run.
        var (code, output, error) = Run("run", "--headless", "--data-dir", data, "--frames", "3000",
            "--script", RepoFile("docs/examples/title-loop.script"), "--log", "-");
        // Comparing the pair shows the error text at once when the exit code is wrong.
        Assert.Equal((0, ""), (code, error));
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Keeps only scene loads, answers to the scene verb and tag comparisons. The expected list
        // is compared whole, so an extra load or a shift by one frame fails the test.
        var flow = lines.Where(l => l.Contains(" Scene loaded: ") || l.Contains(" scene ") || l.Contains(" vs ")).ToArray();
        Assert.Equal(
        [
            "#0 0.000 Scene loaded: Splash",
            "#361 6.017 Scene loaded: MainMenu",
            "#666 11.100 Scene loaded: TarsikaDanLumo",      // the held finger counts once taps are allowed; the card is read
            "#780 13.000 scene TarsikaDanLumo",
            "#960 16.000 Scene loaded: MainMenu",            // lifted
            "#990 16.500 scene MainMenu",
            "#1020 17.000 BKI7EQ== vs BKI7EQ==",
            "#1020 17.000 Scene loaded: TarsikaDanLumo",
            "#1080 18.000 scene TarsikaDanLumo",
            "#1260 21.000 Scene loaded: MainMenu",           // lifted again
            "#1680 28.000 scene MainMenu",                   // the tag's intent was left behind with the title before
        ], flow);                                            // and no "scene" at 35 s: Escape at 29 s ended the run
        // The log must not report a scene missing from the scene list either, a line which the
        // filter above would drop.
        Assert.DoesNotContain(lines, l => l.Contains("not in the scene list"));
    }

    /// <summary>
    /// These screens are started directly, without passing through the title first.
    /// </summary>
    [Theory]
    [InlineData("TarsikaDanLumo")]
    [InlineData("AnimationGallery")]
    [InlineData("BookCalibration")]
    [InlineData("FixedLayoutBook")]
    [InlineData("MagnetThresholds")]
    public void The_back_key_in_every_screen_but_the_title_goes_to_the_title_without_quitting_it(string scene)
    {
        using var dir = new TempFolder();
        // The key is released at 1.2 s, before the probe at 1.5 s asks for the scene.
        string script = dir.File("back.txt", """
            @1 key Escape down
            @1.2 key Escape up
            @1.5 scene
            """);
        var (code, output, error) = Run("run", "--headless", "--scene", scene, "--data-dir", dir.Combine("data"),
            "--frames", "120", "--script", script, "--log", "-");
        Assert.Equal((0, ""), (code, error));
        // This line proves two things: the title is showing, and the run was still alive at frame
        // 90 (1.5 s x 60) to print it.
        Assert.Contains("#90 1.500 scene MainMenu", output.Split('\n'));
    }
}

public class TitleNfcTests
{
    /// <summary>
    /// An empty status is a real expectation, namely an empty label. A null logLine means that no
    /// log line is checked.
    /// </summary>
    [Theory]
    [InlineData("nfc 04A23B11", false, "This is your tag text: BKI7EQ==", "BKI7EQ== vs BKI7EQ==", "TarsikaDanLumo")]
    [InlineData("nfc 04A23B11", true, "", null, "MainMenu")]                // --plain-desktop: no phone, the poll is idle
    [InlineData("nfc tech", false, "No ID found !", "BKI7EQ== vs ", "MainMenu")]
    [InlineData("nfc ndef 04A23B11", false, "", "Tag of type NDEF", "MainMenu")]
    [InlineData("nfc tag 04A23B11", false, "", "This type of tag is not supported !", "MainMenu")]
    [InlineData("nfc fail Tag connection lost", false, "Tag connection lost", null, "MainMenu")]
    public void The_title_reads_what_the_emulated_phone_is_handed(string nfc, bool plainDesktop, string status, string? logLine, string sceneAfter)
    {
        using var dir = new TempFolder();
        // The tag's own scene loads in the frame that reads it, so the title's status line is
        // looked at only where the title stays.
        bool stays = sceneAfter == "MainMenu";
        // The tag is handed over at 1 s, which is frame 60, so the dump waits for frame 61. Where
        // the title does not stay, a comment line fills the gap and the script remains valid.
        string script = dir.File("nfc.txt", $"""
            @1 {nfc}
            {(stays ? "#61 dump Canvas/NfcStatus" : "# the book opens")}
            #90 scene
            """);
        // The limit equals the frame of the last script line, whose answer is still printed.
        var args = new List<string> { "run", "--headless", "--scene", "MainMenu", "--data-dir", dir.Combine("data"),
            "--frames", "90", "--script", script, "--log", "-" };
        if (plainDesktop)
            args.Add("--plain-desktop");
        var (code, output, _) = Run([.. args]);
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Matching the end of the line with both quotes makes an empty status mean exactly text=""
        // and not just any text.
        if (stays)
            Assert.Contains(lines, l => l.StartsWith("#61 ", StringComparison.Ordinal) && l.EndsWith($"text=\"{status}\"", StringComparison.Ordinal));
        // The logLine may itself end in a space, as with an empty right side after vs, so the
        // output lines must not be trimmed.
        if (logLine != null)
            Assert.Contains(lines, l => l.EndsWith(" " + logLine, StringComparison.Ordinal));
        if (plainDesktop)
            Assert.DoesNotContain(lines, l => l.EndsWith(" TAG DISCOVERED", StringComparison.Ordinal));
        Assert.Contains("#90 1.500 scene " + sceneAfter, lines);
    }
}
