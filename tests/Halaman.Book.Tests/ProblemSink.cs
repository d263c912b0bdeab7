using Halaman.Engine.Diagnostics;

namespace Halaman.Book.Tests;

/// <summary>Keeps the warnings and errors a scene logs, so a test can say there were none.</summary>
internal sealed class ProblemSink(List<LogEntry> into) : ILogSink
{
    public void Write(in LogLine line)
    {
        if (line.Level != LogLevel.Info)
            into.Add(line.ToEntry());
    }
}
