/*
 * Checks DebugLog, which keeps recent lines and folds repeats into runs, and FileLogSink, which
 * writes those lines to disk. A test sets the frame field to move the clock, writes, and calls
 * EndFrame where a host would finish a frame. The results are read from the log's Tail and Runs or
 * from files in a temporary folder made for each test. The sink tests cover when lines reach the
 * file, how files rotate and what happens when writing fails.
 */
using Halaman.Engine.Diagnostics;

namespace Halaman.Engine.Tests.Diagnostics;

public sealed class DebugLogTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "halaman-log-" + Guid.NewGuid().ToString("N"));
    private long frame;

    public DebugLogTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The clock reads the field at each call, so changing frame moves later lines. Time is frame /
    /// 60: frame 7 gives 0.117.
    /// </summary>
    private DebugLog NewLog() => new(() => (frame, frame / 60.0));

    [Fact]
    public void A_text_with_a_number_or_a_text_is_written_as_one_line_and_identical_runs_fold_with_their_count()
    {
        var log = NewLog();
        frame = 7;
        log.Write("Current Page ", 2);
        for (int i = 0; i < 240; i++)
        {
            frame++;
            log.Write("Page Confirm 1 ", 3);
        }
        log.Warning("Page Confirm 1 3"); // same text, another level: a run of its own
        log.Write("Scene loaded: ", "MainMenu");
        log.Write("Page Confirm 1 ", -1);

        // The tail keeps each line, 1 + 240 + 3 = 244, while the runs fold to five. A run shows
        // the frame of its first line, here 8, though the last repeat came at 247.
        Assert.Equal(244, log.Tail.Count);
        Assert.Equal("Page Confirm 1 3", log.Tail[1].Text);
        Assert.Equal(
            ["#7 0.117 Current Page 2", "#8 0.133 Page Confirm 1 3  ×240", "#247 4.117 Page Confirm 1 3", "#247 4.117 Scene loaded: MainMenu", "#247 4.117 Page Confirm 1 -1"],
            Enumerable.Range(0, log.Runs.Count).Select(i => log.Runs[i].Display));
        // The displayed text does not show the level, so it is checked apart.
        Assert.Equal(LogLevel.Warning, log.Runs[2].Level);
    }

    [Fact]
    public void The_file_gets_lines_when_the_frame_ends_or_at_once_after_a_warning()
    {
        string path = Path.Combine(dir, "halaman.log");
        var log = NewLog();
        using var sink = FileLogSink.Open(path, append: false);
        log.AddSink(sink);

        frame = 1;
        log.Write("Page Confirm 1 ", 0);
        // Nothing is in the file until the frame ends. Further down, the warning also brings out
        // the ordinary line waiting before it, so the order is kept.
        Assert.Equal("", Read(path));
        log.EndFrame();
        Assert.Equal("#1 0.017 Page Confirm 1 0\n", Read(path));

        frame = 2;
        log.Write("Page Confirm 1 ", 0);
        log.Warning("Store locked");
        Assert.Equal("#1 0.017 Page Confirm 1 0\n#2 0.033 Page Confirm 1 0\n#2 0.033 Store locked\n", Read(path));
    }

    [Fact]
    public void The_file_is_capped_and_rotated_keeping_the_newest_lines_in_order()
    {
        string path = Path.Combine(dir, "halaman.log");
        File.WriteAllText(path, new string('x', 1500) + "\n"); // an earlier run's log, already past the cap
        var log = NewLog();
        using (var sink = FileLogSink.Open(path, append: true, maxBytes: 1024, files: 3))
        {
            log.AddSink(sink);
            // The field itself is the loop variable, so each line gets its own frame. The 200
            // lines take 5780 bytes, more than three files of 1024 can hold, so the oldest must
            // go.
            for (frame = 0; frame < 200; frame++)
            {
                log.Write("Page Confirm 1 ", frame);
                log.EndFrame();
            }
        }

        Assert.Equal(["halaman.log", "halaman.log.1", "halaman.log.2"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        // Read from .2 to the plain name, the files run from oldest to newest.
        var kept = new[] { path + ".2", path + ".1", path }.SelectMany(File.ReadAllLines).ToList();
        Assert.All(Directory.GetFiles(dir), f => Assert.InRange(new FileInfo(f).Length, 1, 1024));
        Assert.Equal("#199 3.317 Page Confirm 1 199", kept[^1]);
        // Where the kept lines begin depends on the rotation, so the number is taken from the
        // first one; from there to 199 none may be missing. A leftover line of the earlier log
        // would fail to parse.
        long firstKept = long.Parse(kept[0].Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Enumerable.Range((int)firstKept, 200 - (int)firstKept).Select(k => $"Page Confirm 1 {k}"), kept.Select(l => l[(l.IndexOf("Page", StringComparison.Ordinal))..]));
    }

    [Fact]
    public void A_full_disk_stops_the_file_once_with_the_reason_and_the_log_goes_on()
    {
        var log = NewLog();
        // A Linux device that opens normally but fails each write with "no space left".
        using var sink = FileLogSink.Open("/dev/full", append: false);
        var failures = new List<string>();
        sink.Failed += s => failures.Add(s.Failure!);
        log.AddSink(sink);

        for (frame = 0; frame < 3; frame++)
        {
            log.Write("Page Confirm 1 ", 1);
            log.EndFrame();
        }

        // Three frames try to write, yet the failure is reported once, and the log itself still
        // keeps all three lines.
        Assert.Equal(["the disk is full."], failures);
        Assert.Equal(3, log.Tail.Count);
    }

    private static string Read(string path)
    {
        // The sink still has the file open for writing, so the reader must allow sharing for both
        // reading and writing.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }
}
