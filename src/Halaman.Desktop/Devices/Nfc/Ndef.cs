using System.Text;

namespace Halaman.Desktop.Devices.Nfc;

/// <summary>One NDEF record: its type name format, type and payload, and its meaning for the two well-known kinds.</summary>
public sealed record NdefRecord(byte Tnf, byte[] Type, byte[] Payload)
{
    public const byte TnfWellKnown = 1;

    public bool IsUri => Tnf == TnfWellKnown && Type is [(byte)'U'];

    public bool IsText => Tnf == TnfWellKnown && Type is [(byte)'T'];

    /// <summary>A URI record's URI with its prefix put back, a text record's text; null for other records or a payload that is not one.</summary>
    public string? Value => IsUri ? Ndef.UriOf(Payload) : IsText ? Ndef.TextOf(Payload, out _) : null;

    /// <summary>A text record's language code ("id", "en-US"); null for others.</summary>
    public string? Language => IsText && Ndef.TextOf(Payload, out string language) != null ? language : null;

    public static NdefRecord Uri(string uri) => new(TnfWellKnown, [(byte)'U'], Ndef.UriPayload(uri));

    public static NdefRecord Text(string text, string language) => new(TnfWellKnown, [(byte)'T'], Ndef.TextPayload(text, language));
}

/// <summary>Why a tag's memory did not give an NDEF message.</summary>
public enum NdefProblem
{
    None,
    /// <summary>No NDEF TLV before the terminator: a blank tag.</summary>
    Empty,
    /// <summary>A TLV or record runs past the memory read, or its flags do not fit together.</summary>
    Broken,
}

/// <summary>
/// NDEF messages as NFC Forum Type 2 tags hold them: TLVs from page 4 (00 padding, 01/02
/// lock and memory control, 03 the message, FE the end), the message a run of records with
/// MB/ME/CF/SR/IL flags and a type name format; URI records with their prefix table, text
/// records with their language code.
/// </summary>
public static class Ndef
{
    private const byte Mb = 0x80, Me = 0x40, Cf = 0x20, Sr = 0x10, Il = 0x08;

    /// <summary>The URI prefixes a URI record's first byte stands for.</summary>
    public static readonly string[] UriPrefixes =
    [
        "", "http://www.", "https://www.", "http://", "https://", "tel:", "mailto:", "ftp://anonymous:anonymous@",
        "ftp://ftp.", "ftps://", "sftp://", "smb://", "nfs://", "ftp://", "dav://", "news:", "telnet://", "imap:",
        "rtsp://", "urn:", "pop:", "sip:", "sips:", "tftp:", "btspp://", "btl2cap://", "btgoep://", "tcpobex://",
        "irdaobex://", "file://", "urn:epc:id:", "urn:epc:tag:", "urn:epc:pat:", "urn:epc:raw:", "urn:epc:", "urn:nfc:",
    ];

    /// <summary>Finds the NDEF TLV in a tag's user memory (from page 4) and reads its message.</summary>
    public static NdefProblem ReadTlv(ReadOnlySpan<byte> memory, out List<NdefRecord> records)
    {
        records = new List<NdefRecord>();
        int i = 0;
        while (i < memory.Length)
        {
            byte t = memory[i++];
            if (t == 0x00)
                continue;
            if (t == 0xFE)
                return NdefProblem.Empty;
            if (i >= memory.Length)
                return NdefProblem.Broken;
            int length = memory[i++];
            if (length == 0xFF)
            {
                if (i + 2 > memory.Length)
                    return NdefProblem.Broken;
                length = memory[i] << 8 | memory[i + 1];
                i += 2;
            }
            if (i + length > memory.Length)
                return NdefProblem.Broken;
            if (t == 0x03)
            {
                if (length == 0)
                    return NdefProblem.Empty;
                if (ReadMessage(memory.Slice(i, length), records))
                    return NdefProblem.None;
                // A message that does not hold together is none: no record of it is handed on.
                records.Clear();
                return NdefProblem.Broken;
            }
            i += length;
        }
        return NdefProblem.Empty;
    }

    /// <summary>The bytes a TLV needs to hold a message of <paramref name="length"/> bytes, with its terminator.</summary>
    public static int TlvLength(int length) => (length < 0xFF ? 2 : 4) + length + 1;

    /// <summary>Reads a message's records; false when a record runs past the end or the flags are not a message's.</summary>
    public static bool ReadMessage(ReadOnlySpan<byte> message, List<NdefRecord> records)
    {
        int i = 0;
        bool first = true;
        while (i < message.Length)
        {
            byte header = message[i++];
            if (first != ((header & Mb) != 0) || (header & Cf) != 0)
                return false; // chunked records are not something a tag of a book carries
            first = false;
            byte tnf = (byte)(header & 0x07);
            if (i >= message.Length)
                return false;
            int typeLength = message[i++];
            long payloadLength;
            if ((header & Sr) != 0)
            {
                if (i >= message.Length)
                    return false;
                payloadLength = message[i++];
            }
            else
            {
                if (i + 4 > message.Length)
                    return false;
                payloadLength = (long)message[i] << 24 | (long)message[i + 1] << 16 | (long)message[i + 2] << 8 | message[i + 3];
                i += 4;
            }
            int idLength = 0;
            if ((header & Il) != 0)
            {
                if (i >= message.Length)
                    return false;
                idLength = message[i++];
            }
            if (i + typeLength + idLength + payloadLength > message.Length)
                return false;
            var type = message.Slice(i, typeLength).ToArray();
            i += typeLength + idLength;
            var payload = message.Slice(i, (int)payloadLength).ToArray();
            i += (int)payloadLength;
            records.Add(new NdefRecord(tnf, type, payload));
            if ((header & Me) != 0)
                return i == message.Length;
        }
        return false;
    }

    /// <summary>A message of these records.</summary>
    public static byte[] Message(IReadOnlyList<NdefRecord> records)
    {
        var bytes = new List<byte>();
        for (int r = 0; r < records.Count; r++)
        {
            var record = records[r];
            bool shortRecord = record.Payload.Length < 256;
            byte header = (byte)(record.Tnf & 0x07);
            if (r == 0)
                header |= Mb;
            if (r == records.Count - 1)
                header |= Me;
            if (shortRecord)
                header |= Sr;
            bytes.Add(header);
            bytes.Add((byte)record.Type.Length);
            if (shortRecord)
            {
                bytes.Add((byte)record.Payload.Length);
            }
            else
            {
                int n = record.Payload.Length;
                bytes.AddRange([(byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n]);
            }
            bytes.AddRange(record.Type);
            bytes.AddRange(record.Payload);
        }
        return bytes.ToArray();
    }

    /// <summary>The message wrapped as an NDEF TLV and ended with the terminator TLV.</summary>
    public static byte[] Tlv(byte[] message)
    {
        var bytes = new List<byte> { 0x03 };
        if (message.Length < 0xFF)
            bytes.Add((byte)message.Length);
        else
            bytes.AddRange([0xFF, (byte)(message.Length >> 8), (byte)message.Length]);
        bytes.AddRange(message);
        bytes.Add(0xFE);
        return bytes.ToArray();
    }

    public static string? UriOf(byte[] payload)
    {
        if (payload.Length == 0 || payload[0] >= UriPrefixes.Length)
            return null;
        return UriPrefixes[payload[0]] + Encoding.UTF8.GetString(payload, 1, payload.Length - 1);
    }

    /// <summary>The longest prefix of the table that the URI starts with stands for it.</summary>
    public static byte[] UriPayload(string uri)
    {
        int best = 0;
        for (int i = 1; i < UriPrefixes.Length; i++)
        {
            if (uri.StartsWith(UriPrefixes[i], StringComparison.Ordinal) && UriPrefixes[i].Length > UriPrefixes[best].Length)
                best = i;
        }
        var rest = Encoding.UTF8.GetBytes(uri[UriPrefixes[best].Length..]);
        var payload = new byte[rest.Length + 1];
        payload[0] = (byte)best;
        rest.CopyTo(payload, 1);
        return payload;
    }

    /// <summary>A text record's text (UTF-8, or UTF-16 when the status byte's top bit says so) and its language code.</summary>
    public static string? TextOf(byte[] payload, out string language)
    {
        language = "";
        if (payload.Length == 0)
            return null;
        int languageLength = payload[0] & 0x3F;
        if (1 + languageLength > payload.Length)
            return null;
        language = Encoding.ASCII.GetString(payload, 1, languageLength);
        int start = 1 + languageLength;
        bool utf16 = (payload[0] & 0x80) != 0;
        if (!utf16)
            return Encoding.UTF8.GetString(payload, start, payload.Length - start);
        // UTF-16 text carries its byte order mark, or is big-endian.
        var rest = payload.AsSpan(start);
        if (rest is [0xFF, 0xFE, ..])
            return Encoding.Unicode.GetString(rest[2..]);
        if (rest is [0xFE, 0xFF, ..])
            rest = rest[2..];
        return Encoding.BigEndianUnicode.GetString(rest);
    }

    public static byte[] TextPayload(string text, string language)
    {
        var lang = Encoding.ASCII.GetBytes(language);
        var body = Encoding.UTF8.GetBytes(text);
        var payload = new byte[1 + lang.Length + body.Length];
        payload[0] = (byte)lang.Length;
        lang.CopyTo(payload, 1);
        body.CopyTo(payload, 1 + lang.Length);
        return payload;
    }
}
