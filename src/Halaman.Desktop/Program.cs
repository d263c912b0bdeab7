namespace Halaman.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Halaman desktop host: under construction.");
        return 0;
    }
}
