using System.Globalization;

namespace Halaman.Engine.Diagnostics;

/// <summary>How much a log line matters; the overlay and terminal colour by it.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the debug log, kept: its frame, time, level and text.</summary>
public readonly record struct LogEntry(long Frame, double Time, LogLevel Level, string Text);

/// <summary>
/// One line of the debug log while it is being written. The text lives in the log's reused
/// buffer and is valid only during the call that receives it; a sink that keeps a line copies
/// it (<see cref="ToEntry"/> makes a string, which a sink on the frame path should not do).
/// </summary>
public readonly ref struct LogLine
{
    public LogLine(long frame, double time, LogLevel level, ReadOnlySpan<char> text)
    {
        Frame = frame;
        Time = time;
        Level = level;
        Text = text;
    }

    public long Frame { get; }

    public double Time { get; }

    public LogLevel Level { get; }

    public ReadOnlySpan<char> Text { get; }

    public LogEntry ToEntry() => new(Frame, Time, Level, Text.ToString());

    /// <summary>
    /// Writes the stamp of the headless and file form, "#FRAME TIME " with the time to three
    /// decimals, into <paramref name="into"/>; returns the characters written.
    /// </summary>
    public static int FormatStamp(long frame, double time, Span<char> into)
    {
        into[0] = '#';
        int n = 1;
        frame.TryFormat(into[n..], out int w, default, CultureInfo.InvariantCulture);
        n += w;
        into[n++] = ' ';
        time.TryFormat(into[n..], out w, "0.000", CultureInfo.InvariantCulture);
        n += w;
        into[n++] = ' ';
        return n;
    }

    /// <summary>Room <see cref="FormatStamp"/> needs at most.</summary>
    public const int StampLength = 64;
}

/// <summary>Receives every line written to the debug log.</summary>
public interface ILogSink
{
    void Write(in LogLine line);

    /// <summary>
    /// Pushes buffered lines out. The log calls it at the end of each frame in which lines were
    /// written, right after a warning or an error, and the owner calls it before closing.
    /// </summary>
    void Flush()
    {
    }
}

/// <summary>
/// The debug log: one line per event. Lines carry the frame number and time of the frame that
/// wrote them so a headless run can be compared line for line.
/// Writing a line allocates nothing: a fixed text with a number or a second text is put
/// together in a reused buffer (<see cref="Write(string, long)"/>), and sinks see that buffer.
/// </summary>
public sealed class DebugLog
{
    private readonly List<ILogSink> sinks = new();
    private readonly Func<(long Frame, double Time)> clock;
    private char[] buffer = new char[256];
    private int writing;
    private bool unflushed;

    public DebugLog(Func<(long Frame, double Time)>? clock = null)
    {
        this.clock = clock ?? (() => (0, 0));
    }

    /// <summary>The last lines written, for tests and tools.</summary>
    public LogTail Tail { get; } = new(500);

    /// <summary>The recent lines with identical runs folded, for the in-app overlay.</summary>
    public LogRuns Runs { get; } = new(200);

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Write(string text) => Write(LogLevel.Info, text.AsSpan());

    public void Warning(string text) => Write(LogLevel.Warning, text.AsSpan());

    public void Error(string text) => Write(LogLevel.Error, text.AsSpan());

    public void Write(LogLevel level, string text) => Write(level, text.AsSpan());

    /// <summary>Writes <paramref name="text"/> followed by <paramref name="number"/> in invariant digits.</summary>
    public void Write(string text, long number) => Write(LogLevel.Info, text, number);

    public void Write(LogLevel level, string text, long number)
    {
        if (writing > 0)
        {
            // A sink wrote while a line was being handed out: the shared buffer is in use.
            Write(level, string.Concat(text, number.ToString(CultureInfo.InvariantCulture)));
            return;
        }
        Ensure(text.Length + 20);
        text.AsSpan().CopyTo(buffer);
        number.TryFormat(buffer.AsSpan(text.Length), out int w, default, CultureInfo.InvariantCulture);
        Dispatch(level, buffer.AsSpan(0, text.Length + w));
    }

    /// <summary>Writes <paramref name="text"/> followed by <paramref name="number"/> in invariant digits, as <paramref name="format"/> gives them.</summary>
    public void Write(string text, decimal number, string format)
    {
        if (writing > 0)
        {
            Write(LogLevel.Info, string.Concat(text, number.ToString(format, CultureInfo.InvariantCulture)));
            return;
        }
        Ensure(text.Length + 40);
        text.AsSpan().CopyTo(buffer);
        if (!number.TryFormat(buffer.AsSpan(text.Length), out int w, format, CultureInfo.InvariantCulture))
        {
            Write(LogLevel.Info, string.Concat(text, number.ToString(format, CultureInfo.InvariantCulture)));
            return;
        }
        Dispatch(LogLevel.Info, buffer.AsSpan(0, text.Length + w));
    }

    /// <summary>Writes <paramref name="text"/> followed by <paramref name="value"/>.</summary>
    public void Write(string text, string value) => Write(LogLevel.Info, text, value);

    public void Write(LogLevel level, string text, string value)
    {
        // The value is the part that comes from outside (a scene's name, a path).
        value = UserText.Escape(value);
        if (writing > 0)
        {
            Write(level, string.Concat(text, value));
            return;
        }
        Ensure(text.Length + value.Length);
        text.AsSpan().CopyTo(buffer);
        value.AsSpan().CopyTo(buffer.AsSpan(text.Length));
        Dispatch(level, buffer.AsSpan(0, text.Length + value.Length));
    }

    public void Write(LogLevel level, ReadOnlySpan<char> text) => Dispatch(level, text);

    /// <summary>Flushes the sinks if anything was written since the last flush; the runtime calls it once per frame.</summary>
    public void EndFrame()
    {
        if (unflushed)
            Flush();
    }

    /// <summary>Flushes every sink now.</summary>
    public void Flush()
    {
        unflushed = false;
        for (int i = 0; i < sinks.Count; i++)
            sinks[i].Flush();
    }

    private void Ensure(int length)
    {
        if (buffer.Length < length)
            buffer = new char[Math.Max(length, buffer.Length * 2)];
    }

    private void Dispatch(LogLevel level, ReadOnlySpan<char> text)
    {
        // A line is one line: a break or an escape sequence that came in with a user's text
        // (a name, a path, an exception's message quoting them) is shown escaped, never written.
        if (UserText.HasHidden(text))
            text = UserText.EscapeSpan(text, int.MaxValue);
        var (frame, time) = clock();
        var line = new LogLine(frame, time, level, text);
        writing++;
        try
        {
            Tail.Write(line);
            Runs.Write(line);
            for (int i = 0; i < sinks.Count; i++)
                sinks[i].Write(line);
        }
        finally
        {
            writing--;
        }
        unflushed = true;
        // What went wrong reaches the disk at once, in case the app does not live to the frame's end.
        if (level != LogLevel.Info && writing == 0)
            Flush();
    }
}

/// <summary>
/// A bounded in-memory tail of the log. Each slot keeps its own copy of the characters, so
/// writing reuses memory once the tail has filled; a line's string is made when it is asked for.
/// </summary>
public sealed class LogTail
{
    private readonly LogSlots slots;

    public LogTail(int capacity) => slots = new LogSlots(capacity);

    public int Count => slots.Count;

    /// <summary>The lines held, oldest first.</summary>
    public IReadOnlyList<LogEntry> Lines
    {
        get
        {
            var list = new LogEntry[Count];
            for (int i = 0; i < list.Length; i++)
                list[i] = this[i];
            return list;
        }
    }

    /// <summary>Texts of the lines held, oldest first.</summary>
    public IEnumerable<string> Texts
    {
        get
        {
            for (int i = 0; i < Count; i++)
                yield return this[i].Text;
        }
    }

    /// <summary>The line <paramref name="index"/> places after the oldest held.</summary>
    public LogEntry this[int index]
    {
        get
        {
            var s = slots[index];
            return new LogEntry(s.Frame, s.Time, s.Level, s.Text);
        }
    }

    public void Write(in LogLine line) => slots.Add().Set(line);

    public void Clear() => slots.Clear();
}

/// <summary>One run of identical lines: the first line's frame and time, and how many times it came. <see cref="Serial"/> tells runs apart.</summary>
public readonly record struct LogRun(long Serial, long Frame, double Time, LogLevel Level, string Text, int Count)
{
    /// <summary>"#FRAME TIME TEXT", with "  ×COUNT" after a line that came more than once.</summary>
    public string Display => Count > 1
        ? string.Create(CultureInfo.InvariantCulture, $"#{Frame} {Time:0.000} {Text}  ×{Count}")
        : string.Create(CultureInfo.InvariantCulture, $"#{Frame} {Time:0.000} {Text}");
}

/// <summary>
/// The recent log with each run of identical lines (same text and level, one after the other)
/// folded into one entry with a count, so the events around a stream of per-frame diagnostics
/// stay in view. Bounded; writing reuses the slots' memory.
/// </summary>
public sealed class LogRuns
{
    private readonly LogSlots slots;
    private long serials;

    public LogRuns(int capacity) => slots = new LogSlots(capacity);

    public int Count => slots.Count;

    /// <summary>Changes with every line written, so a reader can tell whether to redraw its text.</summary>
    public long Version { get; private set; }

    /// <summary>The run <paramref name="index"/> places after the oldest held.</summary>
    public LogRun this[int index]
    {
        get
        {
            var s = slots[index];
            return new LogRun(s.Serial, s.Frame, s.Time, s.Level, s.Text, s.Count);
        }
    }

    public void Write(in LogLine line)
    {
        Version++;
        if (Count > 0)
        {
            var last = slots[Count - 1];
            if (last.Level == line.Level && line.Text.SequenceEqual(last.Chars.AsSpan(0, last.Length)))
            {
                last.Count++;
                return;
            }
        }
        var s = slots.Add();
        s.Set(line);
        s.Count = 1;
        s.Serial = ++serials;
    }

    public void Clear()
    {
        slots.Clear();
        Version++;
    }
}

/// <summary>
/// A fixed ring of reusable line slots, oldest first, behind both the tail and the folded runs:
/// once full, a new line takes the oldest slot and its character buffer.
/// </summary>
internal sealed class LogSlots
{
    private readonly LogSlot[] slots;
    private int start;

    public LogSlots(int capacity)
    {
        slots = new LogSlot[capacity];
        for (int i = 0; i < capacity; i++)
            slots[i] = new LogSlot();
    }

    public int Count { get; private set; }

    /// <summary>The slot <paramref name="index"/> places after the oldest held.</summary>
    public LogSlot this[int index] => slots[(start + index) % slots.Length];

    /// <summary>The slot for a new line: the next free one, or the oldest once all are held.</summary>
    public LogSlot Add()
    {
        LogSlot s;
        if (Count == slots.Length)
        {
            s = slots[start];
            start = (start + 1) % slots.Length;
        }
        else
        {
            s = slots[(start + Count) % slots.Length];
            Count++;
        }
        return s;
    }

    public void Clear()
    {
        start = 0;
        Count = 0;
    }
}

/// <summary>One held line: its own copy of the characters, and its string once asked for.</summary>
internal sealed class LogSlot
{
    public char[] Chars = new char[64];
    public int Length;
    public long Frame;
    public double Time;
    public LogLevel Level;
    /// <summary>How many identical lines the slot stands for (the folded runs only).</summary>
    public int Count;
    /// <summary>Tells runs apart (the folded runs only).</summary>
    public long Serial;
    private string? cached;

    /// <summary>The line's text, made on first asking.</summary>
    public string Text => cached ??= new string(Chars, 0, Length);

    public void Set(in LogLine line)
    {
        if (Chars.Length < line.Text.Length)
            Chars = new char[Math.Max(line.Text.Length, Chars.Length * 2)];
        line.Text.CopyTo(Chars);
        Length = line.Text.Length;
        Frame = line.Frame;
        Time = line.Time;
        Level = line.Level;
        cached = null;
    }
}
