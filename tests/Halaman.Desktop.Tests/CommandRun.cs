using System.Diagnostics;
using Halaman.Desktop.Cli;

namespace Halaman.Desktop.Tests;

/// <summary>
/// Runs the command line in the test's own process, as a user's shell would, and keeps what it
/// printed. With HALAMAN_PROGRAM naming a built program (the native one, say), it runs that
/// program in a process of its own instead, so the same test checks the build that ships.
/// </summary>
public static class CommandRun
{
    /// <summary>The exit code, the standard output (lines ended by "\n") and the standard error.</summary>
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        if (Environment.GetEnvironmentVariable("HALAMAN_PROGRAM") is { Length: > 0 } program)
            return RunProgram(program, args);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString().ReplaceLineEndings("\n"), error.ToString());
    }

    private static (int Code, string Out, string Err) RunProgram(string program, string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{program} did not finish within 90 s");
        }
        return (p.ExitCode, stdout.Result.ReplaceLineEndings("\n"), stderr.Result);
    }

    /// <summary>A file of the repository (say "docs/examples/title-loop.script"), found above the test's own folder.</summary>
    public static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, relative);
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException(relative + " was not found above the test folder.");
    }
}
