namespace Halaman.Engine.Diagnostics;

/// <summary>
/// Says in plain words why a file could not be read or written: the user sees "the disk is
/// full" or "/tmp is a folder", not the runtime's wording with the path quoted again.
/// </summary>
public static class FileProblem
{
    /// <summary>Whether <paramref name="ex"/> is a failure of the file system rather than of the program.</summary>
    public static bool IsFileError(Exception ex) => ex is IOException or UnauthorizedAccessException;

    /// <summary>The reason, as a sentence ending in a full stop.</summary>
    public static string Reason(Exception ex, string path)
    {
        try
        {
            if (Directory.Exists(path))
                return $"{path} is a folder.";
        }
        catch (Exception e) when (IsFileError(e))
        {
            // The question itself failed; the exception's own words follow.
        }
        if (ex is Files.InputFileException)
            return ex.Message;
        string message = ex.Message;
        if (message.Contains("No space left on device", StringComparison.OrdinalIgnoreCase) || message.Contains("Disk quota", StringComparison.OrdinalIgnoreCase))
            return "the disk is full.";
        if (message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase))
            return "the file system is read-only.";
        return ex switch
        {
            UnauthorizedAccessException => "permission denied.",
            DirectoryNotFoundException => "its folder does not exist.",
            FileNotFoundException => "it does not exist.",
            PathTooLongException => "the path is too long.",
            _ => message.EndsWith('.') ? message : message + ".",
        };
    }

    /// <summary>"Cannot write WHAT PATH: REASON"</summary>
    /// <remarks>The path is the user's own text, and the reason may quote it: both are shown through <see cref="UserText.Escape(string?, int)"/>, in this line and the next.</remarks>
    public static string CannotWrite(string what, string path, Exception ex) => $"Cannot write {what} {UserText.Escape(path)}: {UserText.Escape(Reason(ex, path), 2 * UserText.MaxShown)}";

    /// <summary>"Cannot read WHAT PATH: REASON"</summary>
    public static string CannotRead(string what, string path, Exception ex) => $"Cannot read {what} {UserText.Escape(path)}: {UserText.Escape(Reason(ex, path), 2 * UserText.MaxShown)}";

    /// <summary>
    /// The whole file, or null when it holds more than <paramref name="maxBytes"/>, read
    /// through <see cref="Files.InputFile"/> (a FIFO, a device or a socket is refused with
    /// one sentence before anything is read). Throws what opening and reading throw.
    /// </summary>
    public static byte[]? ReadAllBytes(string path, long maxBytes)
    {
        try
        {
            return Files.InputFile.ReadAllBytes(path, maxBytes);
        }
        catch (Files.InputFileException ex) when (ex.Problem == Files.InputFileProblem.TooLarge)
        {
            return null;
        }
    }

    /// <summary>
    /// The whole file as text (UTF-8, or the encoding its byte order mark names), or null when
    /// it holds more than <paramref name="maxBytes"/>; see <see cref="ReadAllBytes"/>.
    /// </summary>
    public static string? ReadAllText(string path, long maxBytes)
    {
        try
        {
            return Files.InputFile.ReadAllText(path, maxBytes);
        }
        catch (Files.InputFileException ex) when (ex.Problem == Files.InputFileProblem.TooLarge)
        {
            return null;
        }
    }
}
