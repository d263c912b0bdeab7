/*
 * Plays the demo book's scene from scripts and checks the log it prints. Both tests start with the
 * calibration from the example script, because page detection depends on the values stored there.
 * The first runs that script whole and compares the logged words with the .vtt timings of each
 * page's first clip; the second adds its own page turns after the calibration and reads the labels
 * shown.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Halaman.Engine.Audio;
using static Halaman.Desktop.Tests.CommandRun;

namespace Halaman.Desktop.Tests.Headless;

/// <summary>The demo book read headless after calibrating with its prompt, as a family would: the words lit, and START off the cover.</summary>
public partial class ReadAlongRunTests
{
    /// <summary>
    /// Must equal the run's default frame time, since neither test passes --dt; it turns seconds in
    /// the timings into frames.
    /// </summary>
    private const double FrameTime = 1.0 / 60.0;

    // The example session's calibration, up to the prompt closing.
    private static string Calibration() =>
        string.Join('\n', File.ReadLines(RepoFile("docs/examples/tarsika-dan-lumo.script")).TakeWhile(l => !l.StartsWith("# Reading", StringComparison.Ordinal)));

    /// <summary>
    /// Group 1 is the frame. Group 3 matches only on a page line, groups 4 and 5 (word number and
    /// word) only on a lit word, so testing group 3 tells the two apart.
    /// </summary>
    [GeneratedRegex(@"^#(\d+) \S+ (Current Page (\d+)|Word lit (\d+): (.+))$")]
    private static partial Regex Line();

    [Fact]
    public void Every_spread_lights_its_words_in_the_order_spoken_and_the_first_within_a_frame_of_its_voice()
    {
        using var dir = new TempFolder();
        string wav = dir.Combine("session.wav");
        var (code, output, error) = Run("run", "--headless", "--scene", "TarsikaDanLumo", "--data-dir", dir.Combine("data"),
            "--script", RepoFile("docs/examples/tarsika-dan-lumo.script"), "--log", "-", "--record-audio", wav);
        Assert.Equal((0, ""), (code, error));
        Assert.True(new FileInfo(wav).Length > 44);

        // Indexed by page number: 0 is the cover and 4 is spread 7-8.
        string[] first = ["cover_1", "p12_1", "p34_1", "p56_1", "p78_1"];
        var lit = new List<(long Frame, int N, string Word)>();
        long shown = -1;
        int page = -1;
        // Judges the page collected so far, from the captured lit, shown and page. It does nothing
        // until a first page has been seen.
        void Check()
        {
            if (page < 0)
                return;
            // The page's first line: its words, lit one after another as its timings have them.
            var words = WordTimings.Parse(File.ReadAllText(RepoFile($"assets/audio/tarsika/{first[page]}.vtt")), first[page] + ".vtt");
            // Stops where the numbering breaks, so 1, 2, 3, 1, 2 yields the first three words only
            // and leaves out the next spoken line.
            var line = lit.TakeWhile((l, i) => l.N == i + 1).ToList();
            Assert.True(line.Count >= 3, $"page {page}: {line.Count} words lit");
            Assert.Equal(line.Select(l => Letters(l.Word)), words.Words.Take(line.Count).Select(Letters));
            // Shown on frame `shown`, the voice is 0 s into its clip at the end of the next frame.
            double voiceAt = shown + 1 + words.Starts[0] / FrameTime;
            // With shown at 100 and a first word at 0.05 s, the voice reaches it at frame 104, so
            // 104 and 105 pass and 103 fails. The extra 0.01 absorbs rounding.
            Assert.InRange(line[0].Frame - voiceAt, -0.01, 1.01);
        }
        foreach (var l in output.Split('\n'))
        {
            var m = Line().Match(l);
            if (!m.Success)
                continue;
            long frame = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            if (m.Groups[3].Success)
            {
                // Has to come before page, shown and lit are overwritten, as it judges the page
                // being left.
                Check();
                page = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
                shown = frame;
                lit.Clear();
            }
            else
            {
                lit.Add((frame, int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), m.Groups[5].Value));
            }
        }
        // No page line follows the last page, so it is checked here.
        Check();
        Assert.Equal(4, page);
    }

    /// <summary>
    /// Drops punctuation, spaces and case, so "Halo," and "halo" compare equal.
    /// </summary>
    private static string Letters(string s) => new(s.Where(char.IsLetterOrDigit).Select(char.ToLowerInvariant).ToArray());

    [Fact]
    public void START_on_7_8_waits_for_the_cover_then_reads_the_cover_and_every_spread_after_it()
    {
        using var dir = new TempFolder();
        // The literal opens with an empty line because the joined calibration has no newline at
        // its end; without it the first tap would run into the last calibration line.
        string script = dir.File("s.txt", Calibration() + """

            @43.0 tap Canvas/StartPanel/StartButton
            @52.0 dump Canvas/LoadingPanel/Text
            @53.0 book 0
            @58.0 dump Canvas/PageLabel
            @60.0 book 1
            @63.0 dump Canvas/PageLabel
            @64.0 book 2
            @67.0 dump Canvas/PageLabel
            @68.0 book 3
            @71.0 dump Canvas/PageLabel
            @72.0 book 4
            @75.0 dump Canvas/PageLabel
            @76.0 quit
            """);
        // Without --frames, the script's quit at 76 s ends the run.
        var (code, output, error) = Run("run", "--headless", "--scene", "TarsikaDanLumo", "--data-dir", dir.Combine("data"),
            "--script", script, "--log", "-");
        Assert.Equal((0, ""), (code, error));
        var lines = output.Split('\n');
        Assert.Contains(lines, l => l.EndsWith("START off the cover: the reading is nearest page 7-8", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("dump Canvas/LoadingPanel/Text active=1", StringComparison.Ordinal) && l.Contains("Buku belum tertutup", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("Book closed to the cover: reading starts", StringComparison.Ordinal));
        var labels = lines.Where(l => l.Contains("dump Canvas/PageLabel", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("text=", StringComparison.Ordinal) + 5)..]).ToArray();
        // Order and count both matter: one label per dump, each taken about three seconds or more
        // after its page was opened.
        Assert.Equal(["\"Sampul\"", "\"1-2\"", "\"3-4\"", "\"5-6\"", "\"7-8\""], labels);
        Assert.DoesNotContain(lines, l => l.Contains("Cover drifted", StringComparison.Ordinal));
    }
}
