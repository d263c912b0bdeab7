using BenchmarkDotNet.Running;

namespace Halaman.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["qr-rates", ..] && args.Length <= 2)
        {
            int cards = args.Length == 2 && int.TryParse(args[1], out int n) && n > 0 ? n : QrDecodeBenchmark.Cards;
            QrDecodeBenchmark.Print(Console.Out, cards);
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
