using System.Globalization;
using Halaman.Book.Grading;
using Halaman.Desktop.Detection;
using Halaman.Desktop.Devices;
using Halaman.Desktop.Hosting;
using Halaman.Engine.Storage;

namespace Halaman.Desktop.Cli;

/// <summary>halaman calib report BOOKID: each spread's stored value, threshold, noise and grade, and a warning per weak spread.</summary>
public static class CalibReportCommand
{
    public static int Run(string bookId, string? dataDir, string? assetsDir, TextWriter output)
    {
        var labels = LabelsOf(bookId, assetsDir, out string source);
        string dir = dataDir ?? HostOptions.DefaultDataDir();
        if (!Directory.Exists(dir))
            throw new UsageException($"There is no store in {dir}: the folder does not exist.");
        SqliteKeyValueStore store;
        try
        {
            store = new SqliteKeyValueStore(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            throw new UsageException($"Cannot open the store in {dir}: {ex.Message}");
        }
        using (store)
        {
            var reports = CalibrationGrades.Read(store, bookId, labels);
            Write(bookId, source, reports, output);
        }
        return 0;
    }

    public static void Write(string bookId, string source, IReadOnlyList<SpreadReport> reports, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"{bookId}: {reports.Count} spreads ({source})");
        int labelWidth = Math.Max(6, reports.Select(r => r.Label.Length).DefaultIfEmpty(0).Max() + 1);
        output.WriteLine("page " + "label".PadRight(labelWidth) + "    value  threshold  noise_uT  grade");
        foreach (var r in reports)
        {
            string value = r.Grade == SpreadGrade.NotCalibrated ? "-" : r.Value.ToString(inv);
            string noise = r.NoiseMicrotesla is { } n ? n.ToString("0.00", inv) : "-";
            string grade = CalibrationGrades.Name(r.Grade);
            if (r.Grade is SpreadGrade.Good or SpreadGrade.Fair or SpreadGrade.Poor)
                grade += string.Create(inv, $" ({r.Sigmas:0.0} σ)");
            output.WriteLine(string.Create(inv, $"{r.Page,4} {r.Label.PadRight(labelWidth)} {value,8} {r.Threshold,10:0} {noise,9}  {grade}"));
        }
        foreach (var r in reports)
        {
            if (CalibrationGrades.Warning(r, reports) is { } warning)
                output.WriteLine(warning);
        }
    }

    // The labels come from the book's reading scene, or else from its virtual-book profile.
    private static IReadOnlyList<string> LabelsOf(string bookId, string? assetsDir, out string source)
    {
        string? assets = AssetRoot.Find(assetsDir);
        if (assets != null)
        {
            if (ReadingScenes.Of(assets, bookId) is { } scene)
            {
                source = "scene " + scene.Scene;
                return scene.Labels;
            }
            string? path;
            try
            {
                path = BookProfiles.PathFor(assets, bookId);
            }
            catch (BookProfileException ex)
            {
                throw new UsageException(ex.Message);
            }
            if (path != null)
            {
                try
                {
                    var profile = BookProfile.Load(path);
                    source = "book profile " + Path.GetFileName(path);
                    return profile.Spreads.Select(s => s.Label).ToList();
                }
                catch (BookProfileException ex)
                {
                    throw new UsageException(ex.Message);
                }
            }
        }
        throw new UsageException($"No reading scene or book profile names the book \"{bookId}\"; give the id a book scene uses (e.g. tarsika_dan_lumo).");
    }
}
