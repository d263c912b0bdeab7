using BenchmarkDotNet.Running;

namespace Halaman.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["qr-rates"])
        {
            QrDecodeBenchmark.Print(Console.Out);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
