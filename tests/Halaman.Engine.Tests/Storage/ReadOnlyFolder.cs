/*
 * Takes write access from a folder when constructed and gives it back in Dispose, by a mount for
 * root or by file modes for others. Only the folder and the files directly in it change mode;
 * subfolders keep theirs.
 */
using System.Diagnostics;

namespace Halaman.Engine.Tests.Storage;

/// <summary>
/// Makes a folder read-only for the length of a test. For root, whom file modes do not stop, the
/// folder is bind-mounted read-only over itself; otherwise its mode loses the write bits.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReadOnlyFolder : IDisposable
{
    private readonly string path;
    /// <summary>
    /// Records which way was taken, so Dispose undoes that one.
    /// </summary>
    private readonly bool mounted;

    public ReadOnlyFolder(string path)
    {
        this.path = path;
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
        {
            // Two calls, because the remount changes an existing mount: the folder must first be
            // one in its own right.
            Run("mount", "--bind", path, path);
            Run("mount", "-o", "remount,ro,bind", path, path);
            mounted = true;
        }
        else
        {
            // Execute stays so the folder can still be entered; without write, no file can be made
            // or removed in it.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            foreach (var f in Directory.GetFiles(path))
                File.SetUnixFileMode(f, UnixFileMode.UserRead);
        }
    }

    private static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting, since a program blocked on a full error pipe would never
        // exit.
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"A read-only folder for this test needs '{program} {string.Join(' ', args)}' to work: {error.Trim()}");
    }

    public void Dispose()
    {
        if (mounted)
        {
            Run("umount", path);
            return;
        }
        // Sets fixed owner-only modes, not the earlier ones.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        foreach (var f in Directory.GetFiles(path))
            File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
