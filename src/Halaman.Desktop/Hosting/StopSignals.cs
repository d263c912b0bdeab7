using System.Runtime.InteropServices;

namespace Halaman.Desktop.Hosting;

/// <summary>
/// Ctrl-C and a polite kill (SIGINT, SIGTERM, SIGHUP) end a run at the end of the frame under
/// way rather than at once, so a recording gets the sizes in its header and the log its last
/// lines; left to the default, the process dies mid-frame and a WAV file says it holds nothing.
/// A second signal while the first is being honoured ends the process at once, and so does
/// any signal while no run is listening (a benchmark, a command waiting for a lock).
/// </summary>
public static class StopSignals
{
    private static int signal;
    private static int listening;

    /// <summary>A run's frame loop listens while it lasts (dispose the result when it ends): only then is a signal turned into a stop.</summary>
    public static IDisposable Listen()
    {
        Interlocked.Increment(ref listening);
        return new Listener();
    }

    private sealed class Listener : IDisposable
    {
        private int disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0)
                Interlocked.Decrement(ref listening);
        }
    }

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
                registrations.Add(PosixSignalRegistration.Create(posix, context => context.Cancel = Honour(number)));
            }
            catch (PlatformNotSupportedException)
            {
                // This system does not deliver that signal; its default stays.
            }
        }
        return new Registrations(registrations);
    }

    /// <summary>
    /// Whether a signal becomes a stop (true) or takes the process down (false). A signal that
    /// comes again within half a second is the same one delivered twice (to the process and to
    /// its group, as timeout and supervisors do), not a second press.
    /// </summary>
    private static bool Honour(int number)
    {
        if (Volatile.Read(ref listening) == 0)
            return false;
        long now = Environment.TickCount64;
        if (Request(number))
        {
            Volatile.Write(ref firstAt, now);
            return true;
        }
        return now - Volatile.Read(ref firstAt) < 500;
    }

    private static long firstAt;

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
