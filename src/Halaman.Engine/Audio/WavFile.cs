using System.Buffers.Binary;
using System.Text;

namespace Halaman.Engine.Audio;

/// <summary>Reads and writes RIFF WAVE files: PCM 8/16/24/32-bit and 32/64-bit float, mono or more channels.</summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Decodes a WAV file's bytes to a clip; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("it is not a WAV file (no RIFF/WAVE header)");
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        ReadOnlySpan<byte> samples = default;
        bool haveData = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // Streamed writers leave the size at its maximum; take what is there.
            int available = (int)Math.Min(size, data.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                    throw new InvalidDataException("its format chunk is too short");
                var f = data.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible && available >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = data.Slice(body, available);
                haveData = true;
            }
            pos = body + available + (available & 1);
            if (haveFormat && haveData)
                break;
        }
        if (!haveFormat)
            throw new InvalidDataException("it has no format chunk");
        if (!haveData)
            throw new InvalidDataException("it has no data chunk");
        if (AudioClip.FormatProblem(channels, rate) is { } problem)
            throw new InvalidDataException(problem);

        float[] result;
        int bytesPer = bits / 8;
        if (format == FormatPcm && bits is 8 or 16 or 24 or 32)
        {
            int n = samples.Length / bytesPer;
            result = new float[n];
            for (int i = 0; i < n; i++)
            {
                var s = samples.Slice(i * bytesPer, bytesPer);
                result[i] = bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
        }
        else if (format == FormatFloat && bits is 32 or 64)
        {
            int n = samples.Length / bytesPer;
            result = new float[n];
            for (int i = 0; i < n; i++)
            {
                var s = samples.Slice(i * bytesPer, bytesPer);
                result[i] = bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s);
            }
        }
        else
        {
            throw new InvalidDataException($"its sample format ({format}, {bits}-bit) is not supported; use 16-bit PCM or 32-bit float");
        }
        int whole = result.Length / channels * channels;
        if (whole != result.Length)
            Array.Resize(ref result, whole);
        return new AudioClip(name, result, channels, rate);
    }

    /// <summary>Writes interleaved float samples as a WAV file, 16-bit PCM (clipped) or 32-bit float.</summary>
    public static void Write(Stream stream, ReadOnlySpan<float> interleaved, int channels, int sampleRate, bool asFloat = false)
    {
        var writer = new WavStreamWriter(stream, channels, sampleRate, asFloat);
        writer.Append(interleaved);
        writer.Finish();
    }

    /// <summary>Writes a clip to a file.</summary>
    public static void Write(string path, AudioClip clip, bool asFloat = false)
    {
        using var file = File.Create(path);
        Write(file, clip.Samples, clip.Channels, clip.SampleRate, asFloat);
    }

    internal static void WriteHeader(Stream stream, int channels, int sampleRate, bool asFloat, long dataBytes)
    {
        Span<byte> h = stackalloc byte[44];
        int bits = asFloat ? 32 : 16;
        int blockAlign = channels * bits / 8;
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        Encoding.ASCII.GetBytes("RIFF", h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        Encoding.ASCII.GetBytes("WAVEfmt ", h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], asFloat ? FormatFloat : FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], (ushort)bits);
        Encoding.ASCII.GetBytes("data", h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        stream.Write(h);
    }
}

/// <summary>
/// Writes a WAV file block by block, as the host records what the mixer renders; the sizes
/// in the header are filled in by <see cref="Finish"/> (or on dispose).
/// </summary>
public sealed class WavStreamWriter : IDisposable
{
    private readonly Stream stream;
    private readonly long start;
    private readonly long dataStart;
    private readonly bool ownsStream;
    private long dataBytes;
    private bool finished;
    private byte[] buffer = Array.Empty<byte>();

    public WavStreamWriter(Stream stream, int channels, int sampleRate, bool asFloat = false, bool ownsStream = false)
    {
        this.stream = stream;
        this.ownsStream = ownsStream;
        Channels = channels;
        SampleRate = sampleRate;
        AsFloat = asFloat;
        // A pipe cannot go back to fill in the sizes: its header says "unknown length" (the
        // largest sizes), which players read as "until the stream ends".
        Streaming = !stream.CanSeek;
        start = Streaming ? 0 : stream.Position;
        WavFile.WriteHeader(stream, channels, sampleRate, asFloat, Streaming ? uint.MaxValue : 0);
        dataStart = Streaming ? 44 : stream.Position;
    }

    /// <summary>
    /// Opens a file for writing. Each append goes straight to the file (no buffer of its own), so
    /// when the disk fills the samples counted are the samples on disk.
    /// A file this call made that could not take even the header (a full disk) is removed, so no
    /// empty recording is left behind; a file that was there before is never removed.
    /// </summary>
    public static WavStreamWriter Create(string path, int channels, int sampleRate, bool asFloat = false)
    {
        // A named pipe (a FIFO, or /dev/stdout into one) is written as a stream, and only when a
        // program reads it: opening one with no reader would hold the run with no line.
        if (Files.OutputFile.IsPipe(path))
            return new WavStreamWriter(Files.OutputFile.OpenPipe(path), channels, sampleRate, asFloat, ownsStream: true);
        return Create(path, channels, sampleRate, asFloat, static (p, mode) => new FileStream(p, mode, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0));
    }

    /// <summary>The most sample bytes a WAV file's header can count (its sizes are 32 bits).</summary>
    public const long MaxDataBytes = uint.MaxValue - 36 - 1;

    /// <summary>True when the output cannot seek (a pipe): the header says the length is unknown and is never filled in.</summary>
    public bool Streaming { get; }

    /// <summary><see cref="Create(string, int, int, bool)"/> with the file opened by <paramref name="open"/> (tests give a disk that is full).</summary>
    internal static WavStreamWriter Create(string path, int channels, int sampleRate, bool asFloat, Func<string, FileMode, FileStream> open)
    {
        FileStream file;
        bool made;
        try
        {
            // Opening with CreateNew tells whether this run makes the file.
            file = open(path, FileMode.CreateNew);
            made = true;
        }
        catch (IOException) when (File.Exists(path))
        {
            file = open(path, FileMode.Create);
            made = false;
        }
        try
        {
            return new(file, channels, sampleRate, asFloat, ownsStream: true);
        }
        catch
        {
            file.Dispose();
            if (made)
            {
                try
                {
                    File.Delete(path);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // The error that stopped the recording is the one to report.
                }
            }
            throw;
        }
    }

    /// <summary>True once a write failed; the file was closed off at the last whole sample frame written.</summary>
    public bool Failed { get; private set; }

    public int Channels { get; }

    public int SampleRate { get; }

    public bool AsFloat { get; }

    /// <summary>Frames written so far.</summary>
    public long FramesWritten => dataBytes / (Channels * (AsFloat ? 4 : 2));

    /// <summary>Appends interleaved samples.</summary>
    public void Append(ReadOnlySpan<float> interleaved)
    {
        int per = AsFloat ? 4 : 2;
        int need = interleaved.Length * per;
        if (buffer.Length < need)
            buffer = new byte[need];
        var span = buffer.AsSpan(0, need);
        for (int i = 0; i < interleaved.Length; i++)
        {
            float v = interleaved[i];
            if (AsFloat)
            {
                BinaryPrimitives.WriteSingleLittleEndian(span[(i * 4)..], v);
            }
            else
            {
                float c = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
                BinaryPrimitives.WriteInt16LittleEndian(span[(i * 2)..], (short)MathF.Round(c * 32767f));
            }
        }
        if (finished)
            throw new InvalidOperationException("The WAV file is finished; nothing more can be appended.");
        if (!Streaming && dataBytes + need > MaxDataBytes)
        {
            // Past here the header could not say how long the recording is: it ends whole.
            Finish();
            Failed = true;
            throw new IOException("it reached 4 GB, the most a WAV file can hold.");
        }
        try
        {
            stream.Write(span);
        }
        catch (IOException)
        {
            Salvage();
            throw;
        }
        dataBytes += need;
    }

    // A write failed part-way (a full disk): cut the file back to the samples written before it and
    // give the header those sizes, so what was recorded stays a valid WAV file.
    private void Salvage()
    {
        Failed = true;
        finished = true;
        if (Streaming)
            return; // what went down the pipe is the reader's
        try
        {
            stream.SetLength(dataStart + dataBytes);
            stream.Position = start;
            WavFile.WriteHeader(stream, Channels, SampleRate, AsFloat, dataBytes);
            stream.Flush();
        }
        catch (Exception ex) when (ex is IOException or NotSupportedException)
        {
            // Not even the header could be written (a device that takes no bytes at all).
        }
    }

    /// <summary>Fills in the header's sizes and flushes.</summary>
    public void Finish()
    {
        if (finished)
            return;
        finished = true;
        if (Streaming)
        {
            stream.Flush();
            return;
        }
        long end = stream.Position;
        stream.Position = start;
        WavFile.WriteHeader(stream, Channels, SampleRate, AsFloat, dataBytes);
        stream.Position = end;
        stream.Flush();
    }

    public void Dispose()
    {
        try
        {
            Finish();
        }
        finally
        {
            if (ownsStream)
                stream.Dispose();
        }
    }
}
