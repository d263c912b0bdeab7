/*
 * Tests the writing and reading of NDEF messages as they lie in the memory of an NFC tag. Records
 * are built, joined by Message and wrapped by Tlv, and ReadTlv must bring the same values back.
 * Blank or damaged memories are given to ReadTlv as raw bytes, and it must answer with the kind of
 * problem and no records.
 */
using System.Text;
using Halaman.Desktop.Devices.Nfc;

namespace Halaman.Desktop.Tests.Devices;

public class NdefTests
{
    [Theory]
    [InlineData("https://www.buku.example/tarsika_dan_lumo", 2, "buku.example/tarsika_dan_lumo")]
    [InlineData("https://buku.example/x", 4, "buku.example/x")]
    [InlineData("urn:nfc:ext", 35, "ext")]
    [InlineData("halaman:tarsika_dan_lumo", 0, "halaman:tarsika_dan_lumo")]
    public void Uri_records_use_the_longest_prefix_and_read_back_whole(string uri, byte prefix, string rest)
    {
        var record = NdefRecord.Uri(uri);
        Assert.Equal(prefix, record.Payload[0]);
        Assert.Equal(rest, Encoding.UTF8.GetString(record.Payload, 1, record.Payload.Length - 1));
        Assert.Equal(NdefProblem.None, Ndef.ReadTlv(Ndef.Tlv(Ndef.Message([record])), out var records));
        Assert.Equal(uri, Assert.Single(records).Value);
    }

    [Fact]
    public void Text_records_carry_their_language_in_utf8_or_utf16()
    {
        var record = NdefRecord.Text("Tarsika dan Lumo", "id");
        Assert.Equal(("Tarsika dan Lumo", "id"), (record.Value, record.Language));
        // Status byte: UTF-16 flag and a 5-letter language code, then big-endian text with its mark.
        byte[] utf16 = [0x85, .. "en-US"u8, 0xFE, 0xFF, 0x00, 0x41, 0x00, 0x42];
        var wide = new NdefRecord(NdefRecord.TnfWellKnown, [(byte)'T'], utf16);
        // The byte order mark is not part of the text: only 0x0041 and 0x0042 remain, which are A
        // and B.
        Assert.Equal(("AB", "en-US"), (wide.Value, wide.Language));
    }

    [Fact]
    public void Tlvs_before_the_message_are_skipped_and_long_lengths_read()
    {
        // With 300 letters the payload is over 255 bytes, too long for a one-byte length in the
        // record or in the TLV around it.
        var record = NdefRecord.Text(new string('a', 300), "id");
        byte[] message = Ndef.Message([record, NdefRecord.Uri("https://buku.example/")]);
        // A lock control TLV, padding, then the message with a three-byte length.
        byte[] memory = [0x01, 0x03, 0xA0, 0x0C, 0x34, 0x00, .. Ndef.Tlv(message)];
        // Bytes 0 to 4 are the lock control TLV, 5 is padding and 6 the message's type, so 7 is
        // its length. There 0xFF says that the real length is in the next two bytes.
        Assert.Equal(0xFF, memory[7]);
        Assert.Equal(NdefProblem.None, Ndef.ReadTlv(memory, out var records));
        Assert.Equal([new string('a', 300), "https://buku.example/"], records.Select(r => r.Value));
    }

    /// <summary>
    /// Type 0x03 opens a message, 0xFE ends the memory and 0x00 is padding. In a record's first
    /// byte 0xD1 marks both the first and the last record; 0x91 lacks the mark for the last and
    /// 0x51 the one for the first. The final row promises two length bytes and has one.
    /// </summary>
    public static TheoryData<byte[], NdefProblem> Memories => new()
    {
        { [0x03, 0x00, 0xFE], NdefProblem.Empty },
        { [0xFE, 0x03, 0x05], NdefProblem.Empty },
        { [0x00, 0x00], NdefProblem.Empty },
        { [0x03, 0x10, 0xD1, 0x01], NdefProblem.Broken },             // the TLV runs past the memory
        { [0x03, 0x05, 0xD1, 0x01, 0x09, 0x55, 0x04], NdefProblem.Broken }, // the payload runs past the TLV
        { [0x03, 0x04, 0x91, 0x01, 0x00, 0x54], NdefProblem.Broken },   // no record ends the message
        { [0x03, 0x04, 0x51, 0x01, 0x00, 0x54], NdefProblem.Broken },   // the first record does not begin it
        { [0x03, 0x05, 0xD1, 0x01, 0x00, 0x54, 0x00], NdefProblem.Broken }, // bytes after the last record
        { [0x03, 0xFF, 0x01], NdefProblem.Broken },
    };

    [Theory]
    [MemberData(nameof(Memories))]
    public void Blank_and_broken_memories_give_no_records(byte[] memory, NdefProblem problem)
    {
        Assert.Equal(problem, Ndef.ReadTlv(memory, out var records));
        Assert.Empty(records);
    }
}
