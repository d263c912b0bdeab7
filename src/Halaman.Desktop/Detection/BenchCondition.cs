using System.Globalization;
using System.Numerics;
using Halaman.Desktop.Devices;
using Halaman.Desktop.Hosting;

namespace Halaman.Desktop.Detection;

/// <summary>
/// One row's condition: how the reader turns, the sensor, and optionally a book whose spreads
/// lie <see cref="GapMicrotesla"/> apart in z instead of the book's own levels.
/// </summary>
public sealed record BenchCondition(TurnMix Mix, TraceConditions Trace, float? GapMicrotesla = null)
{
    public const float MaxGapMicrotesla = 1000f;

    public const int MaxRateHz = 1000;

    /// <summary>The book as this condition plays it: its own profile, or its spreads moved to even steps of the gap.</summary>
    public BookProfile ProfileFor(BookProfile book)
    {
        if (GapMicrotesla is not { } gap)
            return book;
        var spreads = new SpreadProfile[book.Spreads.Count];
        float cover = book.Spreads[0].FieldMicrotesla.Z;
        for (int k = 0; k < spreads.Length; k++)
        {
            var s = book.Spreads[k];
            spreads[k] = s with { FieldMicrotesla = new Vector3(s.FieldMicrotesla.X, s.FieldMicrotesla.Y, cover + k * gap) };
        }
        return book with { Spreads = spreads };
    }

    /// <summary>
    /// Reads <c>noise=σ,rate=Hz,gap=µT</c> (any of the three, each once; the others are σ 1.5 µT,
    /// 50 Hz and the book's own levels).
    /// </summary>
    public static BenchCondition Parse(string text)
    {
        const string form = "--condition takes noise=MICROTESLA,rate=HZ,gap=MICROTESLA (for example noise=2,rate=100,gap=8)";
        float noise = 1.5f;
        int rate = 50;
        float? gap = null;
        var seen = new HashSet<string>();
        foreach (string part in text.Split(','))
        {
            int eq = part.IndexOf('=');
            string key = eq < 0 ? part.Trim() : part[..eq].Trim();
            string value = eq < 0 ? "" : part[(eq + 1)..].Trim();
            if (!seen.Add(key))
                throw new UsageException($"{form}; {Escape(key)} is given twice.");
            switch (key)
            {
                case "noise":
                    noise = Number(value, 0, BookProfile.MaxNoiseMicrotesla, "noise", form);
                    break;
                case "rate":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out rate) || rate < 1 || rate > MaxRateHz)
                        throw new UsageException($"{form}; rate is a whole number of Hz from 1 to {MaxRateHz}, not \"{Escape(value)}\".");
                    break;
                case "gap":
                    gap = Number(value, float.Epsilon, MaxGapMicrotesla, "gap", form);
                    break;
                default:
                    throw new UsageException($"{form}; \"{Escape(part)}\" is none of them.");
            }
        }
        return new BenchCondition(TurnMix.Any, new TraceConditions(noise, rate), gap);
    }

    private static float Number(string value, float min, float max, string key, string form)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < min || v > max)
        {
            string low = min == float.Epsilon ? "above 0" : min.ToString(CultureInfo.InvariantCulture) + " or more";
            throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"{form}; {key} is {low} and at most {max}, not \"{Escape(value)}\"."));
        }
        return v;
    }

    private static string Escape(string s) => Halaman.Engine.Diagnostics.UserText.Escape(s, 40);
}
