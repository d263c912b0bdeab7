using System.Globalization;
using Halaman.Desktop.Hosting;

namespace Halaman.Desktop.Detection;

/// <summary>halaman bench detection: the detection table of each book.</summary>
public static class BenchCommand
{
    public static int Run(string? assetsDir, string? bookId, double minutes, int seed, TextWriter output, string? condition = null)
    {
        BenchCondition? own = condition == null ? null : BenchCondition.Parse(condition);
        if (!double.IsFinite(minutes) || minutes <= 0 || minutes > 600)
            throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"--minutes takes a number of minutes above 0 and up to 600, not {minutes}."));
        string assets = AssetRoot.Find(assetsDir) ?? throw new UsageException("The benchmark plays the books of the assets folder; none was found (pass --assets DIR).");
        var books = DetectionBench.Books(assets);
        if (bookId != null)
        {
            books = books.Where(b => b.BookId == bookId).ToList();
            if (books.Count == 0)
                throw new UsageException($"No book \"{bookId}\" with a reading scene and a book profile in {assets}. Books: {string.Join(", ", DetectionBench.Books(assets).Select(b => b.BookId))}.");
        }
        if (books.Count == 0)
            throw new UsageException($"No book in {assets} has both a reading scene and a book profile.");
        bool first = true;
        foreach (var scene in books)
        {
            if (!first)
                output.WriteLine();
            first = false;
            DetectionBench.RunBook(assets, scene, minutes, seed, output, own);
            output.Flush();
        }
        return 0;
    }
}
