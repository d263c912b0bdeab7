namespace Halaman.Engine.Assets;

/// <summary>
/// Finds the app's <c>assets/</c> folder: an explicit path first, then the environment
/// variable HALAMAN_ASSETS, then the nearest <c>assets/</c> folder above the program's own
/// folder or the current directory (a build output sits a few levels below the repository).
/// </summary>
public static class AssetLocator
{
    /// <summary>The environment variable that names the assets folder.</summary>
    public const string EnvironmentVariable = "HALAMAN_ASSETS";

    /// <summary>The assets folder, or an exception whose message says where it looked and how to point at one.</summary>
    public static string Find(string? explicitPath = null)
    {
        if (TryFind(explicitPath, out var found, out var error))
            return found;
        throw new AssetException(error);
    }

    /// <summary>Like <see cref="Find"/>, without throwing.</summary>
    public static bool TryFind(string? explicitPath, out string path, out string error)
    {
        path = "";
        error = "";
        if (!string.IsNullOrWhiteSpace(explicitPath))
        {
            var full = Path.GetFullPath(explicitPath);
            if (Directory.Exists(full))
            {
                path = full;
                return true;
            }
            error = $"The assets folder \"{full}\" does not exist. Give the path of an existing assets folder.";
            return false;
        }

        var fromEnv = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            var full = Path.GetFullPath(fromEnv);
            if (Directory.Exists(full))
            {
                path = full;
                return true;
            }
            error = $"{EnvironmentVariable} names \"{full}\", which does not exist. Point it at the assets folder or unset it.";
            return false;
        }

        var starts = new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() };
        foreach (var start in starts)
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(Path.Combine(candidate, "scenes")))
                {
                    path = candidate;
                    return true;
                }
            }
        }
        error = $"No assets folder (one holding scenes/) was found above \"{AppContext.BaseDirectory}\" or \"{Directory.GetCurrentDirectory()}\". " +
                $"Run from the project folder, or set {EnvironmentVariable} to the assets folder.";
        return false;
    }
}
