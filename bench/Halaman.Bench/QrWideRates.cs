using System.Diagnostics;
using System.Globalization;
using Halaman.Desktop.Devices;

namespace Halaman.Bench;

/// <summary>
/// The rates table of <see cref="QrWideSet"/> for one decoder: per kind the share read overall,
/// below and from 4 pixels per module, and the wrong texts; then the time a picture takes,
/// split by read and not read, and the time of a frame with no code at all over 250 such frames
/// of five kinds (a bare table, a busy one, glare on a blank sheet, a page of print, compressed).
/// </summary>
public static class QrWideRates
{
    public static void Print(TextWriter output, string decoder, Func<CameraFrame, string?> decode)
    {
        var pictures = QrWideSet.Make();
        var results = new string?[pictures.Length];
        // Rates do not depend on the machine's load, so the pictures are decoded side by side.
        Parallel.For(0, pictures.Length, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i => results[i] = decode(pictures[i].Frame));
        output.WriteLine($"decoder {decoder}: {pictures.Length} pictures, seed {QrWideSet.Seed} (today's set: seed {QrCardSet.Seed})");
        output.WriteLine("| kind | pictures | read | 2.5-4 px | 4-8 px | wrong |");
        output.WriteLine("|---|---|---|---|---|---|");
        string[] rows = [.. QrWideSet.Kinds, "combined", "widened", "today"];
        foreach (string kind in rows)
        {
            bool In(int i) => kind == "widened" ? pictures[i].Kind != "today" : pictures[i].Kind == kind;
            int n = 0, read = 0, smallN = 0, smallRead = 0, bigN = 0, bigRead = 0, wrong = 0;
            for (int i = 0; i < pictures.Length; i++)
            {
                if (!In(i))
                    continue;
                bool ok = results[i] == pictures[i].Text;
                wrong += !ok && results[i] != null ? 1 : 0;
                n++;
                read += ok ? 1 : 0;
                if (pictures[i].PixelsPerModule < 4)
                {
                    smallN++;
                    smallRead += ok ? 1 : 0;
                }
                else
                {
                    bigN++;
                    bigRead += ok ? 1 : 0;
                }
            }
            output.WriteLine($"| {kind} | {n} | {Share(read, n)} | {Share(smallRead, smallN)} | {Share(bigRead, bigN)} | {wrong} |");
        }

        // Times on one thread, every fourth picture, three times each, the middle one kept.
        var readMs = new List<double>();
        var missedMs = new List<double>();
        for (int i = 0; i < pictures.Length; i += 4)
        {
            double ms = Median3(() => decode(pictures[i].Frame));
            (results[i] == pictures[i].Text ? readMs : missedMs).Add(ms);
        }
        output.WriteLine($"time per picture (one thread, median of 3 runs each): read {Figures(readMs)}; not read {Figures(missedMs)}");

        // Frames with no code: what the camera's worker spends on each between two cards.
        var noCode = QrWideSet.NoCode();
        var noCodeMs = new List<double>();
        var byKind = QrWideSet.NoCodeKinds.ToDictionary(k => k, _ => new List<double>());
        int found = 0;
        foreach (var (kind, frame) in noCode)
        {
            found += decode(frame) != null ? 1 : 0;
            double ms = Median3(() => decode(frame));
            noCodeMs.Add(ms);
            byKind[kind].Add(ms);
        }
        output.WriteLine($"no code at all: {Figures(noCodeMs)}; texts found in them {found}");
        foreach (string kind in QrWideSet.NoCodeKinds)
            output.WriteLine($"  {kind}: {Figures(byKind[kind])}");
        output.WriteLine();
    }

    private static double Median3(Action run)
    {
        Span<double> ms = stackalloc double[3];
        for (int r = 0; r < 3; r++)
        {
            long start = Stopwatch.GetTimestamp();
            run();
            ms[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        ms.Sort();
        return ms[1];
    }

    private static string Figures(List<double> ms)
    {
        if (ms.Count == 0)
            return "-";
        ms.Sort();
        double P(double p) => ms[Math.Clamp((int)Math.Ceiling(p * ms.Count) - 1, 0, ms.Count - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"median {P(0.5):0.0} ms, p95 {P(0.95):0.0} ms, max {P(1):0.0} ms ({ms.Count})");
    }

    private static string Share(int read, int n) => n == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{100.0 * read / n:0.0}%");
}
