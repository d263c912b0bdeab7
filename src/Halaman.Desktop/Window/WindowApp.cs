using Halaman.Desktop.Hosting;

namespace Halaman.Desktop.Window;

public static class WindowApp
{
    public static int Run(HostOptions options, long? frames, string? screenshot) => throw new UsageException("The window is not built yet.");
}
