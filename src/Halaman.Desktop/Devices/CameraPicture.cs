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
    public const int MaxSourceSide = Halaman.Engine.Assets.AssetCache.MaxImageSide;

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
        // The same check and caps as a scene's pictures: the structure walked, the size read from
        // the header (one frame header, every scan counted, a PNG's data inflated within what
        // its size holds) before the decoder takes the memory.
        int width, height;
        try
        {
            (width, height) = Halaman.Engine.Assets.PictureCheck.Check(bytes, MaxSourceSide);
        }
        catch (Halaman.Engine.Assets.PictureTooLargeException ex)
        {
            throw new CameraSourceException($"{UserText.Escape(name)} is {ex.Width}x{ex.Height} pixels; a picture for the camera has at most {MaxSourceSide} on a side.");
        }
        catch (InvalidDataException ex)
        {
            throw new CameraSourceException($"{UserText.Escape(name)} is not a picture that can be read (a damaged {kind}: {ex.Message}).");
        }
        var grey = DecodeGrey(bytes, png ? ".png" : ".jpg", out int decodedWidth, out int decodedHeight);
        if (grey == null || decodedWidth != width || decodedHeight != height)
            throw new CameraSourceException($"{UserText.Escape(name)} is not a picture that can be read (a damaged {kind}).");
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
