using System.Buffers.Binary;
using System.Globalization;

namespace Halaman.Engine.Assets;

/// <summary>
/// Walks a PNG or JPEG file's structure before the decoder sees it. The managed decoder trusts
/// the lengths a file gives: on a JPEG cut off inside a segment it skips past the end and then
/// waits forever for a marker, and on a torn picture it fills what is missing with grey and
/// reports success. So a file reaches it only when every segment or chunk lies inside the file,
/// the tables it reads agree with their segment's length, and the file ends where its format
/// says it ends (a JPEG's end marker after its picture data, a PNG's IEND chunk), with a PNG's
/// chunk checksums intact. Anything else is refused with a line saying what is wrong.
/// <para>
/// Headers are not trusted either: a JPEG has exactly one frame header (a decoder takes the
/// first, a check that read the last would pass a giant behind a small one) and at most
/// <see cref="MaxScans"/> scans (each costs a pass over the whole picture); a PNG's picture data
/// must inflate to exactly what its header's size and format hold, and inflating stops one
/// byte past that, so a small picture whose data inflates to gigabytes costs a few bytes. The
/// size is checked against the caller's largest side before any data is inflated.
/// </para>
/// </summary>
public static class PictureCheck
{
    /// <summary>The most scans a JPEG may have (a progressive one has about ten).</summary>
    public const int MaxScans = 100;

    /// <summary>
    /// The picture's width and height from its header, after checking its structure; throws
    /// <see cref="InvalidDataException"/> saying what is wrong, or
    /// <see cref="PictureTooLargeException"/> when a side is larger than <paramref name="maxSide"/>.
    /// </summary>
    public static (int Width, int Height) Check(ReadOnlySpan<byte> file, int maxSide = int.MaxValue)
    {
        if (file.Length >= 8 && file[..8].SequenceEqual(PngSignature))
            return Png(file, maxSide);
        if (file.Length >= 2 && file[0] == 0xFF && file[1] == 0xD8)
            return Jpeg(file, maxSide);
        throw new InvalidDataException("it is neither a PNG nor a JPEG picture");
    }

    private static void CheckSide(int width, int height, int maxSide)
    {
        if (width > maxSide || height > maxSide)
            throw new PictureTooLargeException(width, height, maxSide);
    }

    private static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    private static (int, int) Png(ReadOnlySpan<byte> file, int maxSide)
    {
        int pos = 8;
        int width = 0, height = 0, bits = 0, interlace = 0;
        bool header = false, data = false;
        var pictureData = new List<(int Start, int Length)>();
        while (true)
        {
            if (file.Length - pos < 12)
                throw Cut("PNG", pos == file.Length ? "before its IEND chunk" : "inside a chunk header");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file[pos..]);
            var type = file.Slice(pos + 4, 4);
            string name = ChunkName(type);
            if (length > int.MaxValue || length > (uint)(file.Length - pos - 12))
            {
                if (length <= int.MaxValue && !IsChunkName(type))
                    throw Damaged("PNG", $"a chunk header at byte {pos} is not readable");
                throw Cut("PNG", $"inside its \"{name}\" chunk");
            }
            var body = file.Slice(pos + 8, (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(file[(pos + 8 + (int)length)..]);
            if (Crc(file.Slice(pos + 4, 4 + (int)length)) != stored)
                throw Damaged("PNG", $"its \"{name}\" chunk at byte {pos} fails its checksum");
            if (!header)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                    throw Damaged("PNG", "it does not begin with its IHDR chunk");
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (width <= 0 || height <= 0)
                    throw Damaged("PNG", $"its header gives {Num(width)} x {Num(height)} pixels");
                bits = BitsPerPixel(body[8], body[9]);
                if (bits == 0 || body[10] != 0 || body[11] != 0 || body[12] > 1)
                    throw Damaged("PNG", "its header gives a format no PNG has");
                interlace = body[12];
                CheckSide(width, height, maxSide);
                header = true;
            }
            else if (type.SequenceEqual("IHDR"u8))
            {
                throw Damaged("PNG", $"it has a second header (IHDR chunk) at byte {pos}");
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                data = true;
                pictureData.Add((pos + 8, (int)length));
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                if (!data)
                    throw Damaged("PNG", "it has no picture data (IDAT chunk)");
                CheckInflated(file, pictureData, RawSize(width, height, bits, interlace), width, height);
                return (width, height);
            }
            pos += 12 + (int)length;
        }
    }

    // Bits per pixel of a colour type at a bit depth, 0 for a combination PNG does not have.
    private static int BitsPerPixel(byte depth, byte colourType) => (colourType, depth) switch
    {
        (0, 1 or 2 or 4 or 8 or 16) => depth,
        (3, 1 or 2 or 4 or 8) => depth,
        (2, 8 or 16) => depth * 3,
        (4, 8 or 16) => depth * 2,
        (6, 8 or 16) => depth * 4,
        _ => 0,
    };

    // The bytes the picture data inflates to: each row of each pass with its filter byte.
    private static long RawSize(int width, int height, int bits, int interlace)
    {
        static long Rows(long w, long h, int bits) => w == 0 || h == 0 ? 0 : h * (1 + (w * bits + 7) / 8);
        if (interlace == 0)
            return Rows(width, height, bits);
        long total = 0;
        ReadOnlySpan<int> passes = [0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2];
        for (int p = 0; p < passes.Length; p += 4)
        {
            int x0 = passes[p], y0 = passes[p + 1], dx = passes[p + 2], dy = passes[p + 3];
            total += Rows((width - x0 + dx - 1) / dx, (height - y0 + dy - 1) / dy, bits);
        }
        return total;
    }

    private static void CheckInflated(ReadOnlySpan<byte> file, List<(int Start, int Length)> chunks, long expected, int width, int height)
    {
        long compressed = 0;
        foreach (var (_, length) in chunks)
            compressed += length;
        var joined = new byte[compressed];
        int at = 0;
        foreach (var (start, length) in chunks)
        {
            file.Slice(start, length).CopyTo(joined.AsSpan(at));
            at += length;
        }
        long inflated = 0;
        var scratch = new byte[64 * 1024];
        try
        {
            using var inflate = new System.IO.Compression.ZLibStream(new MemoryStream(joined, writable: false), System.IO.Compression.CompressionMode.Decompress);
            int read;
            while (inflated <= expected && (read = inflate.Read(scratch, 0, (int)Math.Min(scratch.Length, expected + 1 - inflated))) > 0)
                inflated += read;
        }
        catch (InvalidDataException)
        {
            throw Damaged("PNG", "its picture data cannot be inflated");
        }
        if (inflated > expected)
            throw Damaged("PNG", $"its picture data inflates to more than a {Num(width)} x {Num(height)} picture holds");
        if (inflated < expected)
            throw Damaged("PNG", $"its picture data holds less than a {Num(width)} x {Num(height)} picture needs");
    }

    private static (int, int) Jpeg(ReadOnlySpan<byte> file, int maxSide)
    {
        int pos = 2;
        int width = 0, height = 0, scans = 0;
        bool frame = false, scan = false;
        while (true)
        {
            // Between segments: a marker, possibly after fill bytes.
            if (pos >= file.Length)
                throw Cut("JPEG", "before its end marker");
            if (file[pos] != 0xFF)
                throw Damaged("JPEG", $"there is no marker at byte {pos} where the next segment should begin");
            while (pos < file.Length && file[pos] == 0xFF)
                pos++;
            if (pos >= file.Length)
                throw Cut("JPEG", "before its end marker");
            byte marker = file[pos++];
            if (marker == 0xD9)
            {
                if (!scan)
                    throw Damaged("JPEG", "it ends before any picture data");
                return (width, height);
            }
            if (marker is 0x01 or >= 0xD0 and <= 0xD7)
                continue;
            if (marker is 0x00 or 0xD8)
                throw Damaged("JPEG", $"byte {pos - 1} holds a marker that does not belong there");
            if (file.Length - pos < 2)
                throw Cut("JPEG", "inside a segment header");
            int length = BinaryPrimitives.ReadUInt16BigEndian(file[pos..]);
            if (length < 2)
                throw Damaged("JPEG", $"the segment at byte {pos - 2} gives a length of {Num(length)}");
            if (length > file.Length - pos)
                throw Cut("JPEG", $"inside its {SegmentName(marker)}");
            var body = file.Slice(pos + 2, length - 2);
            int start = pos - 2;
            pos += length;
            switch (marker)
            {
                case 0xDB:
                    CheckQuantTables(body, start);
                    break;
                case 0xC4:
                    CheckHuffmanTables(body, start);
                    break;
                case 0xDD when body.Length != 2:
                    throw Damaged("JPEG", $"its restart interval at byte {start} has the wrong length");
                case >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC:
                    if (frame)
                        throw Damaged("JPEG", $"it has a second frame header at byte {start}; a picture has one");
                    if (body.Length < 6 || body[5] is 0 or > 4 || body.Length != 6 + 3 * body[5])
                        throw Damaged("JPEG", $"its frame header at byte {start} does not match its length");
                    height = BinaryPrimitives.ReadUInt16BigEndian(body[1..]);
                    width = BinaryPrimitives.ReadUInt16BigEndian(body[3..]);
                    if (width == 0 || height == 0)
                        throw Damaged("JPEG", $"its frame header gives {Num(width)} x {Num(height)} pixels");
                    CheckSide(width, height, maxSide);
                    frame = true;
                    break;
                case 0xDA:
                    if (!frame)
                        throw Damaged("JPEG", "its picture data comes before its frame header");
                    if (body.Length < 1 || body[0] is 0 or > 4 || body.Length != 4 + 2 * body[0])
                        throw Damaged("JPEG", $"its scan header at byte {start} does not match its length");
                    if (++scans > MaxScans)
                        throw Damaged("JPEG", $"it has more than {MaxScans} scans");
                    pos = SkipEntropyData(file, pos);
                    scan = true;
                    break;
            }
        }
    }

    // The coded picture data runs until a marker other than a restart marker; a 0xFF inside it
    // is followed by a zero byte.
    private static int SkipEntropyData(ReadOnlySpan<byte> file, int pos)
    {
        while (true)
        {
            int ff = file[pos..].IndexOf((byte)0xFF);
            if (ff < 0)
                throw Cut("JPEG", "inside its picture data");
            pos += ff;
            int next = pos + 1;
            while (next < file.Length && file[next] == 0xFF)
                next++;
            if (next >= file.Length)
                throw Cut("JPEG", "inside its picture data");
            if (file[next] == 0x00 || file[next] is >= 0xD0 and <= 0xD7)
            {
                pos = next + 1;
                continue;
            }
            return next - 1;
        }
    }

    private static void CheckQuantTables(ReadOnlySpan<byte> body, int start)
    {
        while (body.Length > 0)
        {
            int precision = body[0] >> 4, id = body[0] & 15;
            int size = 1 + (precision == 0 ? 64 : 128);
            if (precision > 1 || id > 3 || size > body.Length)
                throw Damaged("JPEG", $"its quantisation tables at byte {start} do not match their length");
            body = body[size..];
        }
    }

    private static void CheckHuffmanTables(ReadOnlySpan<byte> body, int start)
    {
        while (body.Length > 0)
        {
            bool ok = body.Length >= 17 && body[0] >> 4 <= 1 && (body[0] & 15) <= 3;
            int codes = 0;
            if (ok)
            {
                foreach (byte count in body.Slice(1, 16))
                    codes += count;
                ok = codes <= 256 && 17 + codes <= body.Length;
            }
            if (!ok)
                throw Damaged("JPEG", $"its Huffman tables at byte {start} do not match their length");
            body = body[(17 + codes)..];
        }
    }

    private static string SegmentName(byte marker) => marker switch
    {
        0xDB => "quantisation tables",
        0xC4 => "Huffman tables",
        0xDA => "scan header",
        0xDD => "restart interval",
        0xFE => "comment",
        >= 0xE0 and <= 0xEF => "metadata",
        >= 0xC0 and <= 0xCF => "frame header",
        _ => "header",
    };

    private static bool IsChunkName(ReadOnlySpan<byte> type)
    {
        foreach (byte b in type)
        {
            if (b is not (>= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z'))
                return false;
        }
        return true;
    }

    private static string ChunkName(ReadOnlySpan<byte> type) =>
        IsChunkName(type) ? System.Text.Encoding.ASCII.GetString(type) : "unnamed";

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static InvalidDataException Cut(string format, string where) =>
        new($"the {format} file is cut off: it ends {where}");

    private static InvalidDataException Damaged(string format, string what) =>
        new($"the {format} file is damaged: {what}");

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        var table = CrcTable;
        foreach (byte b in data)
            c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }
}

/// <summary>A picture whose header gives a side larger than the caller allows; nothing was inflated or decoded.</summary>
public sealed class PictureTooLargeException(int width, int height, int maxSide)
    : Exception(string.Create(CultureInfo.InvariantCulture, $"it is {width} x {height} pixels; a picture may be at most {maxSide} x {maxSide}"))
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public int MaxSide { get; } = maxSide;
}
