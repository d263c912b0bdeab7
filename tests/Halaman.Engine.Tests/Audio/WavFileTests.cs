/*
 * Checks the WAV writer and reader against each other, and the streaming writer when the disk runs
 * out. Recordings are written to memory, then decoded and compared, so a wrong size or sample
 * shows up in the clip. Two small streams stand in for a full disk: FillingStream takes bytes up
 * to a limit, and FullFile opens a real file but refuses every write. The last test feeds
 * hand-made headers to the decoder and compares the whole error message.
 */
using Halaman.Engine.Audio;

namespace Halaman.Engine.Tests.Audio;

public sealed class WavFileTests
{
    /// <summary>
    /// Eight interleaved values, so four stereo frames, with both ends of the range included.
    /// </summary>
    private static readonly float[] Stereo = { 0f, 0.25f, -0.5f, 0.75f, 1f, -1f, 0.125f, -0.125f };

    /// <summary>
    /// The 16-bit form may be off by one step of 1/32767; the float form has to match but for the
    /// tiny margin added in the check.
    /// </summary>
    [Theory]
    [InlineData(false, 1f / 32767)]
    [InlineData(true, 0f)]
    public void Samples_written_come_back_from_the_file(bool asFloat, float tolerance)
    {
        using var stream = new MemoryStream();
        WavFile.Write(stream, Stereo, channels: 2, sampleRate: 22050, asFloat);

        var clip = WavFile.Decode(stream.ToArray(), "round");
        Assert.Equal((2, 22050, 4), (clip.Channels, clip.SampleRate, clip.FrameCount));
        for (int i = 0; i < Stereo.Length; i++)
            Assert.InRange(clip.Samples[i], Stereo[i] - tolerance - 1e-6f, Stereo[i] + tolerance + 1e-6f);
    }

    [Fact]
    public void A_recording_written_block_by_block_has_the_right_sizes_and_clips_loud_samples()
    {
        using var stream = new MemoryStream();
        // The writer is disposed before decoding, so that the file is finished.
        // MemoryStream.ToArray still works should the stream have been closed with it.
        using (var writer = new WavStreamWriter(stream, 1, 8000))
        {
            writer.Append(new[] { 0.5f, 2f });
            writer.Append(new[] { -3f });
            Assert.Equal(3, writer.FramesWritten);
        }
        var clip = WavFile.Decode(stream.ToArray(), "rec");
        Assert.Equal(3, clip.FrameCount);
        // Samples beyond the range are held at its ends: 2 becomes 1 and -3 becomes -1. Rounding
        // hides the 16-bit error in 0.5.
        Assert.Equal(new[] { 0.5f, 1f, -1f }, clip.Samples.Select(s => MathF.Round(s, 3)));
    }

    [Fact]
    public void A_disk_that_fills_mid_recording_leaves_a_valid_file_with_every_block_written_before()
    {
        // Room for the header and two and a half stereo blocks of four frames: the third block fails part-way.
        using var disk = new FillingStream(44 + 16 * 2 + 8);
        var writer = new WavStreamWriter(disk, 2, 48000);
        var block = new float[] { 0.5f, -0.5f, 0.25f, -0.25f, 0.125f, -0.125f, 0f, 1f };
        writer.Append(block);
        writer.Append(block);

        var ex = Assert.Throws<IOException>(() => writer.Append(block));
        writer.Dispose();

        Assert.Contains("No space left", ex.Message);
        Assert.True(writer.Failed);
        var clip = WavFile.Decode(disk.ToArray(), "full");
        // Two whole blocks of four frames count; the half-written third must not appear in the
        // decoded clip.
        Assert.Equal(8, clip.FrameCount);
        Assert.Equal(block.Concat(block).Select(v => MathF.Round(v, 3)), clip.Samples.Select(v => MathF.Round(v, 3)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recording_that_cannot_write_its_header_leaves_no_file_of_its_own(bool existedBefore)
    {
        string dir = Path.Combine(Path.GetTempPath(), "halaman-wav-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "take.wav");
            if (existedBefore)
                File.WriteAllText(path, "an older take");

            // The factory replaces the way the file is opened, so the first write fails on a file
            // that really exists on disk.
            var ex = Assert.Throws<IOException>(() => WavStreamWriter.Create(path, 2, 48000, false, (p, mode) => new FullFile(p, mode)));

            Assert.Contains("No space left", ex.Message);
            // A file the call itself created must be gone, while one that was there before must
            // still exist; its content is not compared.
            Assert.Equal(existedBefore, File.Exists(path));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A file on a disk that is full: it opens, but takes no byte.</summary>
    private sealed class FullFile(string path, FileMode mode) : FileStream(path, mode, FileAccess.ReadWrite)
    {
        /// <summary>
        /// Both overloads are overridden, so the failure comes whichever one the writer uses.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");

        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }

    /// <summary>A disk with a fixed room: a write past it puts in what fits and then fails, as a full disk does.</summary>
    private sealed class FillingStream(int room) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Room is measured from the current position, so going back to rewrite earlier bytes
            // still works on a full disk. Past the limit the clamp gives 0 and nothing is written.
            int fits = (int)Math.Clamp(room - Position, 0, count);
            base.Write(buffer, offset, fits);
            if (fits < count)
                throw new IOException("No space left on device");
        }

        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    [Theory]
    [InlineData("not a wav at all", "it is not a WAV file (no RIFF/WAVE header)")]
    [InlineData("RIFF\0\0\0\0WAVEdata\0\0\0\0", "it has no format chunk")]
    [InlineData("RIFF\0\0\0\0WAVEfmt \u0010\0\0\0\u0001\0\t\0@\u001F\0\0\0\0\0\0\0\0\u0010\0data\0\0\0\0",
        "it declares 9 channels at 8000 Hz; a sound may have 1 to 8 channels at 1000 to 384000 Hz")]
    [InlineData("RIFF\0\0\0\0WAVEfmt \u0010\0\0\0\u0001\0\u0002\0\u0010\0\0\0\0\0\0\0\0\0\u0010\0data\0\0\0\0",
        "it declares 2 channels at 16 Hz; a sound may have 1 to 8 channels at 1000 to 384000 Hz")]
    public void A_broken_file_says_what_is_wrong(string content, string message)
    {
        // All characters in the rows are below 128, so ASCII encoding turns each into exactly one
        // byte and the header offsets hold.
        var ex = Assert.Throws<InvalidDataException>(() => WavFile.Decode(System.Text.Encoding.ASCII.GetBytes(content), "x"));
        Assert.Equal(message, ex.Message);
    }
}
