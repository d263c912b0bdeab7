namespace Halaman.Desktop.Hosting;

/// <summary>Finds the assets/ folder: given, from HALAMAN_ASSETS, beside the program, or above it and the working folder.</summary>
public static class AssetRoot
{
    /// <summary>The folder, or null when there is none (the app then runs its built-in scene).</summary>
    public static string? Find(string? explicitPath)
    {
        if (!string.IsNullOrEmpty(explicitPath))
        {
            if (!Directory.Exists(explicitPath))
                throw new UsageException($"The assets folder {explicitPath} does not exist.");
            return Path.GetFullPath(explicitPath);
        }
        string? env = Environment.GetEnvironmentVariable("HALAMAN_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env))
            return Path.GetFullPath(env);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "assets");
                if (File.Exists(Path.Combine(candidate, "scenes", "index.json")) || Directory.Exists(Path.Combine(candidate, "books")))
                    return candidate;
            }
        }
        return null;
    }
}
