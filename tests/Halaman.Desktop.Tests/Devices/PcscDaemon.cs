using System.Diagnostics;

namespace Halaman.Desktop.Tests.Devices;

/// <summary>
/// A pcscd of the tests' own, in the foreground, with its own reader configuration: one
/// virtual reader (vpcd) on a port of its own, where the tests lay their emulated tags. A
/// machine has one pcscd at most, so it runs only when no other does; tests stop it and start
/// it again to take the reader away. It ends by itself a minute after its last client, should
/// the test run be killed before it stops it. Two test runs on one machine take turns through
/// a lock file rather than meeting each other's daemon.
/// </summary>
public sealed class PcscDaemon : IDisposable
{
    public const string Driver = "/usr/lib/pcsc/drivers/serial/libifdvpcd.so";
    public const string Daemon = "/usr/sbin/pcscd";
    public const int Port = 35971;

    private static readonly string LockPath = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "halaman-pcscd-tests.lock");
    private static readonly TimeSpan TurnLimit = TimeSpan.FromMinutes(15);

    private readonly string folder = Directory.CreateTempSubdirectory("halaman-pcscd-").FullName;
    private readonly FileStream? turn = TakeTurn();
    private Process? process;

    public PcscDaemon()
    {
        if (Problem() != null)
            return;
        Directory.CreateDirectory(System.IO.Path.Combine(folder, "conf.d"));
        File.WriteAllText(System.IO.Path.Combine(folder, "conf.d", "vpcd"),
            $"FRIENDLYNAME \"Virtual PCD\"\nDEVICENAME   /dev/null:0x{Port:X4}\nLIBPATH      {Driver}\nCHANNELID    0x{Port:X4}\n");
        Start();
    }

    public const string Socket = "/run/pcscd/pcscd.comm";

    /// <summary>
    /// Waits for another test run's daemon to be done. The lock is the file's own (an exclusive
    /// open is an flock on Linux), so it goes with the process however that ends.
    /// </summary>
    private static FileStream? TakeTurn()
    {
        var deadline = DateTime.UtcNow + TurnLimit;
        while (true)
        {
            try
            {
                return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                // The other run holds it for its few PC/SC tests: look again shortly.
                Thread.Sleep(200);
            }
            catch (IOException)
            {
                // Still held: go on, and the check for another pcscd says what is wrong.
                return null;
            }
        }
    }

    /// <summary>What is missing for these tests, or null.</summary>
    public static string? Problem() =>
        !File.Exists(Daemon) ? "pcscd is not installed (apt-get install pcscd)"
        : !File.Exists(Driver) ? "the virtual reader is not installed (apt-get install vsmartcard-vpcd)"
        : !File.Exists("/usr/lib/x86_64-linux-gnu/libpcsclite.so.1") && !File.Exists("/usr/lib/aarch64-linux-gnu/libpcsclite.so.1") ? "libpcsclite1 is not installed"
        : Running() is { } pid ? $"another pcscd (pid {pid}) is running; these tests run one of their own with a virtual reader"
        : null;

    private static string? Running()
    {
        try
        {
            string pid = File.ReadAllText("/run/pcscd/pcscd.pid").Trim().Trim('\0');
            // A pcscd that has ended but was never waited for still has its /proc entry, in state Z.
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat.Contains("(pcscd)", StringComparison.Ordinal) && !stat[(stat.LastIndexOf(')') + 1)..].TrimStart().StartsWith('Z') ? pid : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Start()
    {
        // A pcscd that ended without cleaning up leaves its files, and a new one would take them for a live one.
        if (Running() == null)
        {
            File.Delete("/run/pcscd/pcscd.pid");
            File.Delete(Socket);
        }
        var info = new ProcessStartInfo(Daemon, ["-f", "-x", "-c", System.IO.Path.Combine(folder, "conf.d")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        process = Process.Start(info)!;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Ready once the daemon lists the virtual reader.
        var deadline = DateTime.UtcNow + Waiting.Limit;
        while (!Listed())
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
                throw new InvalidOperationException($"pcscd did not start its virtual reader on port {Port}.");
            // Nothing to wait on until the daemon answers: look again shortly.
            Thread.Sleep(20);
        }
    }

    public void Stop()
    {
        if (process == null)
            return;
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
        process = null;
    }

    /// <summary>
    /// Waits until pcscd has seen the last test's tag go. The virtual reader notices a tag's
    /// connection closing only at its next look, and a tag laid on before that would meet the
    /// closed one's place.
    /// </summary>
    public static void WaitForNoTag()
    {
        using var context = Halaman.Desktop.Devices.Nfc.PcscContext.Open();
        string reader = context.Readers().First(r => r.StartsWith("Virtual PCD", StringComparison.Ordinal));
        nuint state = Halaman.Desktop.Devices.Nfc.Pcsc.StateUnaware;
        var deadline = DateTime.UtcNow + Waiting.Limit;
        while (true)
        {
            long code = context.WaitForChange(reader, ref state, 1000);
            if (code == Halaman.Desktop.Devices.Nfc.Pcsc.Success && (state & Halaman.Desktop.Devices.Nfc.Pcsc.StateEmpty) != 0)
                return;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("pcscd still sees a tag on the virtual reader.");
        }
    }

    private bool Listed()
    {
        if (!File.Exists(Socket))
            return false;
        try
        {
            using var context = Halaman.Desktop.Devices.Nfc.PcscContext.Open();
            return context.Readers().Any(r => r.StartsWith("Virtual PCD", StringComparison.Ordinal));
        }
        catch (Halaman.Desktop.Devices.Nfc.NfcException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        Stop();
        Directory.Delete(folder, recursive: true);
        turn?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class PcscCollection : ICollectionFixture<PcscDaemon>
{
    public const string Name = "A pcscd of the tests' own";
}

/// <summary>
/// A test that needs pcscd and the virtual reader. Without them it is skipped on a developer's
/// machine with the reason; under CI=true it runs and fails, so CI cannot pass without them.
/// </summary>
public sealed class PcscFactAttribute : FactAttribute
{
    public PcscFactAttribute()
    {
        if (PcscDaemon.Problem() is { } problem && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Skip = problem + " (CI=true makes this a failure)";
    }
}
