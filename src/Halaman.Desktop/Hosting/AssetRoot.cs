using Halaman.Engine.Assets;

namespace Halaman.Desktop.Hosting;

/// <summary>The assets folder for a run: given, from HALAMAN_ASSETS, or found above the program.</summary>
public static class AssetRoot
{
    /// <summary>The folder, or null when none is found and none was asked for (the app then runs its built-in scene).</summary>
    public static string? Find(string? explicitPath)
    {
        if (AssetLocator.TryFind(explicitPath, out var path, out var error))
            return path;
        bool asked = !string.IsNullOrWhiteSpace(explicitPath) ||
                     !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(AssetLocator.EnvironmentVariable));
        if (asked)
            throw new UsageException(error);
        return null;
    }
}
