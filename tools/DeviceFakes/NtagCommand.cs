namespace Halaman.DeviceFakes;

internal static class NtagCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("halaman-fakes: ntag is not ready yet.");
        return 2;
    }
}
