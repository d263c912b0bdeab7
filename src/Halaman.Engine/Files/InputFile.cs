using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Halaman.Engine.Files;

/// <summary>
/// The one way the app reads a file it was given (pictures, sounds, scene and book files,
/// profiles, scripts, traces, sensor files, camera pictures, dropped files, fonts).
/// <para>
/// The file is opened first and everything is checked on the opened handle, so nothing can be
/// swapped in between a check and the read: it must be a regular file (a FIFO, a device or a
/// socket is refused before a byte is read, and opening never waits for a writer), no larger
/// than the cap given, and, when a folder is given, really inside that folder once every link
/// is followed. What fails is an <see cref="IOException"/> whose message is one sentence
/// (<see cref="InputFileException"/>, or the runtime's <see cref="FileNotFoundException"/> and
/// <see cref="UnauthorizedAccessException"/> for a missing or forbidden file).
/// </para>
/// </summary>
/// <example><code>
/// byte[] png = InputFile.ReadAllBytes(path, 64 &lt;&lt; 20, insideFolder: bookFolder);
/// string json = InputFile.ReadAllText(path, 4 &lt;&lt; 20);
/// </code></example>
public static partial class InputFile
{
    /// <summary>The whole file. Throws as the class says.</summary>
    /// <param name="path">The file.</param>
    /// <param name="maxBytes">The most it may hold; a larger file is refused (<see cref="InputFileProblem.TooLarge"/>).</param>
    /// <param name="insideFolder">When given, the file must lie inside this folder, links followed.</param>
    public static byte[] ReadAllBytes(string path, long maxBytes, string? insideFolder = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var handle = Open(path, insideFolder, out long size);
        if (size > maxBytes)
            throw TooLarge(size, maxBytes);
        // The length said is a hint (the file may grow while it is read, or be a kernel file
        // that says 4096 and holds less): reading stops one byte past the cap.
        var buffer = new byte[(int)Math.Min(Math.Max(size + 1, 4096), maxBytes + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes)
                    throw TooLarge(total, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1));
            }
            int read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (read == 0)
                break;
            total += read;
        }
        if (total > maxBytes)
            throw TooLarge(total, maxBytes);
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>
    /// The whole file as text: UTF-8, or the encoding its byte order mark names, as
    /// <see cref="File.ReadAllText(string)"/> reads it. Throws as <see cref="ReadAllBytes"/>.
    /// </summary>
    public static string ReadAllText(string path, long maxBytes, string? insideFolder = null)
    {
        var bytes = ReadAllBytes(path, maxBytes, insideFolder);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static InputFileException TooLarge(long size, long max) =>
        new(InputFileProblem.TooLarge, $"it holds {Amount(size)}{(size > max ? "" : " or more")}; at most {Amount(max)} is read.");

    private static string Amount(long bytes) => bytes >= 1 << 20
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{bytes / (double)(1 << 20):0.#} MB")
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{bytes} bytes");

    private static SafeFileHandle Open(string path, string? insideFolder, out long size)
    {
        string full = Path.GetFullPath(path);
        if (!OperatingSystem.IsLinux())
            return OpenPortable(full, insideFolder, out size);
        var handle = OpenLinux(full);
        try
        {
            var (mode, length) = Status(handle);
            if (TypeProblem(mode) is { } problem)
                throw new InputFileException(InputFileProblem.NotAFile, problem);
            if (insideFolder != null)
            {
                string real = RealPathOf(handle);
                string root = RealFolder(insideFolder);
                if (!IsInside(root, real))
                    throw new InputFileException(InputFileProblem.Outside, $"it leads outside {Path.TrimEndingDirectorySeparator(root)} (to {real}).");
            }
            size = length;
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Whether <paramref name="path"/> (a full path, links followed) lies inside <paramref name="root"/>.</summary>
    internal static bool IsInside(string root, string path) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // The folder's own path with its links followed, taken from an opened handle as the file's is.
    private static string RealFolder(string folder)
    {
        using var handle = OpenLinux(Path.GetFullPath(folder));
        return RealPathOf(handle);
    }

    private static string RealPathOf(SafeFileHandle handle)
    {
        string link = "/proc/self/fd/" + handle.DangerousGetHandle().ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new FileInfo(link).LinkTarget
               ?? throw new InputFileException(InputFileProblem.Outside, "where it lies cannot be told (/proc is not mounted).");
    }

    private static string? TypeProblem(int mode) => (mode & 0xF000) switch
    {
        0x8000 => null,
        0x4000 => "it is a folder, not a file.",
        0x1000 => "it is a named pipe (FIFO), not a regular file.",
        0x2000 => "it is a character device, not a regular file.",
        0x6000 => "it is a block device, not a regular file.",
        0xC000 => "it is a socket, not a regular file.",
        _ => "it is not a regular file.",
    };

    private const int ReadOnly = 0;
    private const int NoControllingTerminal = 0x100; // O_NOCTTY
    private const int NonBlocking = 0x800; // O_NONBLOCK: a FIFO opens at once instead of waiting for a writer
    private const int CloseOnExec = 0x80000; // O_CLOEXEC

    private static SafeFileHandle OpenLinux(string full)
    {
        int fd;
        do
            fd = NativeOpen(full, ReadOnly | NoControllingTerminal | NonBlocking | CloseOnExec);
        while (fd < 0 && Marshal.GetLastPInvokeError() == 4); // EINTR
        if (fd < 0)
            throw OpenFailed(Marshal.GetLastPInvokeError(), full);
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    private static Exception OpenFailed(int errno, string full) => errno switch
    {
        2 => new FileNotFoundException("it does not exist.", full),
        13 or 1 => new UnauthorizedAccessException("permission denied."),
        6 => new InputFileException(InputFileProblem.NotAFile, "it is a socket or a device with nothing behind it, not a regular file."),
        20 => new InputFileException(InputFileProblem.Unreadable, "a part of its path is not a folder."),
        36 => new PathTooLongException("the path is too long."),
        40 => new InputFileException(InputFileProblem.Unreadable, "it has too many links in a row."),
        23 or 24 => new InputFileException(InputFileProblem.Unreadable, "too many files are open."),
        _ => new InputFileException(InputFileProblem.Unreadable, Marshal.GetPInvokeErrorMessage(errno) + "."),
    };

    private static (int Mode, long Size) Status(SafeFileHandle handle)
    {
        Span<byte> statx = stackalloc byte[256];
        // statx with an empty path and AT_EMPTY_PATH asks about the handle itself; its layout is
        // the same on every Linux architecture (the mode at 28, the size at 40).
        int result = NativeStatx(handle, "", 0x1000, 0x1 | 0x200, ref MemoryMarshal.GetReference(statx));
        if (result != 0)
            throw new InputFileException(InputFileProblem.Unreadable, Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()) + ".");
        int mode = BitConverter.ToUInt16(statx[28..30]);
        long size = BitConverter.ToInt64(statx[40..48]);
        return (mode, size);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeOpen(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeStatx(SafeFileHandle dirfd, string path, int flags, uint mask, ref byte buffer);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeStatxAt(int dirfd, string path, int flags, uint mask, ref byte buffer);

    /// <summary>
    /// The type bits of what lies at <paramref name="path"/> (links followed, or not with
    /// <paramref name="followLinks"/> false), or null when nothing is there or it cannot be told.
    /// </summary>
    internal static int? TypeAt(string path, bool followLinks = true)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        Span<byte> statx = stackalloc byte[256];
        // AT_FDCWD, and AT_SYMLINK_NOFOLLOW when links are not followed.
        if (NativeStatxAt(-100, Path.GetFullPath(path), followLinks ? 0 : 0x100, 0x1, ref MemoryMarshal.GetReference(statx)) != 0)
            return null;
        return BitConverter.ToUInt16(statx[28..30]) & 0xF000;
    }

    internal const int TypeRegular = 0x8000, TypeFifo = 0x1000, TypeLink = 0xA000, TypeFolder = 0x4000;

    /// <summary>Opens for writing without waiting: -1 (errno 6) when a FIFO has no reader.</summary>
    internal static int OpenForWritingNow(string path, out int errno)
    {
        int fd = NativeOpen(Path.GetFullPath(path), 1 | NoControllingTerminal | NonBlocking | CloseOnExec);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    [LibraryImport("libc", EntryPoint = "close")]
    internal static partial int NativeClose(int fd);

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    internal static partial int NativeFcntl(int fd, int command, int argument);

    /// <summary>Makes writes on a descriptor opened without waiting block again, as a stream's writes expect.</summary>
    internal static void Blocking(int fd)
    {
        int flags = NativeFcntl(fd, 3, 0); // F_GETFL
        if (flags >= 0)
            NativeFcntl(fd, 4, flags & ~NonBlocking); // F_SETFL
    }

    // Elsewhere the runtime's own checks stand in: attributes before opening, the path's links
    // followed after it.
    private static SafeFileHandle OpenPortable(string full, string? insideFolder, out long size)
    {
        var info = new FileInfo(full);
        if (info.Exists && (info.Attributes & (FileAttributes.Device | FileAttributes.Directory)) != 0)
            throw new InputFileException(InputFileProblem.NotAFile, "it is not a regular file.");
        var handle = File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        try
        {
            if (insideFolder != null)
            {
                string real = Assets.AssetPaths.RealPath(full);
                string root = Assets.AssetPaths.RealPath(Path.GetFullPath(insideFolder));
                if (!IsInside(root, real))
                    throw new InputFileException(InputFileProblem.Outside, $"it leads outside {root} (to {real}).");
            }
            size = RandomAccess.GetLength(handle);
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }
}

/// <summary>Why <see cref="InputFile"/> refused a file.</summary>
public enum InputFileProblem
{
    /// <summary>A FIFO, a device, a socket or a folder.</summary>
    NotAFile,

    /// <summary>Larger than the cap.</summary>
    TooLarge,

    /// <summary>Outside the folder it had to be in (through a link).</summary>
    Outside,

    /// <summary>The system would not open or describe it.</summary>
    Unreadable,
}

/// <summary>A file <see cref="InputFile"/> refused; the message is one sentence saying why, without the path.</summary>
public sealed class InputFileException(InputFileProblem problem, string message) : IOException(message)
{
    public InputFileProblem Problem { get; } = problem;
}
