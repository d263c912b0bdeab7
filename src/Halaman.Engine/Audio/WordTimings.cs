using System.Globalization;
using System.Text;
using Halaman.Engine.Assets;

namespace Halaman.Engine.Audio;

/// <summary>
/// When each word of a narration clip is spoken: one start and end (seconds into the clip) per
/// word, in the order they are spoken, never overlapping. Read from a WebVTT file (cues, with
/// inline <c>&lt;00:00:01.250&gt;</c> timestamps for single words) or an Audacity label track
/// (<c>start TAB end TAB word</c> per line), the two forms a maker can write with free tools.
/// A file that does not follow its form is refused with its name, the line and the fix.
/// </summary>
public sealed class WordTimings
{
    /// <summary>The most words one clip's timings may hold: each becomes a prepared caption text.</summary>
    public const int MaxWords = 2000;

    /// <summary>How far (seconds) the last word may end past the clip's end: rounding of the times written.</summary>
    public const double LengthSlack = 0.05;

    private WordTimings(string source, string[] words, double[] starts, double[] ends)
    {
        Source = source;
        Words = words;
        Starts = starts;
        Ends = ends;
    }

    /// <summary>The file the timings came from, as named.</summary>
    public string Source { get; }

    public IReadOnlyList<string> Words { get; }

    public IReadOnlyList<double> Starts { get; }

    public IReadOnlyList<double> Ends { get; }

    public int Count => Words.Count;

    /// <summary>The extensions a timing file may have, in the order they are looked for beside a clip.</summary>
    public static readonly string[] Extensions = [".vtt", ".txt"];

    /// <summary>
    /// The word being spoken at <paramref name="seconds"/> into the clip: the last word that has
    /// started, −1 before the first. <paramref name="hint"/> is the index found last time, so a
    /// clip playing forward finds its word in a step or two; any index (or −1) is a valid hint.
    /// </summary>
    public int WordAt(double seconds, int hint = -1)
    {
        var starts = (double[])Starts;
        int n = starts.Length;
        if (n == 0 || seconds < starts[0])
            return -1;
        int i = hint < 0 || hint >= n ? 0 : hint;
        if (starts[i] > seconds)
        {
            // Went back (a replay, a tapped word): search from the start.
            int lo = 0, hi = i;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) >> 1;
                if (starts[mid] <= seconds)
                    lo = mid;
                else
                    hi = mid - 1;
            }
            return lo;
        }
        while (i + 1 < n && starts[i + 1] <= seconds)
            i++;
        return i;
    }

    /// <summary>Parses a timing file by its extension (<c>.vtt</c> or <c>.txt</c>); throws <see cref="AssetException"/> naming the line and the fix.</summary>
    public static WordTimings Parse(string text, string name, double clipLength = double.PositiveInfinity)
    {
        var words = new List<string>();
        var starts = new List<double>();
        var ends = new List<double>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Split('\n');
        if (name.EndsWith(".vtt", StringComparison.OrdinalIgnoreCase))
            ParseVtt(lines, name, words, starts, ends);
        else
            ParseLabels(lines, name, words, starts, ends);
        if (words.Count > 0 && ends[^1] > clipLength + LengthSlack)
            throw new AssetException(Invariant(
                $"{name}: the last word \"{words[^1]}\" ends at {ends[^1]:0.###} s, after the end of its sound ({clipLength:0.###} s). Time the words against the clip they belong to"));
        return new WordTimings(name, words.ToArray(), starts.ToArray(), ends.ToArray());
    }

    // ---- Audacity label track ----

    private static void ParseLabels(string[] lines, string name, List<string> words, List<double> starts, List<double> ends)
    {
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int number = i + 1;
            if (line.Trim().Length == 0 || line.StartsWith('\\'))
                continue; // blank, or the frequency line Audacity writes under a spectral label
            var parts = line.Split('\t');
            if (parts.Length < 3)
                throw Fail(name, number, "is not start, end and word separated by tabs", "Write each word as START<TAB>END<TAB>WORD, such as 0.250\t0.610\tTarsika (Audacity: File > Export > Export Labels)");
            double start = Seconds(parts[0], name, number, "start");
            double end = Seconds(parts[1], name, number, "end");
            string label = string.Join(' ', parts, 2, parts.Length - 2).Trim();
            if (label.Length == 0)
                throw Fail(name, number, "has no word", "Write the word spoken after the two times");
            Add(label, start, end, name, number, words, starts, ends);
        }
    }

    private static double Seconds(string field, string name, int line, string which)
    {
        if (!double.TryParse(field.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
            throw Fail(name, line, $"has \"{field.Trim()}\" as its {which} time", "Write seconds as a plain number with a point, such as 1.250");
        return value;
    }

    // ---- WebVTT ----

    private static void ParseVtt(string[] lines, string name, List<string> words, List<double> starts, List<double> ends)
    {
        string first = lines.Length > 0 ? lines[0].TrimStart('\uFEFF') : "";
        if (!(first == "WEBVTT" || first.StartsWith("WEBVTT ", StringComparison.Ordinal) || first.StartsWith("WEBVTT\t", StringComparison.Ordinal)))
            throw Fail(name, 1, "does not start with WEBVTT", "Make the first line of the file WEBVTT");
        int i = 1;
        while (i < lines.Length)
        {
            if (lines[i].Trim().Length == 0)
            {
                i++;
                continue;
            }
            // A block: NOTE, STYLE and REGION blocks are skipped; a cue has its timing line first
            // or after one identifier line.
            int blockStart = i;
            if (lines[i].StartsWith("NOTE", StringComparison.Ordinal) || lines[i].StartsWith("STYLE", StringComparison.Ordinal) || lines[i].StartsWith("REGION", StringComparison.Ordinal))
            {
                while (i < lines.Length && lines[i].Trim().Length > 0)
                    i++;
                continue;
            }
            int timing = lines[i].Contains("-->", StringComparison.Ordinal) ? i : i + 1;
            if (timing >= lines.Length || !lines[timing].Contains("-->", StringComparison.Ordinal))
                throw Fail(name, blockStart + 1, "is not a cue's timing line", "Begin each cue with a line START --> END, such as 00:00:01.000 --> 00:00:02.500, and leave a blank line between cues");
            var (cueStart, cueEnd) = CueTimes(lines[timing], name, timing + 1);
            i = timing + 1;
            var text = new StringBuilder();
            int textLine = i + 1;
            while (i < lines.Length && lines[i].Trim().Length > 0)
            {
                if (text.Length > 0)
                    text.Append(' ');
                text.Append(lines[i]);
                i++;
            }
            CueWords(text.ToString(), cueStart, cueEnd, name, textLine, words, starts, ends);
        }
    }

    private static (double Start, double End) CueTimes(string line, string name, int number)
    {
        int arrow = line.IndexOf("-->", StringComparison.Ordinal);
        string left = line[..arrow].Trim();
        string right = line[(arrow + 3)..].Trim();
        int space = right.IndexOfAny([' ', '\t']);
        if (space >= 0)
            right = right[..space]; // cue settings follow the end time
        const string fix = "Write the times as hh:mm:ss.ttt or mm:ss.ttt, such as 00:00:01.250 --> 00:00:02.000";
        if (!TryTimestamp(left, out double start))
            throw Fail(name, number, $"has \"{left}\" as its start time", fix);
        if (!TryTimestamp(right, out double end))
            throw Fail(name, number, $"has \"{right}\" as its end time", fix);
        if (end <= start)
            throw Fail(name, number, "ends before it starts", "Give the cue an end time after its start");
        return (start, end);
    }

    /// <summary>hh:mm:ss.ttt or mm:ss.ttt, as WebVTT writes them.</summary>
    private static bool TryTimestamp(string s, out double seconds)
    {
        seconds = 0;
        var parts = s.Split(':');
        if (parts.Length is < 2 or > 3)
            return false;
        int hours = 0;
        if (parts.Length == 3 && !(parts[0].Length >= 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out hours)))
            return false;
        string mm = parts[^2], ss = parts[^1];
        if (mm.Length != 2 || !int.TryParse(mm, NumberStyles.None, CultureInfo.InvariantCulture, out int minutes) || minutes > 59)
            return false;
        if (ss.Length != 6 || ss[2] != '.' || !int.TryParse(ss.AsSpan(0, 2), NumberStyles.None, CultureInfo.InvariantCulture, out int secs) || secs > 59
            || !int.TryParse(ss.AsSpan(3, 3), NumberStyles.None, CultureInfo.InvariantCulture, out int millis))
            return false;
        seconds = hours * 3600.0 + minutes * 60.0 + secs + millis / 1000.0;
        return true;
    }

    // A cue's text: inline timestamps mark where the text after them starts; other tags (<c>,
    // <v Name>, <b>...) are dropped. Text between two marks is one timed stretch.
    private static void CueWords(string text, double cueStart, double cueEnd, string name, int line, List<string> words, List<double> starts, List<double> ends)
    {
        var pieces = new List<(string Text, double Start)>();
        var current = new StringBuilder();
        double at = cueStart;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch != '<')
            {
                current.Append(ch);
                i++;
                continue;
            }
            int close = text.IndexOf('>', i + 1);
            if (close < 0)
                throw Fail(name, line, "has a '<' that opens no tag", "Write &lt; for a '<' in the text, or close the tag with '>'");
            string tag = text.Substring(i + 1, close - i - 1);
            i = close + 1;
            if (tag.Length > 0 && char.IsAsciiDigit(tag[0]))
            {
                if (!TryTimestamp(tag, out double mark))
                    throw Fail(name, line, $"has the timestamp <{tag}>", "Write word timestamps as <hh:mm:ss.ttt>, such as <00:00:01.250>");
                if (mark < at || mark > cueEnd)
                    throw Fail(name, line, Invariant($"has the timestamp <{tag}> outside its cue or before the one ahead of it"), "Keep each word's timestamp within its cue and after the word before");
                pieces.Add((current.ToString(), at));
                current.Clear();
                at = mark;
            }
        }
        pieces.Add((current.ToString(), at));
        for (int p = 0; p < pieces.Count; p++)
        {
            double end = p + 1 < pieces.Count ? pieces[p + 1].Start : cueEnd;
            string piece = Unescape(pieces[p].Text).Trim();
            if (piece.Length == 0)
                continue;
            Add(piece, pieces[p].Start, end, name, line, words, starts, ends);
        }
    }

    private static string Unescape(string s) => s.Contains('&')
        ? s.Replace("&lt;", "<", StringComparison.Ordinal).Replace("&gt;", ">", StringComparison.Ordinal).Replace("&nbsp;", " ", StringComparison.Ordinal).Replace("&amp;", "&", StringComparison.Ordinal)
        : s;

    // ---- shared ----

    // A timed stretch of several words shares its time among them by their length.
    private static void Add(string stretch, double start, double end, string name, int line, List<string> words, List<double> starts, List<double> ends)
    {
        if (end <= start)
            throw Fail(name, line, Invariant($"gives \"{stretch}\" no time ({start:0.###} to {end:0.###} s)"), "Give each word an end after its start");
        if (starts.Count > 0 && start < starts[^1])
            throw Fail(name, line, Invariant($"starts \"{stretch}\" at {start:0.###} s, before \"{words[^1]}\" at {starts[^1]:0.###} s"), "Put the words in the order they are spoken");
        if (ends.Count > 0 && start < ends[^1] - 1e-6)
            throw Fail(name, line, Invariant($"starts \"{stretch}\" at {start:0.###} s, while \"{words[^1]}\" lasts until {ends[^1]:0.###} s"), "Let each word start at or after the end of the word before");
        var tokens = stretch.Split([' ', '\t', '\u00A0'], StringSplitOptions.RemoveEmptyEntries);
        if (words.Count + tokens.Length > MaxWords)
            throw Fail(name, line, $"brings the words past {MaxWords}", "Split the narration into shorter clips");
        int letters = 0;
        foreach (var t in tokens)
            letters += t.Length;
        double t0 = start;
        for (int k = 0; k < tokens.Length; k++)
        {
            double t1 = k + 1 == tokens.Length ? end : t0 + (end - start) * tokens[k].Length / letters;
            words.Add(tokens[k]);
            starts.Add(t0);
            ends.Add(t1);
            t0 = t1;
        }
    }

    private static AssetException Fail(string name, int line, string what, string fix) =>
        new(string.Create(CultureInfo.InvariantCulture, $"{Diagnostics.UserText.Escape(name)}, line {line}: the line {Diagnostics.UserText.Escape(what)}. {fix}."));

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
