/*
 * Prints what the store holds about a book's calibration as text tables, each followed by its
 * warnings. Run first resolves the spread labels from the assets, then opens the store, and the
 * number of labels decides how many pages are looked at. A fixed-layout book goes to WriteBounds
 * and other books to Write, while WriteRanges follows for either kind when the store has ranges.
 * The grade classes do the judging; the writers here lay out the results, with measured numbers in
 * the invariant culture.
 */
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
        // Labels are resolved before the store is touched, so an unknown book id is refused
        // without opening anything.
        var labels = LabelsOf(bookId, assetsDir, out string source, out bool fixedLayout);
        if (dataDir != null && string.IsNullOrWhiteSpace(dataDir))
            throw new UsageException("--data-dir needs the path of a folder, not an empty text.");
        string dir = dataDir ?? HostOptions.DefaultDataDir();
        if (!Directory.Exists(dir))
            throw new UsageException($"There is no store in {dir}: the folder does not exist.");
        // A locked, foreign or read-only-and-empty store gives its own one line. A report only
        // reads: a folder without a store is reported as empty rather than given one.
        IKeyValueStore store = File.Exists(Path.Combine(dir, SqliteKeyValueStore.FileName)) ? HostOptions.OpenStore(dir) : new MemoryKeyValueStore();
        // The cast gives null for a store that is not disposable, and using accepts null, so both
        // kinds of store pass through the same block.
        using (store as IDisposable)
        {
            // A book with ranges gets the page table too only if at least one of its pages has a
            // stored value. With ranges alone that table would be nothing but uncalibrated rows,
            // so it is left out.
            bool hasRanges = RangeGrades.HasRanges(store, bookId);
            if (fixedLayout)
                WriteBounds(bookId, source, FixedLayoutGrades.Read(store, labels), labels, output);
            else if (!hasRanges || Enumerable.Range(0, labels.Count).Any(k => store.HasKey(Halaman.Book.Core.BookKeys.PageValue(bookId, k))))
                Write(bookId, source, CalibrationGrades.Read(store, bookId, labels), output);
            if (hasRanges)
                WriteRanges(bookId, RangeGrades.Read(store, bookId, labels), output);
        }
        // Weak grades and warnings do not change the exit code; only a usage error does.
        return 0;
    }

    public static void Write(string bookId, string source, IReadOnlyList<SpreadReport> reports, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"{bookId}: {reports.Count} spreads ({source})");
        // The width is the longest label plus one space, but at least 6 so that the heading fits.
        // DefaultIfEmpty keeps Max from throwing on an empty list: no reports gives max(6, 0 + 1)
        // = 6, and a longest label of 9 gives 10.
        int labelWidth = Math.Max(6, reports.Select(r => r.Label.Length).DefaultIfEmpty(0).Max() + 1);
        output.WriteLine("page " + "label".PadRight(labelWidth) + "    value  threshold  noise_uT  grade");
        foreach (var r in reports)
        {
            string value = r.Grade == SpreadGrade.NotCalibrated ? "-" : r.Value.ToString(inv);
            string noise = r.NoiseMicrotesla is { } n ? n.ToString("0.00", inv) : "-";
            string grade = CalibrationGrades.Name(r.Grade);
            // Sigmas are shown for these three grades only; any other grade stands as its bare
            // name.
            if (r.Grade is SpreadGrade.Good or SpreadGrade.Fair or SpreadGrade.Poor)
                grade += string.Create(inv, $" ({r.Sigmas:0.0} σ)");
            output.WriteLine(string.Create(inv, $"{r.Page,4} {r.Label.PadRight(labelWidth)} {value,8} {r.Threshold,10:0} {noise,9}  {grade}"));
        }
        // Warnings come in a second pass so that they do not break up the table. Each call gets
        // the whole list as well as its own report.
        foreach (var r in reports)
        {
            if (CalibrationGrades.Warning(r, reports) is { } warning)
                output.WriteLine(warning);
        }
    }

    /// <summary>The calibration wizard's ranges of a book, relative to its base, graded against their neighbours.</summary>
    public static void WriteRanges(string bookId, IReadOnlyList<RangeReport> reports, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"{bookId}: calibration wizard ranges (|z| relative to the cover's largest)");
        int labelWidth = Math.Max(6, reports.Select(r => r.Label.Length).DefaultIfEmpty(0).Max() + 1);
        output.WriteLine("page " + "label".PadRight(labelWidth) + "      min      max  noise_uT  grade");
        foreach (var r in reports)
        {
            bool measured = r.Grade != SpreadGrade.NotCalibrated;
            string min = measured ? r.Min.ToString("0.00", inv) : "-";
            string max = measured ? r.Max.ToString("0.00", inv) : "-";
            string noise = r.NoiseMicrotesla is { } n ? n.ToString("0.00", inv) : "-";
            string grade = CalibrationGrades.Name(r.Grade);
            // The word "or" joins patterns here, so the distance test applies to all three grades
            // and not just to Poor. A graded range with distance 0 shows no sigmas.
            if (r.Grade is SpreadGrade.Good or SpreadGrade.Fair or SpreadGrade.Poor && r.Distance > 0)
                grade += string.Create(inv, $" ({r.Sigmas:0.0} σ)");
            output.WriteLine($"{r.Page,4} {r.Label.PadRight(labelWidth)}{min,9}{max,9} {noise,9}  {grade}");
        }
        foreach (var r in reports)
        {
            if (RangeGrades.Warning(r, reports) is { } warning)
                output.WriteLine(warning);
        }
    }

    /// <summary>A five-spread book: its four bounds (the last spread has none of its own) and a warning per flagged bound.</summary>
    public static void WriteBounds(string bookId, string source, IReadOnlyList<BoundReport> reports, IReadOnlyList<string> labels, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"{bookId}: five-spread bounds ({source}), relative to the base START takes");
        // Measured over the labels rather than the reports, because the last spread has a row
        // below but no report.
        int labelWidth = Math.Max(6, labels.Select(l => l.Length).DefaultIfEmpty(0).Max() + 1);
        output.WriteLine("spread " + "label".PadRight(labelWidth) + "key          bound  check");
        foreach (var r in reports)
        {
            string bound = r.Bound is { } b ? b.ToString("0.##", inv) : "-";
            // The first matching test wins, so a bound that is both below the base and not rising
            // reads "below 0". A missing bound says "not set" only when no earlier flag applies.
            string check = r.BelowBase ? "below 0" : r.DoesNotRise ? "does not rise" : r.ReachesLimit ? string.Create(inv, $"reaches {FixedLayoutGrades.DetectionLimit:0}") : r.Bound == null ? "not set (reads as 0)" : "ok";
            output.WriteLine($"{r.Spread,6} {r.Label.PadRight(labelWidth)}{r.Key,-11} {bound,7}  {check}");
        }
        // With five labels and four bounds this adds row 4 with labels[4], the spread that lies
        // above the last bound.
        if (labels.Count > reports.Count)
            output.WriteLine($"{reports.Count,6} {labels[reports.Count].PadRight(labelWidth)}{"(above the last bound)",-19}");
        foreach (var r in reports)
        {
            if (FixedLayoutGrades.Warning(r, reports) is { } warning)
                output.WriteLine(warning);
        }
    }

    // The labels come from the book's scene, or its virtual-book profile (a five-spread scene names none).
    private static IReadOnlyList<string> LabelsOf(string bookId, string? assetsDir, out string source, out bool fixedLayout)
    {
        fixedLayout = false;
        string? assets = AssetRoot.Find(assetsDir);
        if (assets != null)
        {
            if (ReadingScenes.Of(assets, bookId) is { } scene)
            {
                source = "scene " + scene.Scene;
                if (scene.Kind != DetectorKind.FixedLayout)
                    return scene.Labels;
                fixedLayout = true;
                // The profile's labels are preferred, and these five stand in when the book has no
                // profile. The source still names the scene, since that is what settled the
                // layout.
                return ProfileLabels(assets, bookId) ?? ["Sampul", "1-2", "3-4", "5-6", "7-8"];
            }
            if (ProfileLabels(assets, bookId) is { } labels)
            {
                source = "book profile " + bookId + ".book.json";
                return labels;
            }
        }
        throw new UsageException($"No book scene or book profile names the book \"{Halaman.Engine.Diagnostics.UserText.Escape(bookId)}\"; give the id a book scene uses (e.g. tarsika_dan_lumo).");
    }

    /// <summary>
    /// Null means that the book has no profile, and the caller then falls back. A profile that
    /// exists but does not load ends in a usage error instead, so a broken one is not mistaken for
    /// a missing one.
    /// </summary>
    private static IReadOnlyList<string>? ProfileLabels(string assets, string bookId)
    {
        try
        {
            if (BookProfiles.PathFor(assets, bookId) is not { } path)
                return null;
            return BookProfile.Load(path).Spreads.Select(s => s.Label).ToList();
        }
        catch (BookProfileException ex)
        {
            throw new UsageException(ex.Message);
        }
    }
}
