using System.Diagnostics;
using static Halaman.Desktop.Tests.CommandRun;

namespace Halaman.Desktop.Tests.Headless;

/// <summary>
/// What an output is written onto: a card replaces only a regular file (or makes a new one),
/// never a device, a FIFO or a link, and a file planted beside it changes nothing; a recording
/// into a pipe streams when a program reads it and is refused at once when none does.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class OutputTargetTests
{
    private static void Make(string program, params string[] args)
    {
        using var p = Process.Start(program, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("fifo", "it is a named pipe (FIFO), not a regular file.")]
    [InlineData("device", "it is a device or a socket, not a regular file.")]
    [InlineData("link", "it is a link; give the path of a regular file or a new one.")]
    public void A_card_is_never_written_onto_a_device_a_fifo_or_a_link(string what, string reason)
    {
        using var dir = new TempFolder();
        string target = dir.Combine("card.png");
        string outside = dir.File("outside.txt", "keep me");
        switch (what)
        {
            case "fifo":
                Make("mkfifo", target);
                break;
            case "device":
                Make("mknod", target, "c", "1", "3"); // what /dev/null is
                break;
            case "link":
                File.CreateSymbolicLink(target, outside);
                break;
        }
        var (code, _, error) = Run("qr", "make", "abc", target);

        Assert.Equal(2, code);
        Assert.Equal($"halaman: Cannot write the QR card {target}: {reason}\n", error.ReplaceLineEndings("\n"));
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Equal(what == "link" ? FileAttributes.ReparsePoint : 0, File.GetAttributes(target) & FileAttributes.ReparsePoint);
        Assert.Single(Directory.GetFiles(dir.Path), f => f.EndsWith(".partial", StringComparison.Ordinal) == false && f.EndsWith("outside.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void A_partial_file_planted_beside_the_card_does_not_redirect_it()
    {
        using var dir = new TempFolder();
        string outside = dir.File("elsewhere/victim.txt", "keep me");
        string target = dir.Combine("card.png");
        File.CreateSymbolicLink(target + ".partial", outside);
        File.WriteAllText(target, "an earlier card");

        var (code, _, error) = Run("qr", "make", "abc", target);

        Assert.True(code == 0, error);
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(target)[..4]);
        Assert.Equal(["card.png", "card.png.partial"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName).Where(n => n!.StartsWith("card", StringComparison.Ordinal)).Order());
    }

    [Fact]
    public async Task A_recording_into_a_fifo_no_program_reads_is_refused_at_once_in_one_line()
    {
        using var dir = new TempFolder();
        string fifo = dir.Combine("audio.wav");
        Make("mkfifo", fifo);
        var run = Task.Run(() => Run("run", "--headless", "--frames", "3", "--data-dir", dir.Combine("data"), "--record-audio", fifo));
        var (code, _, error) = await run.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(2, code);
        Assert.Equal($"halaman: Cannot write the audio recording {fifo}: it is a named pipe (FIFO) that no program is reading; start the reader first.\n", error.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_recording_into_a_fifo_a_program_reads_streams_with_a_header_of_unknown_length()
    {
        using var dir = new TempFolder();
        string fifo = dir.Combine("audio.wav");
        Make("mkfifo", fifo);
        // The reader is there first, as a player started before the run would be. It holds the
        // pipe open both ways, so it opens at once, and the six frames fit in the pipe's buffer.
        using var reader = new FileStream(fifo, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);

        var (code, _, error) = Run("run", "--headless", "--frames", "6", "--data-dir", dir.Combine("data"), "--record-audio", fifo);
        Assert.True(code == 0, error);

        var bytes = new byte[44 + 4800 * 4]; // six frames of 1/60 s, 48 kHz stereo 16-bit
        reader.ReadExactly(bytes);
        Assert.Equal("RIFF"u8.ToArray(), bytes[..4]);
        Assert.Equal(uint.MaxValue, System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("data"u8.ToArray(), bytes[36..40]);
    }
}
