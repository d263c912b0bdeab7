namespace Halaman.Desktop.Devices.Nfc;

/// <summary>What was read from a tag: its id and, for an NFC Forum Type 2 tag, its NDEF message.</summary>
public sealed record TagRead(byte[] Uid, List<NdefRecord> Records, NdefProblem Problem, bool Formatted)
{
    /// <summary>The id as the panel and the log show it (04A23B11).</summary>
    public string UidText => Convert.ToHexString(Uid);
}

/// <summary>
/// NFC Forum Type 2 tags (NTAG213/215/216) through a PC/SC reader: the UID by GET DATA
/// (FF CA 00 00 00), four pages at a time by READ BINARY (FF B0 00 PAGE 10), one page by
/// UPDATE BINARY (FF D6 00 PAGE 04 …). Page 3 is the capability container (E1, version, data
/// area size in 8-byte units, write access); the data area starts at page 4.
/// </summary>
public static class Type2Tag
{
    public const int FirstDataPage = 4;

    public static byte[] Uid(TagConnection tag) => tag.Transmit([0xFF, 0xCA, 0x00, 0x00, 0x00]);

    /// <summary>Pages from <paramref name="page"/> on, 16 bytes.</summary>
    public static byte[] Read(TagConnection tag, int page)
    {
        var data = tag.Transmit([0xFF, 0xB0, 0x00, (byte)page, 0x10]);
        if (data.Length != 16)
            throw new NfcException($"the tag gave {data.Length} bytes for four pages from {page}");
        return data;
    }

    public static void Write(TagConnection tag, int page, ReadOnlySpan<byte> four)
    {
        byte[] command = [0xFF, 0xD6, 0x00, (byte)page, 0x04, four[0], four[1], four[2], four[3]];
        tag.Transmit(command);
    }

    /// <summary>The capability container (page 3) and the static lock bytes (page 2, bytes 2 and 3).</summary>
    public static (byte[] Cc, byte[] Lock) Header(TagConnection tag)
    {
        var pages = Read(tag, 2);
        return (pages.AsSpan(4, 4).ToArray(), pages.AsSpan(2, 2).ToArray());
    }

    /// <summary>Whether the container says NDEF, and the data area's size in bytes.</summary>
    public static bool IsNdef(byte[] cc, out int dataBytes)
    {
        dataBytes = cc[2] * 8;
        return cc[0] == 0xE1;
    }

    /// <summary>Reads a tag: its id, then, when the container says NDEF, the data area up to the end of the NDEF TLV.</summary>
    public static TagRead ReadTag(TagConnection tag)
    {
        var uid = Uid(tag);
        var (cc, _) = Header(tag);
        if (!IsNdef(cc, out int size) || size == 0)
            return new TagRead(uid, new List<NdefRecord>(), NdefProblem.Empty, Formatted: false);
        var memory = new List<byte>(size);
        NdefProblem problem = NdefProblem.Broken;
        var records = new List<NdefRecord>();
        for (int page = FirstDataPage; memory.Count < size; page += 4)
        {
            memory.AddRange(Read(tag, page));
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(memory);
            span = span[..Math.Min(span.Length, size)];
            problem = Ndef.ReadTlv(span, out records);
            // Stop as soon as the message is whole; a broken TLV may just not be read to its end yet.
            if (problem != NdefProblem.Broken)
                break;
        }
        return new TagRead(uid, records, problem, Formatted: true);
    }
}
