using Halaman.Desktop.Cli;

namespace Halaman.Desktop.Tests;

/// <summary>Runs the command line in the test's own process, as a user's shell would, and keeps what it printed.</summary>
public static class CommandRun
{
    /// <summary>The exit code, the standard output (lines ended by "\n") and the standard error.</summary>
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        return (code, output.ToString().ReplaceLineEndings("\n"), error.ToString());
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
