/*
 * Turns interleaved float samples into a 16-bit PCM WAV file. The constructor writes a 44-byte
 * header, Append adds samples after it and counts their bytes, and Dispose writes that count into
 * the header before closing the file. Append relies on the stream standing at the end of the data.
 */
using System.Buffers.Binary;

namespace Halaman.Desktop.Sound;

/// <summary>Streams 16-bit PCM WAV; the header's sizes are patched on every flush so a cut-off file still plays.</summary>
public sealed class PcmWavWriter : IDisposable
{
    private readonly FileStream stream;
    private readonly int channels;
    private long dataBytes;
    private byte[] buffer = new byte[8192];

    public PcmWavWriter(string path, int channels, int sampleRate)
    {
        this.channels = channels;
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        stream.Write(h);
        PatchSizes();
    }

    /// <summary>Frames (samples per channel) written so far.</summary>
    public long FramesWritten => dataBytes / (2 * channels);

    public void Append(ReadOnlySpan<float> interleaved)
    {
        int bytes = interleaved.Length * 2;
        if (buffer.Length < bytes)
            buffer = new byte[bytes];
        for (int i = 0; i < interleaved.Length; i++)
        {
            // Clamping keeps the product within a short: 1.5 becomes 32767, where unclamped it
            // would be about 49150.
            float v = Math.Clamp(interleaved[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(i * 2), (short)MathF.Round(v * 32767f));
        }
        // The buffer is kept between calls and may be longer than this block, so only the bytes
        // just filled go out.
        stream.Write(buffer, 0, bytes);
        dataBytes += bytes;
    }

    private void PatchSizes()
    {
        long end = stream.Position;
        Span<byte> n = stackalloc byte[4];
        stream.Position = 4;
        // The RIFF size leaves out the file's first 8 bytes: 44 - 8 = 36, plus the data, capped at
        // int.MaxValue.
        BinaryPrimitives.WriteInt32LittleEndian(n, (int)Math.Min(int.MaxValue, 36 + dataBytes));
        stream.Write(n);
        stream.Position = 40;
        BinaryPrimitives.WriteInt32LittleEndian(n, (int)Math.Min(int.MaxValue, dataBytes));
        stream.Write(n);
        // Back to the end, or the next Append would overwrite the first samples.
        stream.Position = end;
        stream.Flush();
    }

    public void Dispose()
    {
        PatchSizes();
        stream.Dispose();
    }
}
