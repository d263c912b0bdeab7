using System.Diagnostics;

namespace Halaman.Engine.Tests.Storage;

/// <summary>
/// A folder on a disk of its own, a small memory disk mounted for the length of a test, that can
/// be filled to the last byte: the store on a full disk, without filling the machine's.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SmallDisk : IDisposable
{
    public SmallDisk(int kilobytes)
    {
        Path = Directory.CreateTempSubdirectory("halaman-disk-").FullName;
        Mount.Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,nr_inodes=64", "tmpfs", Path);
    }

    public string Path { get; }

    /// <summary>Takes every free byte with a filler file (removed with the disk), and with <paramref name="files"/> every free file entry too.</summary>
    public void Fill(bool files)
    {
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
                filler.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
        // The last bytes of a block may still fit.
        try
        {
            while (true)
            {
                filler.Write(block, 0, 1);
            }
        }
        catch (IOException)
        {
            // Full to the byte.
        }
        // And no new file can be made either (a memory disk would otherwise make empty files).
        if (!files)
            return;
        try
        {
            for (int n = 0; n < 1_000_000; n++)
                File.Create(System.IO.Path.Combine(Path, "f" + n)).Dispose();
        }
        catch (IOException)
        {
            // No inode left.
        }
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Mount.Unmount(Path);
        Directory.Delete(Path);
    }
}

/// <summary>The mounts some store tests make (read-only bind mounts, memory disks), and whether this machine lets them.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public static class Mount
{
    /// <summary>Why mounts cannot be made here, or null when they can (root, with a working mount).</summary>
    public static readonly string? Problem = Probe();

    private static string? Probe()
    {
        if (Environment.UserName != "root" && Environment.GetEnvironmentVariable("USER") != "root")
            return "this test mounts a disk and needs root";
        string probe = Directory.CreateTempSubdirectory("halaman-mount-").FullName;
        try
        {
            Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe);
            Run("umount", probe);
            return null;
        }
        catch (InvalidOperationException ex)
        {
            return "mount is not permitted here: " + ex.Message;
        }
        finally
        {
            Directory.Delete(probe);
        }
    }

    /// <summary>
    /// Unmounts a test's disk. On a busy machine a handle the test already let go of can still be
    /// closing (a finalizer not yet run), and the kernel then calls the disk busy: look again a
    /// few times, then detach it lazily, so the disk goes once the last handle does.
    /// </summary>
    public static void Unmount(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                Run("umount", path);
                return;
            }
            catch (InvalidOperationException ex) when (ex.Message.Contains("busy", StringComparison.Ordinal))
            {
                if (attempt == 4)
                {
                    Run("umount", "--lazy", path);
                    return;
                }
                GC.Collect();
                GC.WaitForPendingFinalizers();
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Thread.Sleep(100);
            }
        }
    }

    public static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"'{program} {string.Join(' ', args)}' failed: {error.Trim()}");
    }
}

/// <summary>
/// A test that mounts (a memory disk, a read-only bind mount). Where mounting is not permitted
/// it is skipped with the reason; under CI=true it always runs, so CI cannot pass without it.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (Mount.Problem is { } problem && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Skip = problem + " (CI=true makes this a failure)";
    }
}
