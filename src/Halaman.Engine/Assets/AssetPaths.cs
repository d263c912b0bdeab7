namespace Halaman.Engine.Assets;

/// <summary>
/// Turns an asset path written in a scene file ("audio/tarsika/p1.ogg") into a file inside
/// the assets folder, refusing anything that would reach outside it: absolute paths, "..",
/// drive letters, backslashes, and symbolic links that lead out.
/// </summary>
public static class AssetPaths
{
    /// <summary>How messages name the app's assets folder.</summary>
    public const string AssetsPlace = "assets/";

    /// <summary>The most characters of an asset path, and of an object's name.</summary>
    public const int MaxPathLength = 1024;

    /// <summary>
    /// Checks the written form of a path; null when it is acceptable, else why not and how to
    /// fix it. <paramref name="place"/> names the folder paths are given from in the message
    /// ("assets/", "the book folder").
    /// </summary>
    public static string? CheckForm(string relative, string place = AssetsPlace)
    {
        string under = place == AssetsPlace ? "under assets/" : "in " + place;
        // First, before any work that grows with the path's length.
        if (relative.Length > MaxPathLength)
            return $"the asset path \"{Diagnostics.UserText.Escape(relative)}\" is {relative.Length} characters long; an asset path has at most {MaxPathLength}. Shorten it";
        if (string.IsNullOrWhiteSpace(relative))
            return $"the asset path is empty. Give a path {under}, such as \"images/bg.png\"";
        if (relative.Contains('\\'))
            return $"the asset path \"{Diagnostics.UserText.Escape(relative)}\" uses '\\'. Separate folders with '/'";
        if (relative.StartsWith('/') || Path.IsPathRooted(relative) || relative.Contains(':'))
            return $"the asset path \"{Diagnostics.UserText.Escape(relative)}\" is absolute. Give it relative to {place}, such as \"images/bg.png\"";
        foreach (var part in relative.Split('/'))
        {
            if (part == "..")
                return $"the asset path \"{Diagnostics.UserText.Escape(relative)}\" leaves {place} through \"..\". Keep the file {under} and give its path from there";
            if (part.Length == 0 || part == ".")
                return $"the asset path \"{Diagnostics.UserText.Escape(relative)}\" has an empty or \".\" part. Write it as folder/file, such as \"images/bg.png\"";
        }
        return null;
    }

    /// <summary>The full path of an asset under <paramref name="root"/>; throws <see cref="AssetException"/> when the path is refused.</summary>
    public static string Resolve(string root, string relative, string place = AssetsPlace)
    {
        if (CheckForm(relative, place) is { } problem)
            throw new AssetException(problem + ".");
        string under = place == AssetsPlace ? "under assets/" : "in " + place;
        string into = place == AssetsPlace ? "into assets/" : "into " + place;
        string realRoot = RealPath(Path.GetFullPath(root));
        string full = Path.GetFullPath(Path.Combine(realRoot, relative));
        if (!IsInside(realRoot, full))
            throw new AssetException($"the asset path \"{Diagnostics.UserText.Escape(relative)}\" is outside {place}. Keep the file {under}.");
        string real = RealPath(full);
        if (!IsInside(realRoot, real))
            throw new AssetException($"the asset path \"{Diagnostics.UserText.Escape(relative)}\" is a link that leads outside {place} (to \"{Diagnostics.UserText.Escape(real)}\"). Copy the file {into} instead of linking it.");
        return full;
    }

    private static bool IsInside(string root, string path)
    {
        var r = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        return path.StartsWith(r, StringComparison.Ordinal);
    }

    /// <summary>The path with every symbolic link along it followed (parts that do not exist are kept as written).</summary>
    internal static string RealPath(string fullPath, int depth = 0)
    {
        if (depth > 32)
            throw new AssetException($"\"{fullPath}\" has too many links in a row. Replace the links with the files.");
        var rootPart = Path.GetPathRoot(fullPath) ?? "/";
        var parts = fullPath[rootPart.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        string current = rootPart;
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.Exists && info.LinkTarget != null)
            {
                var target = info.LinkTarget;
                var targetFull = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target));
                next = RealPath(targetFull, depth + 1);
            }
            current = next;
        }
        return current;
    }
}
