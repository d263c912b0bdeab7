using System.Buffers.Text;
using System.Net.WebSockets;
using BenchmarkDotNet.Attributes;
using Halaman.Desktop.Devices.Phone;

namespace Halaman.Bench;

/// <summary>
/// A phone sample's path from the socket to the sensors: the WebSocket's frame read into the
/// connection's buffer, the JSON read where it lies, the sample placed in the stream, and a
/// frame reading it. The goals: at most one buffer per message (here: none; the connection's
/// buffer is made once) and under 50 µs a sample. The socket's far end is a stream that hands
/// out one text frame per read, each sample 20 ms after the last, as a 50 Hz phone sends them.
/// </summary>
[MemoryDiagnoser]
public class PhoneStreamBenchmark
{
    private readonly byte[] buffer = new byte[PhoneMessage.MaxBytes];
    private PhoneSensorSource source = null!;
    private WebSocket socket = null!;
    private double now;

    [GlobalSetup]
    public void Setup()
    {
        source = new PhoneSensorSource(new Uri("ws://127.0.0.1:9/"), () => now);
        socket = WebSocket.CreateFromStream(new PhoneFrames(), new WebSocketCreationOptions { IsServer = false, KeepAliveInterval = TimeSpan.Zero });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        socket.Dispose();
        source.Dispose();
    }

    [Benchmark]
    public float SocketToSensors()
    {
        // The stream's reads complete at once, so the receive finishes without waiting.
        var pending = PhoneWebSocketProtocol.ReceiveMessage(socket, buffer, CancellationToken.None);
        int length = pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();
        now += 0.02;
        source.Receive(buffer.AsSpan(0, length));
        return source.ReadMagnetometer(now).Z;
    }

    /// <summary>A server's side of the connection: endless unmasked text frames of samples.</summary>
    private sealed class PhoneFrames : Stream
    {
        private readonly byte[] frame = new byte[128];
        private int length, offset;
        private long sample;

        public override int Read(Span<byte> destination)
        {
            if (offset == length)
                Next();
            int n = Math.Min(destination.Length, length - offset);
            frame.AsSpan(offset, n).CopyTo(destination);
            offset += n;
            return n;
        }

        public override ValueTask<int> ReadAsync(Memory<byte> destination, CancellationToken token = default) => new(Read(destination.Span));

        public override int Read(byte[] array, int start, int count) => Read(array.AsSpan(start, count));

        private void Next()
        {
            var body = frame.AsSpan(2);
            int n = 0;
            Append(body, ref n, "{\"accuracy\":3,\"timestamp\":"u8);
            Utf8Formatter.TryFormat(sample++ * 20_000_000L, body[n..], out int w);
            n += w;
            Append(body, ref n, ",\"values\":[18.25,-6.5,"u8);
            Utf8Formatter.TryFormat(78 + (sample & 7) * 0.125, body[n..], out w);
            n += w;
            Append(body, ref n, "]}"u8);
            frame[0] = 0x81; // the last frame of a text message
            frame[1] = (byte)n;
            length = n + 2;
            offset = 0;
        }

        private static void Append(Span<byte> into, ref int n, ReadOnlySpan<byte> text)
        {
            text.CopyTo(into[n..]);
            n += text.Length;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] array, int start, int count) { }
    }
}
