using System.Runtime.InteropServices;

namespace Halaman.Desktop.Hosting;

/// <summary>
/// Ctrl-C and a polite kill (SIGINT, SIGTERM, SIGHUP) end a run at the end of the frame under
/// way rather than at once, so a recording gets the sizes in its header and the log its last
/// lines; left to the default, the process dies mid-frame and a WAV file says it holds nothing.
/// A second signal while the first is being honoured ends the process at once.
/// </summary>
public static class StopSignals
{
    private static int signal;

    /// <summary>Whether a stop has been asked for; the run loops look once per frame.</summary>
    public static bool Requested => Volatile.Read(ref signal) != 0;

    /// <summary>The shell's exit code for the signal: 128 and its number (130 for Ctrl-C).</summary>
    public static int ExitCode => 128 + Volatile.Read(ref signal);

    public static string Name => Volatile.Read(ref signal) switch
    {
        1 => "SIGHUP",
        2 => "SIGINT (Ctrl-C)",
        15 => "SIGTERM",
        _ => "a signal",
    };

    /// <summary>Handles the signals until disposed (the program's whole run).</summary>
    public static IDisposable Watch()
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var (posix, number) in new[] { (PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15), (PosixSignal.SIGHUP, 1) })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(posix, context => context.Cancel = Request(number)));
            }
            catch (PlatformNotSupportedException)
            {
                // This system does not deliver that signal; its default stays.
            }
        }
        return new Registrations(registrations);
    }

    /// <summary>Asks the run to stop as signal <paramref name="number"/> does; false when a stop was already asked for.</summary>
    public static bool Request(int number) => Interlocked.CompareExchange(ref signal, number, 0) == 0;

    /// <summary>Forgets a stop asked for (tests run many runs in one process).</summary>
    public static void Clear() => Volatile.Write(ref signal, 0);

    private sealed class Registrations(List<PosixSignalRegistration> registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in registrations)
                r.Dispose();
        }
    }
}

/// <summary>A run ended by a signal: the command prints its one line and exits with <see cref="ExitCode"/>.</summary>
public sealed class StoppedException(string message, int exitCode) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
