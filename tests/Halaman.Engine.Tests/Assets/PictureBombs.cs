/*
 * Builds PNG and JPEG files in memory whose headers or scan counts can claim far more work than
 * their size suggests. The PNG is written from nothing, chunk by chunk, with its size and the
 * amount of picture data chosen apart. The JPEGs start from a well-formed picture: TwoFrames
 * splices an altered frame header into a shared baseline file, and ManyScans repeats the last scan
 * of a file the caller supplies. Both find their places with Marker, and each call returns a new
 * array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Halaman.Engine.Tests.Assets;

/// <summary>Pictures whose headers lie, made for the tests of every reader of pictures (scene pictures, the camera's).</summary>
public static class PictureBombs
{
    /// <summary>
    /// Encoded once and shared; TwoFrames only slices and copies it, so one test cannot change the
    /// bytes another gets.
    /// </summary>
    private static readonly byte[] Jpeg = BaselineJpeg();

    private static byte[] BaselineJpeg()
    {
        var rgba = new byte[32 * 32 * 4];
        Array.Fill(rgba, (byte)200);
        using var file = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgba, 32, 32, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file, 90);
        return file.ToArray();
    }

    // A PNG of the given header whose picture data inflates to `inflated` bytes of zeros.
    public static byte[] Png(int width, int height, long inflated, bool secondHeader = false)
    {
        // The compressor must be disposed before the data is read, because closing it writes the
        // last block and the checksum; leaveOpen keeps the memory stream usable after that.
        using var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // Writes a mebibyte at a time, so a huge count needs no huge buffer. For 2.5 MiB it
            // writes 1, 1 and 0.5 MiB, then the count goes below zero and the loop ends.
            for (long left = inflated; left > 0; left -= zeros.Length)
                z.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        }
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 6 (RGBA); the three bytes left at zero are the
        // standard compression, filter and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        if (secondHeader)
            Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", data.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Returns the index of the 0xFF byte of the nth match, counting from zero. The count drops
    /// only on a match, since &amp;&amp; stops earlier otherwise. It scans raw bytes without
    /// following segment lengths.
    /// </summary>
    private static int Marker(byte[] jpeg, byte marker, int nth = 0)
    {
        for (int i = 0; i + 1 < jpeg.Length; i++)
        {
            if (jpeg[i] == 0xFF && jpeg[i + 1] == marker && nth-- == 0)
                return i;
        }
        throw new InvalidOperationException($"no marker {marker:X2}");
    }

    // The baseline JPEG with a copy of its frame header, giving width x height, put before or after its own.
    public static byte[] TwoFrames(int width, int height, bool giantFirst)
    {
        int at = Marker(Jpeg, 0xC0);
        // The stored length counts its own two bytes but not the marker, hence 2 + length for the
        // whole segment. Height sits at offset 5 and width at 7, after marker, length and
        // precision.
        int length = BinaryPrimitives.ReadUInt16BigEndian(Jpeg.AsSpan(at + 2));
        var giant = Jpeg.AsSpan(at, 2 + length).ToArray();
        BinaryPrimitives.WriteUInt16BigEndian(giant.AsSpan(5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(giant.AsSpan(7), (ushort)width);
        int insert = giantFirst ? at : at + 2 + length;
        return [.. Jpeg.AsSpan(0, insert), .. giant, .. Jpeg.AsSpan(insert)];
    }

    // A progressive JPEG with its last scan repeated until it has `scans` of them.
    public static byte[] ManyScans(byte[] Progressive, int scans)
    {
        // Counts scans by asking for the next one until Marker throws. A file without a scan makes
        // the lookup below throw as well.
        int count = 0;
        while (true)
        {
            try
            {
                Marker(Progressive, 0xDA, count);
                count++;
            }
            catch (InvalidOperationException)
            {
                break;
            }
        }
        int last = Marker(Progressive, 0xDA, count - 1);
        int end = Progressive.Length - 2; // the end marker
        var scan = Progressive.AsSpan(last, end - last).ToArray();
        using var file = new MemoryStream();
        file.Write(Progressive, 0, end);
        // With 10 scans in the file and 12 wanted, two copies are added; when it already has
        // enough, none are.
        for (int i = count; i < scans; i++)
            file.Write(scan);
        file.Write([0xFF, 0xD9]);
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The length field covers the data alone, while the checksum covers type and data, so
        // those two are joined first.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in typed)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        BinaryPrimitives.WriteUInt32BigEndian(len, ~crc);
        s.Write(len);
    }
}
