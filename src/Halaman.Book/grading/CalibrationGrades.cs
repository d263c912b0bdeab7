using System.Globalization;
using Halaman.Book.Core;
using Halaman.Engine.Storage;

namespace Halaman.Book.Grading;

/// <summary>How well a spread stands apart from its neighbours, in units of the sensor noise measured while it was calibrated.</summary>
public enum SpreadGrade
{
    /// <summary>5 noise widths or more from the nearest threshold.</summary>
    Good,
    /// <summary>3 to 5 noise widths.</summary>
    Fair,
    /// <summary>Under 3 noise widths: expect wrong pages.</summary>
    Poor,
    /// <summary>Stores the same value as an earlier spread, so it can never be shown.</summary>
    CannotBeToldApart,
    /// <summary>No value stored: it reads as the default and the book is not calibrated.</summary>
    NotCalibrated,
    /// <summary>A value but no noise measured with it (calibrated before the noise was kept).</summary>
    NoiseNotMeasured,
}

/// <summary>A spread's grade as the summary needs it, whether graded by page value or by range.</summary>
public interface IGradedSpread
{
    string Label { get; }
    SpreadGrade Grade { get; }
    /// <summary>For <see cref="SpreadGrade.CannotBeToldApart"/>: the page it cannot be told from.</summary>
    int SameAs { get; }
    /// <summary>Whether the summary names the spread: fair, poor, cannot be told apart or not calibrated.</summary>
    bool IsWeak { get; }
}

/// <summary>One spread's calibration as the report and the summary see it.</summary>
/// <param name="Threshold">The reading from which the next spread up is detected (its value plus its margin).</param>
/// <param name="Distance">From the value to the nearest threshold that changes the page, in µT.</param>
/// <param name="SameAs">For <see cref="SpreadGrade.CannotBeToldApart"/>: the page that is shown instead.</param>
public sealed record SpreadReport(int Page, string Label, int Value, float Threshold, float? NoiseMicrotesla, float Distance, SpreadGrade Grade, int SameAs = -1) : IGradedSpread
{
    public bool IsWeak => CalibrationGrades.IsWeak(Grade);

    /// <summary>The distance in noise widths (NaN without a noise).</summary>
    public float Sigmas => NoiseMicrotesla is { } n ? Distance / Math.Max(n, CalibrationGrades.NoiseFloorMicrotesla) : float.NaN;
}

/// <summary>
/// Grades a reading book's stored page values against the thresholds the reading controller
/// builds from them (each value plus a third of the gap to the next, 10 above the largest).
/// The noise of each page is kept under a key of its own beside the page's value.
/// </summary>
public static class CalibrationGrades
{
    public const float GoodSigmas = 5f;
    public const float FairSigmas = 3f;

    /// <summary>
    /// Readings are whole microtesla, so a quiet sensor can read the same number all along;
    /// below this a measured noise is taken as this (the spread of rounding to whole numbers).
    /// </summary>
    public const float NoiseFloorMicrotesla = 0.3f;

    private const int DefaultPageValue = 256;
    private const float TopMargin = 10f;

    /// <summary>The key of a page's measured noise: "abc_3_noise" for page 3 of book "abc".</summary>
    public static string NoiseKey(string bookId, int pageIndex) => BookKeys.PageValue(bookId, pageIndex) + "_noise";

    /// <summary>Whether a grade makes a spread weak: fair, poor, cannot be told apart or not calibrated.</summary>
    public static bool IsWeak(SpreadGrade grade) =>
        grade is SpreadGrade.Fair or SpreadGrade.Poor or SpreadGrade.CannotBeToldApart or SpreadGrade.NotCalibrated;

    public static SpreadGrade GradeOf(float distance, float noise)
    {
        float sigmas = distance / Math.Max(noise, NoiseFloorMicrotesla);
        return sigmas >= GoodSigmas ? SpreadGrade.Good : sigmas >= FairSigmas ? SpreadGrade.Fair : SpreadGrade.Poor;
    }

    /// <summary>Reads a book's page values and noises from the store and grades them.</summary>
    public static IReadOnlyList<SpreadReport> Read(IKeyValueStore store, string bookId, IReadOnlyList<string> labels)
    {
        int n = labels.Count;
        var values = new int?[n];
        var noises = new float?[n];
        for (int k = 0; k < n; k++)
        {
            string key = BookKeys.PageValue(bookId, k);
            values[k] = store.HasKey(key) ? store.GetInt(key, DefaultPageValue) : null;
            string noiseKey = NoiseKey(bookId, k);
            noises[k] = store.HasKey(noiseKey) ? store.GetFloat(noiseKey) : null;
        }
        return Grade(values, noises, labels);
    }

    /// <summary>
    /// Grades page values (null: none stored, read as 256 like the controller does) with their
    /// noises. A page's band runs from the threshold below its value to the threshold at which
    /// another page takes over; equal values share one band, owned by the lowest page.
    /// </summary>
    public static IReadOnlyList<SpreadReport> Grade(IReadOnlyList<int?> storedValues, IReadOnlyList<float?> noises, IReadOnlyList<string> labels)
    {
        int n = storedValues.Count;
        var values = new int[n];
        for (int k = 0; k < n; k++)
            values[k] = storedValues[k] ?? DefaultPageValue;
        // Sorted as the controller sorts them; ties keep page order, so the lowest page owns a value.
        var order = Enumerable.Range(0, n).OrderBy(k => values[k]).ThenBy(k => k).ToArray();
        var thresholds = new float[n];
        for (int i = 0; i < n; i++)
        {
            thresholds[i] = i + 1 < n
                ? values[order[i]] + (float)(((long)values[order[i + 1]] - values[order[i]]) / 3)
                : values[order[i]] + TopMargin;
        }
        var owner = new Dictionary<int, int>();
        foreach (int k in order)
            owner.TryAdd(values[k], k);

        var reports = new SpreadReport[n];
        for (int i = 0; i < n; i++)
        {
            int k = order[i];
            int v = values[k];
            string label = k < labels.Count ? labels[k] : "";
            if (storedValues[k] != null && owner[v] != k)
            {
                reports[k] = new SpreadReport(k, label, v, thresholds[i], noises[k], 0, SpreadGrade.CannotBeToldApart, owner[v]);
                continue;
            }
            // The band of this value: from the last threshold of the value below to the last
            // threshold of this value (equal values in between change nothing).
            int last = i;
            while (last + 1 < n && values[order[last + 1]] == v)
                last++;
            float upper = thresholds[last] - v;
            float lower = i > 0 ? v - thresholds[i - 1] : float.PositiveInfinity;
            float distance = Math.Min(upper, lower);
            SpreadGrade grade = storedValues[k] == null ? SpreadGrade.NotCalibrated
                : noises[k] is { } noise ? GradeOf(distance, noise)
                : SpreadGrade.NoiseNotMeasured;
            reports[k] = new SpreadReport(k, label, v, thresholds[last], noises[k], distance, grade);
        }
        return reports;
    }

    /// <summary>The grade as the report prints it.</summary>
    public static string Name(SpreadGrade grade) => grade switch
    {
        SpreadGrade.Good => "good",
        SpreadGrade.Fair => "fair",
        SpreadGrade.Poor => "poor",
        SpreadGrade.CannotBeToldApart => "cannot be told apart",
        SpreadGrade.NotCalibrated => "not calibrated",
        _ => "noise not measured",
    };

    /// <summary>The report's warning for a weak spread, or null for a spread that needs none.</summary>
    public static string? Warning(SpreadReport r, IReadOnlyList<SpreadReport> all)
    {
        var inv = CultureInfo.InvariantCulture;
        return r.Grade switch
        {
            SpreadGrade.CannotBeToldApart => string.Create(inv,
                $"warning: spread {r.Label} (page {r.Page}) cannot be told apart from {all[r.SameAs].Label} (page {r.SameAs}): both store {r.Value}, so {r.Label} can never be shown. Calibrate again with the phone on the book's marked spot."),
            SpreadGrade.Poor or SpreadGrade.Fair => string.Create(inv,
                $"warning: spread {r.Label} (page {r.Page}) is {Name(r.Grade)}: {r.Distance:0.#} µT from a threshold, {r.Sigmas:0.0} times its noise of {r.NoiseMicrotesla:0.00} µT. Keep metal away and calibrate again with the phone on the book's marked spot."),
            SpreadGrade.NotCalibrated => $"warning: spread {r.Label} (page {r.Page}) has no stored value and reads as {DefaultPageValue}; calibrate the book.",
            _ => null,
        };
    }
}

/// <summary>One bound of a five-spread book and what is wrong with it, if anything.</summary>
/// <param name="Bound">The stored upper bound of the spread's band, relative to the base; null when the key is absent (read as 0).</param>
/// <param name="BelowBase">The cover's bound lies below 0: a phone lying at its base reads past it, so the cover can never be shown.</param>
public sealed record BoundReport(int Spread, string Label, string Key, float? Bound, bool DoesNotRise, bool ReachesLimit, bool BelowBase = false)
{
    public bool IsFlagged => DoesNotRise || ReachesLimit || BelowBase;
}

/// <summary>
/// Checks a five-spread book's bounds: each must lie above the one before it, or the spread
/// it closes can never be detected; none may reach 250 above the base, where detection
/// stops before any later spread is reached; and the cover's may not lie below the base,
/// where the phone lying on the cover reads.
/// </summary>
public static class FixedLayoutGrades
{
    /// <summary>Readings this far above the base end detection.</summary>
    public const float DetectionLimit = 250f;

    /// <summary>The bound keys in the order they are tested, with the spread each closes.</summary>
    public static readonly string[] Keys = ["page_cover", "page_1_2", "page_3_4", "page_5_6"];

    public static IReadOnlyList<BoundReport> Read(IKeyValueStore store, IReadOnlyList<string> labels)
    {
        var bounds = new float?[Keys.Length];
        for (int i = 0; i < Keys.Length; i++)
            bounds[i] = store.HasKey(Keys[i]) ? store.GetFloat(Keys[i]) : null;
        return Check(bounds, labels);
    }

    public static IReadOnlyList<BoundReport> Check(IReadOnlyList<float?> bounds, IReadOnlyList<string> labels)
    {
        var reports = new List<BoundReport>();
        float highest = float.NegativeInfinity;
        bool limitReached = false;
        for (int i = 0; i < bounds.Count; i++)
        {
            float b = bounds[i] ?? 0f;
            // A bound at or below an earlier one leaves its spread no readings of its own.
            bool doesNotRise = i > 0 && b <= highest;
            bool reaches = !limitReached && b >= DetectionLimit;
            limitReached |= reaches;
            highest = Math.Max(highest, b);
            // A reading at the base is 0 above it: under a negative cover bound it passes the cover.
            bool belowBase = i == 0 && b < 0;
            reports.Add(new BoundReport(i, i < labels.Count ? labels[i] : "", Keys[i], bounds[i], doesNotRise, reaches, belowBase));
        }
        return reports;
    }

    public static string? Warning(BoundReport r, IReadOnlyList<BoundReport> all)
    {
        var inv = CultureInfo.InvariantCulture;
        float b = r.Bound ?? 0f;
        if (r.DoesNotRise)
        {
            var before = all.Take(r.Spread).MaxBy(x => x.Bound ?? 0f)!;
            return string.Create(inv,
                $"warning: bound {r.Key} ({b:0.##}) does not rise above {before.Key} ({before.Bound ?? 0f:0.##}): spread {r.Label} can never be shown. Set the bounds in rising order in the threshold editor.");
        }
        if (r.BelowBase)
        {
            return string.Create(inv,
                $"warning: bound {r.Key} ({b:0.##}) lies below 0: with the phone on the cover the reading is at its base, above this bound, so spread {r.Label} can never be shown. Set it above 0 in the threshold editor.");
        }
        if (r.ReachesLimit)
        {
            return string.Create(inv,
                $"warning: bound {r.Key} ({b:0.##}) reaches {DetectionLimit:0}, where detection stops: the spreads after {r.Label} can never be shown. Keep every bound below {DetectionLimit:0}.");
        }
        return null;
    }
}
