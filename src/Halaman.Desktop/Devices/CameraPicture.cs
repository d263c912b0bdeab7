using Halaman.Engine.Diagnostics;
using Raylib_cs;

namespace Halaman.Desktop.Devices;

/// <summary>A picture that cannot be the camera's view: the message says which file and why, in one line.</summary>
public sealed class CameraSourceException : Exception
{
    public CameraSourceException(string message) : base(message) { }
}

/// <summary>
/// A PNG or JPEG picture as a camera frame: a photo of a card, a screenshot, a printed card
/// scanned in. Large photos are shrunk to at most <see cref="MaxSide"/> pixels on the long
/// side, which keeps decoding quick and any code on them still several pixels per module.
/// </summary>
public static class CameraPicture
{
    public const int MaxSide = 1600;

    /// <summary>Pictures larger than this on a side are refused before they are decoded.</summary>
    public const int MaxSourceSide = 12000;

    private const long MaxFileBytes = 64L * 1024 * 1024;

    public static CameraFrame Load(string path)
    {
        if (Directory.Exists(path))
            throw new CameraSourceException($"{UserText.Escape(path)} is a folder, not a picture; give a PNG or JPEG file.");
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                throw new CameraSourceException($"There is no picture {UserText.Escape(path)}.");
            bytes = FileProblem.ReadAllBytes(path, MaxFileBytes)
                ?? throw new CameraSourceException($"{UserText.Escape(path)} is too large for a picture (more than {MaxFileBytes / (1024 * 1024)} MB).");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new CameraSourceException($"Cannot read the picture {UserText.Escape(path)}: {FileProblem.Reason(ex, path)}");
        }
        return Decode(bytes, path);
    }

    /// <summary>A PNG or JPEG file's bytes as a grey frame; <paramref name="name"/> goes into the messages.</summary>
    public static CameraFrame Decode(byte[] bytes, string name)
    {
        bool png = bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G';
        bool jpeg = bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;
        if (!png && !jpeg)
            throw new CameraSourceException($"{UserText.Escape(name)} is not a PNG or JPEG picture.");
        string kind = png ? "PNG" : "JPEG";
        // The size is read from the header first, so a picture too large is refused before it takes the memory.
        var size = png ? PngSize(bytes) : JpegSize(bytes);
        if (size is not var (width, height))
            throw new CameraSourceException($"{UserText.Escape(name)} is not a picture that can be read (a damaged {kind}).");
        if (width < 1 || height < 1 || width > MaxSourceSide || height > MaxSourceSide)
            throw new CameraSourceException($"{UserText.Escape(name)} is {width}x{height} pixels; a picture for the camera has at most {MaxSourceSide} on a side.");
        var grey = DecodeGrey(bytes, png ? ".png" : ".jpg", out width, out height)
            ?? throw new CameraSourceException($"{UserText.Escape(name)} is not a picture that can be read (a damaged {kind}).");
        return Shrink(grey, width, height);
    }

    /// <summary>
    /// Decodes with raylib's image loader, which needs no window and stops cleanly at the end of
    /// a cut-off file (the managed port of the same loader can loop forever on a torn JPEG).
    /// </summary>
    internal static unsafe byte[]? DecodeGrey(byte[] bytes, string fileType, out int width, out int height)
    {
        width = height = 0;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // a damaged file is our message to give, not the library's
        var type = System.Text.Encoding.ASCII.GetBytes(fileType + "\0");
        Image image;
        fixed (byte* data = bytes)
        fixed (byte* t = type)
            image = Raylib.LoadImageFromMemory((sbyte*)t, data, bytes.Length);
        if (image.Data == null || image.Width < 1 || image.Height < 1)
            return null;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayscale);
            width = image.Width;
            height = image.Height;
            var grey = new byte[width * height];
            new ReadOnlySpan<byte>(image.Data, grey.Length).CopyTo(grey);
            return grey;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static (int, int)? PngSize(byte[] b)
    {
        // The IHDR chunk comes first: width and height, big-endian, at bytes 16 to 23.
        if (b.Length < 24 || b[12] != (byte)'I' || b[13] != (byte)'H' || b[14] != (byte)'D' || b[15] != (byte)'R')
            return null;
        return (b[16] << 24 | b[17] << 16 | b[18] << 8 | b[19], b[20] << 24 | b[21] << 16 | b[22] << 8 | b[23]);
    }

    private static (int, int)? JpegSize(byte[] b)
    {
        // Walk the markers to the first start-of-frame, which holds the height and width.
        int i = 2;
        while (i + 9 < b.Length)
        {
            if (b[i] != 0xFF)
                return null;
            byte marker = b[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }
            int length = b[i + 2] << 8 | b[i + 3];
            bool frame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (frame)
                return (b[i + 7] << 8 | b[i + 8], b[i + 5] << 8 | b[i + 6]);
            if (length < 2)
                return null;
            i += 2 + length;
        }
        return null;
    }

    /// <summary>The picture shrunk by a whole factor until its long side is at most <see cref="MaxSide"/>, averaging each block.</summary>
    public static CameraFrame Shrink(byte[] grey, int width, int height)
    {
        int factor = 1;
        while (Math.Max(width, height) / factor > MaxSide)
            factor++;
        if (factor == 1)
            return new CameraFrame(width, height, grey, null);
        int w = width / factor, h = height / factor, area = factor * factor;
        var small = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int sum = 0;
                for (int dy = 0; dy < factor; dy++)
                {
                    int row = (y * factor + dy) * width + x * factor;
                    for (int dx = 0; dx < factor; dx++)
                        sum += grey[row + dx];
                }
                small[y * w + x] = (byte)(sum / area);
            }
        }
        return new CameraFrame(w, h, small, null);
    }
}
