using System.Text;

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
    /// <remarks>The path is the user's own text: its control characters are shown escaped, in this line and the next.</remarks>
    public static string CannotWrite(string what, string path, Exception ex) => SceneFiles.SceneLoadContext.Printable($"Cannot write {what} {path}: {Reason(ex, path)}", int.MaxValue);

    /// <summary>"Cannot read WHAT PATH: REASON"</summary>
    public static string CannotRead(string what, string path, Exception ex) => SceneFiles.SceneLoadContext.Printable($"Cannot read {what} {path}: {Reason(ex, path)}", int.MaxValue);

    /// <summary>
    /// The whole file, or null when it holds more than <paramref name="maxBytes"/>. The length
    /// the file system gives is not trusted: a device such as /dev/zero says 0 and never ends,
    /// so reading stops one byte past the limit. Throws what opening and reading throw.
    /// </summary>
    public static byte[]? ReadAllBytes(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        long said = 0;
        if (stream.CanSeek)
        {
            said = stream.Length;
            if (said > maxBytes)
                return null;
        }
        var buffer = new byte[(int)Math.Min(Math.Max(said + 1, 4096), maxBytes + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes)
                    return null;
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1));
            }
            int read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
                break;
            total += read;
        }
        if (total > maxBytes)
            return null;
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>
    /// The whole file as text (UTF-8, or the encoding its byte order mark names, as
    /// <see cref="File.ReadAllText(string)"/> reads it), or null when it holds more than
    /// <paramref name="maxBytes"/>; see <see cref="ReadAllBytes"/>.
    /// </summary>
    public static string? ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        if (bytes == null)
            return null;
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
