using System.Text;

namespace Halaman.Engine.Diagnostics;

/// <summary>Writes log lines to a text writer (the terminal), one per line, flushed when the log flushes.</summary>
public sealed class TextLogSink : ILogSink, IDisposable
{
    private readonly TextWriter writer;
    private readonly bool withFrame;
    private readonly bool owns;
    private readonly char[] stamp = new char[LogLine.StampLength];

    /// <param name="writer">Where lines go.</param>
    /// <param name="withFrame">Prefix each line with "#frame time ".</param>
    /// <param name="owns">Dispose the writer with the sink.</param>
    public TextLogSink(TextWriter writer, bool withFrame, bool owns = false)
    {
        this.writer = writer;
        this.withFrame = withFrame;
        this.owns = owns;
    }

    public void Write(in LogLine line)
    {
        if (withFrame)
            writer.Write(stamp.AsSpan(0, LogLine.FormatStamp(line.Frame, line.Time, stamp)));
        writer.Write(line.Text);
        writer.Write('\n');
    }

    public void Flush() => writer.Flush();

    /// <summary>The headless form of a line: "#frame time text", time with three decimals.</summary>
    public static string Format(in LogEntry entry) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"#{entry.Frame} {entry.Time:0.000} {entry.Text}");

    public void Dispose()
    {
        writer.Flush();
        if (owns)
            writer.Dispose();
    }
}

/// <summary>
/// The log file: lines as "#FRAME TIME TEXT", buffered in memory and written when the log
/// flushes (once per frame at most, at once after a warning, and on close). The file is capped:
/// past <see cref="MaxBytes"/> it is renamed to NAME.1 (NAME.1 to NAME.2, and so on) and a new
/// one is begun, so at most <see cref="Files"/> files are kept.
/// A write that fails (a full disk, a file taken away) stops the sink: <see cref="Failure"/>
/// says why, <see cref="Failed"/> is raised once, and the app goes on without the file.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 5 * 1024 * 1024;
    public const int DefaultFiles = 3;

    private readonly char[] stamp = new char[LogLine.StampLength];
    private readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private StreamWriter? writer;
    private long size;

    private FileLogSink(string path, long maxBytes, int files)
    {
        Path = path;
        MaxBytes = maxBytes;
        Files = files;
    }

    /// <summary>
    /// Opens the log file. <paramref name="append"/> keeps what is there (the default log in
    /// the data folder); otherwise the file starts empty. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be opened.
    /// </summary>
    public static FileLogSink Open(string path, bool append, long maxBytes = DefaultMaxBytes, int files = DefaultFiles)
    {
        if (maxBytes < 1024)
            throw new ArgumentOutOfRangeException(nameof(maxBytes), "A log file holds at least 1 KB.");
        if (files < 1)
            throw new ArgumentOutOfRangeException(nameof(files), "At least one log file is kept.");
        var sink = new FileLogSink(path, maxBytes, files);
        sink.OpenFile(append);
        return sink;
    }

    public string Path { get; }

    public long MaxBytes { get; }

    public int Files { get; }

    /// <summary>Why the file stopped being written, or null while it is written.</summary>
    public string? Failure { get; private set; }

    /// <summary>Raised once, with <see cref="Failure"/>, when a write fails.</summary>
    public event Action<FileLogSink>? Failed;

    public void Write(in LogLine line)
    {
        if (writer == null)
            return;
        try
        {
            int n = LogLine.FormatStamp(line.Frame, line.Time, stamp);
            long bytes = n + utf8.GetByteCount(line.Text) + 1;
            if (size > 0 && size + bytes > MaxBytes)
                Rotate();
            writer.Write(stamp.AsSpan(0, n));
            writer.Write(line.Text);
            writer.Write('\n');
            size += bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(ex);
        }
    }

    public void Flush()
    {
        if (writer == null)
            return;
        try
        {
            writer.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(ex);
        }
    }

    private void OpenFile(bool append)
    {
        Begin(append ? FileMode.Append : FileMode.Create);
        if (size >= MaxBytes)
            Rotate();
    }

    // Opens the file for writing, buffered here; the size counts what it already holds.
    private void Begin(FileMode mode)
    {
        // Opening a named pipe would wait for a reader with no line, and a log that rotates
        // needs a file it can measure.
        if (Halaman.Engine.Files.OutputFile.IsPipe(Path))
            throw new Halaman.Engine.Files.InputFileException(Halaman.Engine.Files.InputFileProblem.NotAFile, "it is a named pipe (FIFO); the log goes to a regular file, or to the terminal with --log -.");
        var stream = new FileStream(Path, mode, FileAccess.Write, FileShare.Read, bufferSize: 0);
        size = stream.Length;
        writer = new StreamWriter(stream, utf8, bufferSize: 16 * 1024);
    }

    private void Rotate()
    {
        writer!.Dispose();
        writer = null;
        for (int i = Files - 1; i >= 1; i--)
        {
            string from = i == 1 ? Path : Path + "." + (i - 1);
            string to = Path + "." + i;
            if (File.Exists(from))
                File.Move(from, to, overwrite: true);
        }
        if (Files == 1)
            File.Delete(Path);
        Begin(FileMode.Create);
    }

    private void Fail(Exception ex)
    {
        Failure = FileProblem.Reason(ex, Path);
        var w = writer;
        writer = null;
        try
        {
            w?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What could not be written is gone; the file up to the last flush stays.
        }
        Failed?.Invoke(this);
    }

    public void Dispose()
    {
        Flush();
        writer?.Dispose();
        writer = null;
    }
}
