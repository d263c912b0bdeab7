using FlashCap;

namespace Halaman.Desktop.Devices;

/// <summary>
/// A real webcam as the phone's camera (<c>--camera webcam[:N]</c>), through the system's
/// capture interface (V4L2 on Linux). Each frame arrives on the capture library's thread, is
/// turned into a grey frame there and handed to the emulated camera as its view.
/// </summary>
public sealed class Webcam : IDisposable
{
    private readonly CaptureDevice device;

    private Webcam(CaptureDevice device, string name)
    {
        this.device = device;
        Name = name;
    }

    public string Name { get; }

    /// <summary>The webcams the system lists, each with at least one picture format.</summary>
    public static CaptureDeviceDescriptor[] List()
    {
        try
        {
            return new CaptureDevices().EnumerateDescriptors().Where(d => d.Characteristics.Length > 0).ToArray();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new CameraSourceException($"The webcams cannot be listed: {ex.Message}");
        }
    }

    /// <summary>Opens webcam <paramref name="index"/> (from 0) and feeds its frames to <paramref name="camera"/>.</summary>
    public static Webcam Open(int index, VirtualCamera camera) => Open(index, camera, List());

    /// <summary>Opens webcam <paramref name="index"/> of those <paramref name="found"/>.</summary>
    public static Webcam Open(int index, VirtualCamera camera, CaptureDeviceDescriptor[] found)
    {
        if (found.Length == 0)
            throw new CameraSourceException("No webcam found: the system lists no video capture device (on Linux, /dev/video*). Use --camera image:FILE to read a card from a picture.");
        if (index < 0 || index >= found.Length)
            throw new CameraSourceException($"There is no webcam {index}: {found.Length} found ({string.Join(", ", found.Select((d, i) => $"{i} {d.Name}"))}).");
        var descriptor = found[index];
        var format = Choose(descriptor.Characteristics);
        try
        {
            var device = descriptor.OpenAsync(format, scope =>
            {
                if (ToFrame(scope.Buffer.ReferImage()) is { } frame)
                    camera.OnLiveFrame(frame);
            }).GetAwaiter().GetResult();
            device.StartAsync().GetAwaiter().GetResult();
            return new Webcam(device, descriptor.Name);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new CameraSourceException($"The webcam {descriptor.Name} cannot be opened: {ex.Message}");
        }
    }

    /// <summary>The format nearest 640x480 that the library can hand over as a picture, uncompressed first.</summary>
    private static VideoCharacteristics Choose(VideoCharacteristics[] formats)
    {
        VideoCharacteristics? best = null;
        long bestScore = long.MaxValue;
        foreach (var f in formats)
        {
            if (f.PixelFormat == PixelFormats.Unknown)
                continue;
            long score = Math.Abs((long)f.Width * f.Height - 640 * 480) + (f.PixelFormat == PixelFormats.JPEG ? 1_000_000 : 0);
            if (score < bestScore)
            {
                best = f;
                bestScore = score;
            }
        }
        return best ?? formats[0];
    }

    /// <summary>A captured picture (a bitmap file, or JPEG for a compressed format) as a grey frame, or null when it cannot be read.</summary>
    public static CameraFrame? ToFrame(ArraySegment<byte> image)
    {
        var data = image.AsSpan();
        if (data.Length > 54 && data[0] == (byte)'B' && data[1] == (byte)'M')
            return FromBitmap(data);
        // A compressed format: each frame is a JPEG. A torn one is dropped; the next one follows.
        var grey = CameraPicture.DecodeGrey(image.ToArray(), ".jpg", out int width, out int height);
        return grey == null ? null : CameraPicture.Shrink(grey, width, height) with { Live = true };
    }

    /// <summary>An uncompressed 24- or 32-bit bitmap file (bottom-up unless its height is negative) as grey.</summary>
    private static CameraFrame? FromBitmap(ReadOnlySpan<byte> bmp)
    {
        int offset = BitConverter.ToInt32(bmp[10..]);
        int width = BitConverter.ToInt32(bmp[18..]), rawHeight = BitConverter.ToInt32(bmp[22..]);
        int bits = BitConverter.ToInt16(bmp[28..]);
        int height = Math.Abs(rawHeight);
        if ((bits != 24 && bits != 32) || width < 1 || height < 1 || width > 8192 || height > 8192)
            return null;
        int bytesPerPixel = bits / 8, stride = (width * bytesPerPixel + 3) & ~3;
        if (offset < 0 || (long)offset + (long)stride * height > bmp.Length)
            return null;
        var grey = new byte[width * height];
        for (int y = 0; y < height; y++)
        {
            int source = offset + (rawHeight > 0 ? height - 1 - y : y) * stride;
            for (int x = 0; x < width; x++)
            {
                int p = source + x * bytesPerPixel; // blue, green, red
                grey[y * width + x] = (byte)((bmp[p] * 29 + bmp[p + 1] * 150 + bmp[p + 2] * 77) >> 8);
            }
        }
        return new CameraFrame(width, height, grey, null, Live: true);
    }

    public void Dispose()
    {
        try
        {
            device.StopAsync().GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A webcam unplugged while running cannot be stopped; it is let go all the same.
        }
        device.Dispose();
    }
}
