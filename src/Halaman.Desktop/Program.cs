/*
 * Runs the command line while stop signals are watched, returning its exit code.
 */
namespace Halaman.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        using var signals = Hosting.StopSignals.Watch();
        return Cli.CommandLine.Run(args, Console.Out, Console.Error);
    }
}
