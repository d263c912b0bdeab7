using ZXing;
using ZXing.Common;
using ZXing.QrCode;
using ZXing.QrCode.Internal;

namespace Halaman.Desktop.Devices;

/// <summary>
/// Reads a QR code from a grey camera frame. A phone held over a card gives small, blurred,
/// tilted, dim codes, so one pass of the reader is not enough: it tries, cheapest first, the
/// local-threshold binarizer, the global-histogram one (better on soft, blurred edges), the
/// frame scaled up twice (a code of 3-5 pixels per module has finder patterns too thin for
/// the reader's block thresholds), a light-on-dark code, a search for the fourth corner of a
/// tilted code, and last the frame sharpened and scaled up (out of focus), smoothed first
/// when grainy. It stops at the first text; error correction keeps every pass from reading a
/// wrong one. Decoding allocates and a frame with no code takes every pass, so it runs on the
/// camera's worker thread, never on the frame thread.
/// </summary>
public static class QrDecoder
{
    private static readonly Dictionary<DecodeHintType, object> Hints = new()
    {
        [DecodeHintType.TRY_HARDER] = true,
        [DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE },
    };

    /// <summary>The text of the QR code in the frame, or null when none can be read.</summary>
    public static string? Decode(CameraFrame frame) => Decode(frame.Luminance, frame.Width, frame.Height);

    public static string? Decode(byte[] luminance, int width, int height)
    {
        var reader = new QRCodeReader();
        LuminanceSource source = new PlanarYUVLuminanceSource(luminance, width, height, 0, 0, width, height, false);
        if (Read(reader, new HybridBinarizer(source)) is { } text)
            return text;
        if (Read(reader, new GlobalHistogramBinarizer(source)) is { } soft)
            return soft;
        if ((long)width * height <= MaxScaledPixels)
        {
            var big = ScaleUp(luminance, width, height);
            var bigSource = new PlanarYUVLuminanceSource(big, width * 2, height * 2, 0, 0, width * 2, height * 2, false);
            if (Read(reader, new HybridBinarizer(bigSource)) is { } small)
                return small;
            if (Read(reader, new GlobalHistogramBinarizer(bigSource)) is { } smallSoft)
                return smallSoft;
        }
        if (Read(reader, new HybridBinarizer(source.invert())) is { } inverted)
            return inverted;
        if ((ReadTilted(new HybridBinarizer(source)) ?? ReadTilted(new GlobalHistogramBinarizer(source))) is { } tilted)
            return tilted;
        if ((long)width * height > MaxScaledPixels)
            return null;
        // Out of focus: edges sharpened back (an unsharp mask the width of the blur), then at twice the scale.
        var sharp = ScaleUp(Sharpen(luminance, width, height), width, height);
        var sharpSource = new PlanarYUVLuminanceSource(sharp, width * 2, height * 2, 0, 0, width * 2, height * 2, false);
        if ((Read(reader, new HybridBinarizer(sharpSource))
            ?? Read(reader, new GlobalHistogramBinarizer(sharpSource))
            ?? ReadTilted(new HybridBinarizer(sharpSource))) is { } focused)
            return focused;
        // Out of focus and grainy (dim light): the grain smoothed away first, or sharpening makes it worse.
        var calm = ScaleUp(Sharpen(Smooth(luminance, width, height), width, height), width, height);
        var calmSource = new PlanarYUVLuminanceSource(calm, width * 2, height * 2, 0, 0, width * 2, height * 2, false);
        return Read(reader, new HybridBinarizer(calmSource)) ?? Read(reader, new GlobalHistogramBinarizer(calmSource));
    }

    /// <summary>The frame through a small 3x3 binomial filter, which takes off sensor grain and little else.</summary>
    private static byte[] Smooth(byte[] y, int width, int height)
    {
        var smooth = new byte[width * height];
        for (int r = 0; r < height; r++)
        {
            int up = Math.Max(r - 1, 0) * width, mid = r * width, down = Math.Min(r + 1, height - 1) * width;
            for (int c = 0; c < width; c++)
            {
                int left = Math.Max(c - 1, 0), right = Math.Min(c + 1, width - 1);
                int sum = y[up + left] + 2 * y[up + c] + y[up + right]
                    + 2 * y[mid + left] + 4 * y[mid + c] + 2 * y[mid + right]
                    + y[down + left] + 2 * y[down + c] + y[down + right];
                smooth[mid + c] = (byte)((sum + 8) >> 4);
            }
        }
        return smooth;
    }

    /// <summary>The frame with its edges steepened: itself plus 1.5 times its difference from a blurred copy.</summary>
    private static byte[] Sharpen(byte[] y, int width, int height)
    {
        const float sigma = 1.6f, amount = 1.5f;
        int radius = 5;
        Span<float> kernel = stackalloc float[2 * radius + 1];
        GaussianKernel.Fill(kernel, sigma);
        var across = new float[width * height];
        for (int r = 0; r < height; r++)
        {
            for (int c = 0; c < width; c++)
            {
                float sum = 0;
                for (int k = -radius; k <= radius; k++)
                    sum += kernel[k + radius] * y[r * width + Math.Clamp(c + k, 0, width - 1)];
                across[r * width + c] = sum;
            }
        }
        var sharp = new byte[width * height];
        for (int r = 0; r < height; r++)
        {
            for (int c = 0; c < width; c++)
            {
                float blurred = 0;
                for (int k = -radius; k <= radius; k++)
                    blurred += kernel[k + radius] * across[Math.Clamp(r + k, 0, height - 1) * width + c];
                float value = y[r * width + c] + amount * (y[r * width + c] - blurred);
                sharp[r * width + c] = (byte)Math.Clamp((int)(value + 0.5f), 0, 255);
            }
        }
        return sharp;
    }

    /// <summary>
    /// A code tilted away from the lens, with no alignment pattern found (all version 1 codes
    /// have none): the reader puts the fourth corner where a parallelogram would have it,
    /// which is off by a module or more on a tilted card, and the sampled grid is garbage.
    /// This finds the three finder patterns, then tries fourth corners around that guess,
    /// nearest first, until one samples a grid that decodes. Error correction keeps a wrong
    /// corner from giving a wrong text: a bad grid fails its check instead.
    /// </summary>
    private static string? ReadTilted(Binarizer binarizer)
    {
        try
        {
            var bits = binarizer.BlackMatrix;
            if (bits == null)
                return null;
            // The detector finds the finder patterns and the code's size even when its own grid fails.
            var found = new Detector(bits).detect(Hints);
            if (found == null || found.Points.Length < 3)
                return null;
            ResultPoint bl = found.Points[0], tl = found.Points[1], tr = found.Points[2];
            int dimension = found.Bits.Width;
            float module = ResultPoint.distance(tl, tr) / (dimension - 7);
            float edge = dimension - 3.5f;
            float guessX = tr.X - tl.X + bl.X, guessY = tr.Y - tl.Y + bl.Y;
            var decoder = new ZXing.QrCode.Internal.Decoder();
            foreach (var (dx, dy) in Offsets)
            {
                float x = guessX + dx * module, y = guessY + dy * module;
                var transform = PerspectiveTransform.quadrilateralToQuadrilateral(
                    3.5f, 3.5f, edge, 3.5f, edge, edge, 3.5f, edge,
                    tl.X, tl.Y, tr.X, tr.Y, x, y, bl.X, bl.Y);
                var grid = GridSampler.Instance.sampleGrid(bits, dimension, dimension, transform);
                if (grid != null && decoder.decode(grid, Hints)?.Text is { } text)
                    return text;
            }
        }
        catch (ReaderException)
        {
        }
        catch (IndexOutOfRangeException)
        {
            // A corner that puts part of the grid outside the frame.
        }
        return null;
    }

    /// <summary>Fourth-corner offsets in modules, within two modules of the guess, nearest first.</summary>
    private static readonly (float X, float Y)[] Offsets = MakeOffsets();

    private static (float, float)[] MakeOffsets()
    {
        var list = new List<(float X, float Y)>();
        for (int i = -4; i <= 4; i++)
        {
            for (int j = -4; j <= 4; j++)
                list.Add((i * 0.5f, j * 0.5f));
        }
        list.Sort((a, b) => (a.X * a.X + a.Y * a.Y).CompareTo(b.X * b.X + b.Y * b.Y));
        return list.ToArray();
    }

    /// <summary>Frames larger than this (a 1080p webcam) are not scaled up: their codes are big enough already.</summary>
    private const long MaxScaledPixels = 1280 * 960;

    private static string? Read(QRCodeReader reader, Binarizer binarizer)
    {
        try
        {
            return reader.decode(new BinaryBitmap(binarizer), Hints)?.Text;
        }
        catch (ReaderException)
        {
            return null;
        }
    }

    /// <summary>The frame at twice its width and height, bilinear, so thin module edges stay where they were.</summary>
    private static byte[] ScaleUp(byte[] y, int width, int height)
    {
        int w2 = width * 2, h2 = height * 2;
        var big = new byte[w2 * h2];
        for (int r = 0; r < h2; r++)
        {
            // Output pixel centre (r + 0.5) / 2 - 0.5 in source pixels: rows r/2 - 0.25 and r/2 + 0.25.
            float sy = Math.Clamp((r - 0.5f) / 2f, 0, height - 1);
            int y0 = (int)sy, y1 = Math.Min(y0 + 1, height - 1);
            float fy = sy - y0;
            for (int c = 0; c < w2; c++)
            {
                float sx = Math.Clamp((c - 0.5f) / 2f, 0, width - 1);
                int x0 = (int)sx, x1 = Math.Min(x0 + 1, width - 1);
                float fx = sx - x0;
                float top = y[y0 * width + x0] + (y[y0 * width + x1] - y[y0 * width + x0]) * fx;
                float bottom = y[y1 * width + x0] + (y[y1 * width + x1] - y[y1 * width + x0]) * fx;
                big[r * w2 + c] = (byte)(top + (bottom - top) * fy + 0.5f);
            }
        }
        return big;
    }

    /// <summary>The decoder as the camera used it before: one pass of the local-threshold binarizer.</summary>
    public static string? DecodeOnePass(CameraFrame frame)
    {
        var reader = new BarcodeReaderGeneric
        {
            AutoRotate = false,
            Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = false },
        };
        var source = new PlanarYUVLuminanceSource(frame.Luminance, frame.Width, frame.Height, 0, 0, frame.Width, frame.Height, false);
        return reader.Decode(source)?.Text;
    }
}
