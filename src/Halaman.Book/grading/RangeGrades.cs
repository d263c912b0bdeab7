using System.Globalization;
using Halaman.Engine.Storage;

namespace Halaman.Book.Grading;

/// <summary>One page of the calibration wizard's ranges, graded against its neighbours.</summary>
/// <param name="Min">The smallest reading of the page relative to the base (0 for the cover, whose largest reading is the base).</param>
/// <param name="Distance">Half the gap to the nearest neighbouring range, in µT: where a threshold between the two would lie.</param>
/// <param name="SameAs">For <see cref="SpreadGrade.CannotBeToldApart"/>: the page whose range it overlaps.</param>
public sealed record RangeReport(int Page, string Label, float Min, float Max, float? NoiseMicrotesla, float Distance, SpreadGrade Grade, int SameAs = -1) : IGradedSpread
{
    public bool IsWeak => CalibrationGrades.IsWeak(Grade);

    public float Sigmas => NoiseMicrotesla is { } n ? Distance / Math.Max(n, CalibrationGrades.NoiseFloorMicrotesla) : float.NaN;
}

/// <summary>
/// Grades the calibration wizard's ranges. No detector of this app reads them, so a page is
/// judged by where a threshold between it and its nearest neighbour would lie: halfway across
/// the gap between their ranges. Ranges that touch or overlap cannot be told apart.
/// </summary>
public static class RangeGrades
{
    /// <summary>The key of the noise measured with a page's range: "abc_3_range_noise"; the cover is page 0.</summary>
    public static string NoiseKey(string bookId, int page) =>
        bookId + "_" + page.ToString(CultureInfo.InvariantCulture) + "_range_noise";

    /// <summary>Whether the store holds a wizard calibration of the book.</summary>
    public static bool HasRanges(IKeyValueStore store, string bookId) => store.HasKey(bookId + "_calib_base");

    public static IReadOnlyList<RangeReport> Read(IKeyValueStore store, string bookId, IReadOnlyList<string> labels)
    {
        var ranges = new (float Min, float Max)?[labels.Count];
        var noises = new float?[labels.Count];
        for (int p = 0; p < labels.Count; p++)
        {
            string page = bookId + "_" + p.ToString(CultureInfo.InvariantCulture);
            if (p == 0)
                ranges[p] = HasRanges(store, bookId) ? (0f, 0f) : null;
            else if (store.HasKey(page + "_min") && store.HasKey(page + "_max"))
                ranges[p] = (store.GetFloat(page + "_min"), store.GetFloat(page + "_max"));
            string noiseKey = NoiseKey(bookId, p);
            noises[p] = store.HasKey(noiseKey) ? store.GetFloat(noiseKey) : null;
        }
        return Grade(ranges, noises, labels);
    }

    public static IReadOnlyList<RangeReport> Grade(IReadOnlyList<(float Min, float Max)?> ranges, IReadOnlyList<float?> noises, IReadOnlyList<string> labels)
    {
        int n = ranges.Count;
        var reports = new RangeReport[n];
        for (int p = 0; p < n; p++)
        {
            string label = p < labels.Count ? labels[p] : "";
            if (ranges[p] is not { } r)
            {
                reports[p] = new RangeReport(p, label, 0, 0, noises[p], 0, SpreadGrade.NotCalibrated);
                continue;
            }
            float distance = float.PositiveInfinity;
            int overlaps = -1;
            for (int q = 0; q < n; q++)
            {
                if (q == p || ranges[q] is not { } o)
                    continue;
                // The gap between the two ranges, whichever lies higher; 0 or less when they meet.
                float gap = o.Min >= r.Min ? o.Min - r.Max : r.Min - o.Max;
                if (gap <= 0 && (overlaps < 0 || q < overlaps))
                    overlaps = q;
                distance = Math.Min(distance, Math.Max(0, gap) / 2);
            }
            SpreadGrade grade = overlaps >= 0 && overlaps < p ? SpreadGrade.CannotBeToldApart
                : noises[p] is { } noise ? (float.IsPositiveInfinity(distance) ? SpreadGrade.Good : CalibrationGrades.GradeOf(distance, noise))
                : SpreadGrade.NoiseNotMeasured;
            if (overlaps >= 0 && overlaps > p && grade != SpreadGrade.CannotBeToldApart)
                grade = SpreadGrade.Poor;
            reports[p] = new RangeReport(p, label, r.Min, r.Max, noises[p], float.IsPositiveInfinity(distance) ? 0 : distance, grade, overlaps < p ? overlaps : -1);
        }
        return reports;
    }

    public static string? Warning(RangeReport r, IReadOnlyList<RangeReport> all)
    {
        var inv = CultureInfo.InvariantCulture;
        return r.Grade switch
        {
            SpreadGrade.CannotBeToldApart => string.Create(inv,
                $"warning: range of {r.Label} (page {r.Page}) overlaps {all[r.SameAs].Label} (page {r.SameAs}): the two cannot be told apart. Calibrate again with the phone on the book's marked spot."),
            SpreadGrade.Poor or SpreadGrade.Fair => string.Create(inv,
                $"warning: range of {r.Label} (page {r.Page}) is {CalibrationGrades.Name(r.Grade)}: {r.Distance:0.#} µT from the nearest threshold, {r.Sigmas:0.0} times its noise of {r.NoiseMicrotesla ?? 0:0.00} µT. Keep metal away and calibrate again."),
            SpreadGrade.NotCalibrated => $"warning: page {r.Label} (page {r.Page}) has no range; run the calibration wizard to the end.",
            _ => null,
        };
    }
}
