/*
 * Sends the command line to the first argument pattern that matches, which does its work and
 * returns; whatever matches none goes to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Halaman.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["qr-rates"])
        {
            QrWideRates.Print(Console.Out, "tuned", QrCandidates.For("tuned"));
            return;
        }
        if (args is ["qr-rates", var candidate])
        {
            // A positive number is a card count; other text, even "0", is a decoder name, and
            // QrCandidates.For throws on unknown ones.
            if (int.TryParse(candidate, out int n) && n > 0)
                QrDecodeBenchmark.Print(Console.Out, n);
            else
                QrWideRates.Print(Console.Out, candidate, QrCandidates.For(candidate));
            return;
        }
        if (args is ["scene-allocations", .. var rest] && rest.Length <= 1)
        {
            // A count that is missing, unparsable or below 1 becomes 36,000.
            int frames = rest.Length == 1 && int.TryParse(rest[0], out int n) && n > 0 ? n : 36_000;
            SceneAllocations.Print(Console.Out, frames);
            return;
        }
        if (args is ["camera-frames", var folder])
        {
            CameraFrameFolder.Write(folder);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
