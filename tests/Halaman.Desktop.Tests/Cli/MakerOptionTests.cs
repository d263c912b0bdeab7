/*
 * Runs the headless run command twice through CommandRun, once with --maker alone and once with
 * --maker beside --scene, and checks the exit code and the first text printed.
 */
namespace Halaman.Desktop.Tests.Cli;

/// <summary>--maker starts on the maker's screen; the tools stay reachable by their scene names.</summary>
public sealed class MakerOptionTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void The_maker_option_starts_on_the_makers_screen_and_goes_with_no_other_start()
    {
        var (code, output, error) = CommandRun.Run("run", "--headless", "--maker", "--frames", "2", "--data-dir", dir.Combine("data"), "--log", "-");
        Assert.Equal((0, ""), (code, error));
        // With --log - the log goes to standard output, so its very first line tells which scene
        // the run started on.
        Assert.StartsWith("#0 0.000 Scene loaded: MakerTools\n", output, StringComparison.Ordinal);

        var both = CommandRun.Run("run", "--headless", "--maker", "--scene", "MagnetThresholds", "--frames", "2", "--data-dir", dir.Combine("data"));
        Assert.Equal(2, both.Code);
        Assert.StartsWith("halaman: --maker starts on the maker's screen", both.Err, StringComparison.Ordinal);
    }
}
