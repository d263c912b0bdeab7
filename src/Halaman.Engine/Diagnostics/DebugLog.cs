namespace Halaman.Engine.Diagnostics;

/// <summary>How much a log line matters; the overlay and terminal colour by it.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the debug log with the frame it was written in.</summary>
public readonly record struct LogEntry(long Frame, double Time, LogLevel Level, string Text);

/// <summary>Receives every line written to the debug log.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The debug log: one line per event. Lines carry the frame number and time of the
/// frame that wrote them so a headless run can be compared line for line.
/// </summary>
public sealed class DebugLog
{
    private readonly List<ILogSink> sinks = new();
    private readonly Func<(long Frame, double Time)> clock;

    public DebugLog(Func<(long Frame, double Time)>? clock = null)
    {
        this.clock = clock ?? (() => (0, 0));
    }

    /// <summary>The last lines written, for the in-app overlay and for tests.</summary>
    public LogTail Tail { get; } = new(500);

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Write(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var (frame, time) = clock();
        var entry = new LogEntry(frame, time, level, text);
        Tail.Write(entry);
        foreach (var sink in sinks)
            sink.Write(entry);
    }
}

/// <summary>A bounded in-memory tail of the log.</summary>
public sealed class LogTail : ILogSink
{
    private readonly Queue<LogEntry> lines = new();
    private readonly int capacity;

    public LogTail(int capacity) => this.capacity = capacity;

    public IReadOnlyCollection<LogEntry> Lines => lines;

    /// <summary>Texts of the lines held, oldest first.</summary>
    public IEnumerable<string> Texts => lines.Select(l => l.Text);

    public void Write(in LogEntry entry)
    {
        if (lines.Count == capacity)
            lines.Dequeue();
        lines.Enqueue(entry);
    }

    public void Clear() => lines.Clear();
}

/// <summary>Writes log lines to a text writer (the terminal or a file), one per line.</summary>
public sealed class TextLogSink : ILogSink, IDisposable
{
    private readonly TextWriter writer;
    private readonly bool withFrame;
    private readonly bool owns;

    /// <param name="writer">Where lines go.</param>
    /// <param name="withFrame">Prefix each line with "#frame time ".</param>
    /// <param name="owns">Dispose the writer with the sink.</param>
    public TextLogSink(TextWriter writer, bool withFrame, bool owns = false)
    {
        this.writer = writer;
        this.withFrame = withFrame;
        this.owns = owns;
    }

    public void Write(in LogEntry entry)
    {
        writer.WriteLine(withFrame ? Format(entry) : entry.Text);
        writer.Flush();
    }

    /// <summary>The headless form of a line: "#frame time text", time with three decimals.</summary>
    public static string Format(in LogEntry entry) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"#{entry.Frame} {entry.Time:0.000} {entry.Text}");

    public void Dispose()
    {
        if (owns)
            writer.Dispose();
    }
}
