/*
 * Checks the options of the detection benchmark and hands the work to one of two runners. Without
 * a trace, DetectionBench measures generated traces for one book or for all; with one,
 * SittingBench measures a recorded sitting of a single named book. Both routes find the assets
 * folder first and accept only books that DetectionBench.Books returns. Options belonging to the
 * other route are refused, not ignored.
 */
using System.Globalization;
using Halaman.Desktop.Hosting;

namespace Halaman.Desktop.Detection;

/// <summary>halaman bench detection: the detection table of each book.</summary>
public static class BenchCommand
{
    public static int Run(string? assetsDir, string? bookId, double minutes, int seed, TextWriter output, string? condition = null)
        => Run(assetsDir, bookId, minutes, seed, output, condition, trace: null, dataDir: null, generatedOptions: []);

    /// <param name="trace">A sitting recorded with --record-sensors, measured in place of generated traces.</param>
    /// <param name="dataDir">The store holding the calibration the sitting was read with.</param>
    /// <param name="generatedOptions">The options given that only the generated traces take (refused with a trace).</param>
    public static int Run(string? assetsDir, string? bookId, double minutes, int seed, TextWriter output, string? condition, string? trace, string? dataDir, IReadOnlyList<string> generatedOptions)
    {
        // Minutes, seed and condition are not passed on here. Minutes and seed always have a
        // value, so only generatedOptions can tell that the user gave them.
        if (trace != null)
            return RunTrace(assetsDir, bookId, trace, dataDir, output, generatedOptions);
        if (dataDir != null)
            throw new UsageException("--data-dir names the store a recorded sitting was read with; it goes with --trace FILE.");
        BenchCondition? own = condition == null ? null : BenchCondition.Parse(condition);
        // NaN needs the IsFinite test, since both comparisons are false for it. 600 itself is
        // allowed, 0 is not.
        if (!double.IsFinite(minutes) || minutes <= 0 || minutes > 600)
            throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"--minutes takes a number of minutes above 0 and up to 600, not {minutes}."));
        string assets = AssetRoot.Find(assetsDir) ?? throw new UsageException("The benchmark plays the books of the assets folder; none was found (pass --assets DIR).");
        var books = DetectionBench.Books(assets);
        if (bookId != null)
        {
            books = books.Where(b => b.BookId == bookId).ToList();
            // The list is read again for the message because the filter has just emptied it.
            if (books.Count == 0)
                throw new UsageException($"No book \"{bookId}\" with a reading scene and a book profile in {assets}. Books: {string.Join(", ", DetectionBench.Books(assets).Select(b => b.BookId))}.");
        }
        // Reached with an empty list only when no book was named, as a named miss has thrown
        // above.
        if (books.Count == 0)
            throw new UsageException($"No book in {assets} has both a reading scene and a book profile.");
        bool first = true;
        foreach (var scene in books)
        {
            if (!first)
                output.WriteLine();
            first = false;
            // A null condition means none was given on the command line.
            DetectionBench.RunBook(assets, scene, minutes, seed, output, own);
            // Flushed after each book, so a finished table is not held back while the next is
            // measured.
            output.Flush();
        }
        return 0;
    }

    /// <summary>
    /// The options are checked before the disk is searched, so a wrong combination is reported
    /// whether or not the assets exist.
    /// </summary>
    private static int RunTrace(string? assetsDir, string? bookId, string trace, string? dataDir, TextWriter output, IReadOnlyList<string> generatedOptions)
    {
        if (generatedOptions.Count > 0)
            throw new UsageException($"{generatedOptions[0]} shapes the generated traces; a recorded sitting (--trace) is measured as it was read.");
        // Only a null trace selects the generated route, so an empty path arrives here and is
        // refused.
        if (string.IsNullOrWhiteSpace(trace))
            throw new UsageException("--trace needs the path of a recording made with --record-sensors.");
        if (bookId == null)
            throw new UsageException("--trace needs --book BOOKID: the book the sitting was read on.");
        if (dataDir != null && string.IsNullOrWhiteSpace(dataDir))
            throw new UsageException("--data-dir needs the path of a folder, not an empty text.");
        string assets = AssetRoot.Find(assetsDir) ?? throw new UsageException("The benchmark plays the books of the assets folder; none was found (pass --assets DIR).");
        var all = DetectionBench.Books(assets);
        var scene = all.FirstOrDefault(b => b.BookId == bookId)
            ?? throw new UsageException($"No book \"{bookId}\" with a reading scene and a book profile in {assets}. Books: {string.Join(", ", all.Select(b => b.BookId))}.");
        // The exit code is whatever SittingBench returns, unlike the generated route, which
        // returns 0 whenever it completes.
        return SittingBench.Run(assets, scene, trace, dataDir, output);
    }
}
