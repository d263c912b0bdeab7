using System.Security.Cryptography;

namespace Halaman.Engine.Files;

/// <summary>
/// Writing the files the app makes (a QR card, a screenshot), and the checks before a stream is
/// opened onto a path the user gave (a recording, a log).
/// </summary>
public static class OutputFile
{
    /// <summary>
    /// Writes a whole file, or nothing: the bytes go into a new file of a random name in the
    /// target's folder (made exclusively, so nothing planted there is followed or reused),
    /// reach the disk, and then take the target's place in one rename. The target must be a
    /// regular file or a new name: a device, a FIFO, a folder or a link is refused untouched.
    /// Throws an <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>) saying why.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        if (InputFile.TypeAt(full, followLinks: false) is { } type && type != InputFile.TypeRegular)
        {
            throw new InputFileException(InputFileProblem.NotAFile, type switch
            {
                InputFile.TypeLink => "it is a link; give the path of a regular file or a new one.",
                InputFile.TypeFifo => "it is a named pipe (FIFO), not a regular file.",
                InputFile.TypeFolder => "it is a folder, not a file.",
                _ => "it is a device or a socket, not a regular file.",
            });
        }
        string folder = Path.GetDirectoryName(full)!;
        string temporary = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)) + ".partial");
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The error that stopped the write is the one to report.
            }
            throw;
        }
    }

    /// <summary>
    /// A stream onto a named pipe (a FIFO, or /dev/stdout into one), opened without waiting: a
    /// pipe no program reads is refused at once (opening it would hold the run with no line), and
    /// the one descriptor opened is the one written, so the reader sees one writer and one end.
    /// </summary>
    public static FileStream OpenPipe(string path)
    {
        int fd = InputFile.OpenForWritingNow(path, out int errno);
        if (fd < 0)
        {
            throw errno == 6
                ? new InputFileException(InputFileProblem.NotAFile, "it is a named pipe (FIFO) that no program is reading; start the reader first.")
                : new IOException(System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(errno) + ".");
        }
        InputFile.Blocking(fd);
        return new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
    }

    /// <summary>Whether <paramref name="path"/> is a named pipe (or leads to one): a stream onto it cannot seek.</summary>
    public static bool IsPipe(string path) => InputFile.TypeAt(path) == InputFile.TypeFifo;
}
