using System.Net.Sockets;
using Halaman.Desktop.Devices.Nfc;

namespace Halaman.DeviceFakes;

/// <summary>
/// An NTAG213 tag for the virtual smart-card reader (vpcd): 45 pages of 4 bytes, the
/// capability container E1 10 12 00 on page 3 (144 bytes of data from page 4), answering the
/// PC/SC commands a reader maps onto Type 2 tags: GET DATA for the id, READ BINARY of four
/// pages, UPDATE BINARY of one. Laying it on connects to vpcd (which then tells pcscd a card
/// is present); lifting it closes the connection. vpcd's wire format: a 2-byte big-endian
/// length, then a 1-byte control (00 off, 01 on, 02 reset, 04 the ATR) or a command.
/// </summary>
public sealed class NtagEmulator : IDisposable
{
    public const int Port = 35963;
    public const int Pages = 45;
    public const int DataPages = 36;

    // A contactless storage card as PC/SC names one: standard 14443-3 (03), card 00 03 (Ultralight kind).
    private static readonly byte[] Atr = [0x3B, 0x8F, 0x80, 0x01, 0x80, 0x4F, 0x0C, 0xA0, 0x00, 0x00, 0x03, 0x06, 0x03, 0x00, 0x03, 0x00, 0x00, 0x00, 0x00, 0x68];

    private readonly object gate = new();
    private readonly string host;
    private readonly int port;
    private TcpClient? client;
    private Task? serving;
    private int commandsSinceLaid;

    public NtagEmulator(byte[] uid, string host = "127.0.0.1", int port = Port)
    {
        Uid = uid;
        this.host = host;
        this.port = port;
        Array.Copy(uid, Memory, Math.Min(uid.Length, 8));
        Memory[12] = 0xE1;
        Memory[13] = 0x10;
        Memory[14] = 0x12;
        Memory[15] = 0x00;
        Memory[16] = 0x03; // an empty NDEF message, as a fresh tag comes
        Memory[17] = 0x00;
        Memory[18] = 0xFE;
    }

    public byte[] Uid { get; }

    /// <summary>All 45 pages.</summary>
    public byte[] Memory { get; } = new byte[Pages * 4];

    /// <summary>Set: the capability container says read-only and the lock bytes are set, so writes are refused.</summary>
    public bool Locked
    {
        get => Memory[15] != 0;
        set
        {
            Memory[15] = value ? (byte)0x0F : (byte)0x00;
            Memory[10] = Memory[11] = value ? (byte)0xFF : (byte)0x00;
        }
    }

    /// <summary>
    /// The command (counted from 1 each time the tag is laid on) at which the tag is taken away
    /// in the middle: it gives no answer and the connection ends, as a card lifted mid-read
    /// (2: after the id, at the first page read); 0: never.
    /// </summary>
    public int LiftAtCommand { get; set; }

    /// <summary>Commands answered so far.</summary>
    public int Commands { get; private set; }

    /// <summary>Controls from the reader so far (power, reset, the ATR: pcscd asks for the ATR as it polls).</summary>
    public int Controls { get; private set; }

    /// <summary>Raised after each command was answered, and when the connection ends.</summary>
    public event Action? Answered;

    /// <summary>Writes an NDEF message (or any bytes) into the data area from page 4.</summary>
    public void SetData(byte[] data)
    {
        Array.Clear(Memory, 16, DataPages * 4);
        Array.Copy(data, 0, Memory, 16, Math.Min(data.Length, DataPages * 4));
    }

    /// <summary>The data area, from page 4.</summary>
    public byte[] Data => Memory.AsSpan(16, DataPages * 4).ToArray();

    public bool IsOnReader
    {
        get
        {
            lock (gate)
                return client != null;
        }
    }

    /// <summary>Lays the tag on the reader: connects to vpcd.</summary>
    public void Lay()
    {
        lock (gate)
        {
            if (client != null)
                return;
            var c = new TcpClient();
            c.Connect(host, port);
            c.NoDelay = true;
            client = c;
            commandsSinceLaid = 0;
            serving = Task.Run(() => Serve(c));
        }
    }

    /// <summary>Lifts the tag off the reader: the connection closes and vpcd tells pcscd the card is gone.</summary>
    public void Lift()
    {
        Task? s;
        lock (gate)
        {
            client?.Close();
            client = null;
            s = serving;
            serving = null;
        }
        try
        {
            s?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task Serve(TcpClient c)
    {
        try
        {
            var stream = c.GetStream();
            var header = new byte[2];
            var message = new byte[512];
            while (true)
            {
                await stream.ReadExactlyAsync(header).ConfigureAwait(false);
                int length = header[0] << 8 | header[1];
                if (length > message.Length)
                    return;
                await stream.ReadExactlyAsync(message.AsMemory(0, length)).ConfigureAwait(false);
                byte[]? answer = length == 1 ? Control(message[0]) : Command(message.AsSpan(0, length));
                if (answer == null && length != 1)
                {
                    // Lifted in the middle of a read: no answer, the connection just ends.
                    lock (gate)
                    {
                        if (client == c)
                            client = null;
                    }
                    c.Close();
                    return;
                }
                if (answer != null)
                {
                    var framed = new byte[answer.Length + 2];
                    framed[0] = (byte)(answer.Length >> 8);
                    framed[1] = (byte)answer.Length;
                    answer.CopyTo(framed, 2);
                    await stream.WriteAsync(framed).ConfigureAwait(false);
                }
                if (length != 1)
                    Commands++;
                else
                    Controls++;
                Answered?.Invoke();
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException or EndOfStreamException)
        {
        }
        finally
        {
            Answered?.Invoke();
        }
    }

    private static byte[]? Control(byte control) => control == 0x04 ? Atr : null;

    private byte[]? Command(ReadOnlySpan<byte> apdu)
    {
        if (++commandsSinceLaid == LiftAtCommand)
            return null;
        if (apdu.Length < 4 || apdu[0] != 0xFF)
            return [0x6E, 0x00];
        lock (Memory)
        {
            switch (apdu[1])
            {
                case 0xCA when apdu[2] == 0x00:
                    return [.. Uid, 0x90, 0x00];
                case 0xB0:
                    {
                        int page = apdu[3];
                        if (page >= Pages)
                            return [0x6A, 0x82];
                        var answer = new byte[18];
                        // A Type 2 READ wraps round past the last page.
                        for (int i = 0; i < 16; i++)
                            answer[i] = Memory[(page * 4 + i) % Memory.Length];
                        answer[16] = 0x90;
                        return answer;
                    }
                case 0xD6:
                    {
                        int page = apdu[3];
                        if (apdu.Length < 9 || apdu[4] != 4)
                            return [0x67, 0x00];
                        // Pages 0 to 3 are the id, the lock bytes and the container; a locked tag takes nothing.
                        if (page < 4 || page >= 4 + DataPages || Locked)
                            return [0x69, 0x82];
                        apdu.Slice(5, 4).CopyTo(Memory.AsSpan(page * 4));
                        return [0x90, 0x00];
                    }
                default:
                    return [0x6D, 0x00];
            }
        }
    }

    public void Dispose() => Lift();

    /// <summary>A tag holding one record, as the command line and tests lay it on.</summary>
    public static NtagEmulator WithRecord(byte[] uid, NdefRecord? record, int port = Port)
    {
        var tag = new NtagEmulator(uid, "127.0.0.1", port);
        if (record != null)
            tag.SetData(Ndef.Tlv(Ndef.Message([record])));
        return tag;
    }
}
