/*
 * Checks that WordTimings reads WebVTT and tab-separated label files into words with start and end
 * times, and that it answers which word belongs to a given time. Most tests parse a string
 * directly, where the file name both selects the format and appears in error messages. The last
 * test goes through the asset cache instead, with real files in a TestAssets folder, to check that
 * a clip picks up the timing file of the same base name.
 */
using Halaman.Engine.Assets;
using Halaman.Engine.Audio;
using Halaman.Engine.Tests.Assets;

namespace Halaman.Engine.Tests.Audio;

public sealed class WordTimingsTests
{
    /// <summary>
    /// The first cue has a mark before each word, the second has none; the note, the cue number,
    /// the short time form and the cue setting must not become words.
    /// </summary>
    private const string Vtt = """
        WEBVTT

        NOTE made by hand

        1
        00:00:00.200 --> 00:00:01.400
        <00:00:00.200>Di <00:00:00.450>sebuah <00:00:00.900><c>desa</c>

        00:01.500 --> 00:02.500 align:start
        kecil sekali
        """;

    [Fact]
    public void WebVTT_cues_and_inline_timestamps_give_each_word_its_start_and_end()
    {
        var t = WordTimings.Parse(Vtt, "p.vtt");
        Assert.Equal(["Di", "sebuah", "desa", "kecil", "sekali"], t.Words);
        Assert.Equal([0.2, 0.45, 0.9, 1.5], t.Starts.Take(4).Select(s => Math.Round(s, 3)));
        // A marked word ends where the next begins, and the last one ends with its cue at 1.4.
        Assert.Equal([0.45, 0.9, 1.4], t.Ends.Take(3).Select(s => Math.Round(s, 3)));
        // A cue without inline marks shares its time among its words by their length.
        Assert.Equal(1.5 + 5.0 / 11.0, t.Ends[3], 6);
        Assert.Equal(2.5, t.Ends[4], 6);
    }

    [Fact]
    public void An_Audacity_label_track_gives_one_word_per_line()
    {
        // The line starting with a backslash is skipped, as is the empty one, and both line
        // endings are accepted. A word may start exactly where the one before ends, as at 0.610.
        var t = WordTimings.Parse("0.250000\t0.610000\tTarsika\n\\\t120.0\t880.0\n0.610\t0.800\tdan\r\n\n0.9\t1.4\tLumo.\n", "p.txt");
        Assert.Equal(["Tarsika", "dan", "Lumo."], t.Words);
        Assert.Equal([0.25, 0.61, 0.9], t.Starts);
        Assert.Equal(1.4, t.Ends[2]);
    }

    [Theory]
    [InlineData("p.txt", "0.5\t0.2\tword", "line 1", "no time")]
    [InlineData("p.txt", "0.5 0.9 word", "line 1", "START<TAB>END<TAB>WORD")]
    [InlineData("p.txt", "0,5\t0,9\tword", "line 1", "plain number with a point")]
    [InlineData("p.txt", "0.1\t0.3\tsatu\n0.0\t0.05\tdua", "line 2", "order they are spoken")]
    [InlineData("p.txt", "0.1\t0.3\tsatu\n0.2\t0.5\tdua", "line 2", "at or after the end of the word before")]
    [InlineData("p.txt", "0.1\t0.3\t", "line 1", "has no word")]
    [InlineData("p.vtt", "00:00:00.000 --> 00:00:01.000\nsatu", "line 1", "first line of the file WEBVTT")]
    [InlineData("p.vtt", "WEBVTT\n\n00:00:01.000 --> 00:00:00.500\nsatu", "line 3", "end time after its start")]
    [InlineData("p.vtt", "WEBVTT\n\n0:00:01 --> 00:00:02.000\nsatu", "line 3", "hh:mm:ss.ttt")]
    [InlineData("p.vtt", "WEBVTT\n\nsatu dua\ntiga", "line 3", "timing line")]
    [InlineData("p.vtt", "WEBVTT\n\n00:00:00.000 --> 00:00:01.000\n<00:00:00.500>satu <00:00:00.200>dua", "line 4", "within its cue")]
    [InlineData("p.vtt", "WEBVTT\n\n00:00:00.000 --> 00:00:01.000\nsatu\n\n00:00:00.500 --> 00:00:02.000\ndua", "line 7", "at or after the end")]
    public void A_malformed_file_is_refused_with_its_name_the_line_and_the_fix(string name, string text, string line, string fix)
    {
        var e = Assert.Throws<AssetException>(() => WordTimings.Parse(text, name));
        Assert.StartsWith(name + ", " + line + ":", e.Message);
        Assert.Contains(fix, e.Message);
    }

    [Fact]
    public void Timings_that_run_past_their_clip_are_refused_and_a_hair_of_rounding_is_not()
    {
        var e = Assert.Throws<AssetException>(() => WordTimings.Parse("0.1\t0.5\tsatu\n0.5\t2.0\tdua", "p.txt", clipLength: 1.5));
        Assert.Contains("\"dua\" ends at 2 s, after the end of its sound (1.5 s)", e.Message);
        // An end 0.02 s past the clip is accepted, while the 0.5 s overrun above is refused.
        Assert.Equal(2, WordTimings.Parse("0.1\t0.5\tsatu\n0.5\t1.52\tdua", "p.txt", clipLength: 1.5).Count);
    }

    [Fact]
    public void The_word_at_a_time_is_the_last_one_started_whichever_way_the_clock_moved()
    {
        var t = WordTimings.Parse("0.2\t0.4\ta\n0.4\t0.6\tb\n0.8\t1.0\tc", "p.txt");
        // The answer is the last word whose start is not after the time, or -1 before the first.
        // The hint is an earlier index and must not change the result, whether the time lies ahead
        // of it or behind.
        Assert.Equal(-1, t.WordAt(0.1));
        Assert.Equal(0, t.WordAt(0.2));
        Assert.Equal(1, t.WordAt(0.7, hint: 0));   // in the gap after b, b stays
        Assert.Equal(2, t.WordAt(5.0, hint: 0));   // a slow frame skips words
        Assert.Equal(0, t.WordAt(0.3, hint: 2));   // back to the start (a replay)
        Assert.Equal(-1, t.WordAt(0.0, hint: 2));
    }

    [Fact]
    public void A_clip_takes_the_timings_beside_it_and_a_bad_timing_file_fails_the_clip_by_name()
    {
        using var assets = new TestAssets();
        // The inner using closes the file before the cache reads it. 8000 samples at 8 kHz last 1
        // s, so the cue ending at 0.9 s fits.
        using (var f = File.Create(Path.Combine(assets.Root, "audio/voice.wav")))
            WavFile.Write(f, new float[8000], channels: 1, sampleRate: 8000);
        assets.WriteText("audio/voice.vtt", "WEBVTT\n\n00:00:00.100 --> 00:00:00.900\n<00:00:00.100>halo <00:00:00.500>Lumo\n");
        var clip = assets.Cache.Clip("audio/voice.wav");
        Assert.Equal(["halo", "Lumo"], clip.Words!.Words);
        // A sound with no timing file beside it still loads, with null words.
        Assert.Null(assets.Cache.Clip("audio/beep.wav").Words);

        // 800 samples are only 0.1 s, so a word ending at 3 s fails the load, and the error names
        // the timing file.
        using (var f = File.Create(Path.Combine(assets.Root, "audio/late.wav")))
            WavFile.Write(f, new float[800], channels: 1, sampleRate: 8000);
        assets.WriteText("audio/late.txt", "0.0\t0.05\thalo\n0.05\t3.0\tLumo\n");
        var e = Assert.Throws<AssetException>(() => assets.Cache.Clip("audio/late.wav"));
        Assert.Contains("audio/late.txt", e.Message);
    }
}
