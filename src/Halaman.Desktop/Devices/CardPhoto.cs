using QRCoder;

namespace Halaman.Desktop.Devices;

/// <summary>
/// How a card sits in front of the camera: its size in camera pixels per module at the
/// centre, its turn in the image plane, its tilt away from the lens (which makes the far edge
/// smaller), the focus blur, the sensor noise and the contrast between ink and paper; and what
/// a phone in a hand adds: a blur along the way the hand moved (<see cref="MotionPixels"/>
/// long, at <see cref="MotionDegrees"/>), a lamp's glare on the glossy card
/// (<see cref="Glare"/> from 0 to 1, centred <see cref="GlareX"/>, <see cref="GlareY"/> card
/// half-widths from its centre) and a cluttered table behind it.
/// </summary>
public readonly record struct CardPose(
    float PixelsPerModule,
    float RotationDegrees = 0,
    float TiltXDegrees = 0,
    float TiltYDegrees = 0,
    float BlurSigma = 0,
    float NoiseSigma = 0,
    float Contrast = 1,
    float OffsetX = 0,
    float OffsetY = 0,
    float MotionPixels = 0,
    float MotionDegrees = 0,
    float Glare = 0,
    float GlareX = 0,
    float GlareY = 0,
    bool Clutter = false);

/// <summary>
/// Draws camera frames of a printed QR card on a table, as a phone camera would see it held
/// by a hand: a pinhole camera looking at a tilted, turned card, sampled four times per
/// pixel, then blurred and noised. Used by the emulated camera and by the decoder's tests and
/// benchmark, which need many hard pictures that come out the same for the same seed.
/// </summary>
public static class CardPhoto
{
    /// <summary>Card paper around the code's own quiet zone, in modules.</summary>
    private const int PaperMargin = 2;

    /// <summary>The code of a text as rows of dark (true) and light modules, quiet zone included.</summary>
    public static bool[,] Modules(string text)
    {
        using var data = QRCodeGenerator.GenerateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var matrix = data.ModuleMatrix;
        int n = matrix.Count;
        var modules = new bool[n, n];
        for (int r = 0; r < n; r++)
        {
            for (int c = 0; c < n; c++)
                modules[r, c] = matrix[r][c];
        }
        return modules;
    }

    /// <summary>A frame of the card with this text, in this pose; the same seed gives the same noise.</summary>
    public static CameraFrame Photograph(string text, CardPose pose, int seed, int width = VirtualCamera.FrameWidth, int height = VirtualCamera.FrameHeight)
        => Photograph(Modules(text), text, pose, seed, width, height);

    public static CameraFrame Photograph(bool[,] modules, string? text, CardPose pose, int seed, int width, int height)
    {
        int n = modules.GetLength(0);
        float half = n / 2f + PaperMargin; // card half-size in modules
        // A pinhole camera with a lens about as wide as a phone's; the card's distance is
        // chosen so that one module at the card's centre spans PixelsPerModule pixels.
        float focal = width * 0.9f;
        float distance = focal / pose.PixelsPerModule;
        var toImage = Homography(pose, half, focal, distance, width / 2f + pose.OffsetX, height / 2f + pose.OffsetY);
        var toCard = Invert(toImage);

        float contrast = Math.Clamp(pose.Contrast, 0.05f, 1f);
        float ink = 128 - 108 * contrast, paper = 128 + 110 * contrast;
        var image = new float[width * height];
        var random = new Random(seed);
        var clutter = pose.Clutter ? Clutter(width, height, random) : null;
        for (int y = 0; y < height; y++)
        {
            // The table is a little lighter towards the top, like a lamp above it.
            float plain = 88 + 44f * (height - y) / height;
            for (int x = 0; x < width; x++)
            {
                float table = clutter?[y * width + x] ?? plain;
                float sum = 0;
                for (int s = 0; s < 4; s++)
                {
                    float px = x + (s & 1) * 0.5f + 0.25f, py = y + (s >> 1) * 0.5f + 0.25f;
                    float w = toCard[6] * px + toCard[7] * py + toCard[8];
                    float u = (toCard[0] * px + toCard[1] * py + toCard[2]) / w;
                    float v = (toCard[3] * px + toCard[4] * py + toCard[5]) / w;
                    if (w <= 0 || MathF.Abs(u) >= half || MathF.Abs(v) >= half)
                    {
                        sum += table;
                        continue;
                    }
                    int col = (int)MathF.Floor(u + n / 2f), row = (int)MathF.Floor(v + n / 2f);
                    bool dark = row >= 0 && col >= 0 && row < n && col < n && modules[row, col];
                    float value = dark ? ink : paper;
                    if (pose.Glare > 0)
                    {
                        // A soft spot of reflected light, a third of the card across, that washes ink towards white.
                        float gu = u / half - pose.GlareX, gv = v / half - pose.GlareY;
                        float spot = pose.Glare * MathF.Exp(-(gu * gu + gv * gv) / (2 * 0.16f * 0.16f));
                        value += (255 - value) * Math.Min(1f, spot);
                    }
                    sum += value;
                }
                image[y * width + x] = sum / 4;
            }
        }
        if (pose.BlurSigma > 0.05f)
            GaussianBlur(image, width, height, pose.BlurSigma);
        if (pose.MotionPixels >= 1)
            image = MotionBlur(image, width, height, pose.MotionPixels, pose.MotionDegrees);

        var luminance = new byte[width * height];
        for (int i = 0; i < image.Length; i++)
        {
            float value = image[i];
            if (pose.NoiseSigma > 0)
                value += pose.NoiseSigma * Gaussian(random);
            luminance[i] = (byte)Math.Clamp((int)MathF.Round(value), 0, 255);
        }
        return new CameraFrame(width, height, luminance, text);
    }

    /// <summary>
    /// The map from card coordinates (modules from the card's centre, v downwards) to image
    /// pixels, as a row-major 3x3 matrix: turn in the image plane, tilt about both axes, project.
    /// </summary>
    private static float[] Homography(CardPose pose, float half, float focal, float distance, float cx, float cy)
    {
        float rz = pose.RotationDegrees * MathF.PI / 180, rx = pose.TiltXDegrees * MathF.PI / 180, ry = pose.TiltYDegrees * MathF.PI / 180;
        // Columns of the rotation R = Ry * Rx * Rz applied to the card's u and v axes.
        (float x, float y, float z) U = (MathF.Cos(rz), MathF.Sin(rz), 0), V = (-MathF.Sin(rz), MathF.Cos(rz), 0);
        U = RotateX(U, rx);
        V = RotateX(V, rx);
        U = RotateY(U, ry);
        V = RotateY(V, ry);
        // A point (u, v) lies at u*U + v*V + (0, 0, distance); the image point is
        // (focal*X/Z + cx, focal*Y/Z + cy), which is a homography in (u, v, 1).
        return
        [
            focal * U.x + cx * U.z, focal * V.x + cx * V.z, cx * distance,
            focal * U.y + cy * U.z, focal * V.y + cy * V.z, cy * distance,
            U.z, V.z, distance,
        ];
    }

    private static (float, float, float) RotateX((float x, float y, float z) p, float a)
        => (p.x, p.y * MathF.Cos(a) - p.z * MathF.Sin(a), p.y * MathF.Sin(a) + p.z * MathF.Cos(a));

    private static (float, float, float) RotateY((float x, float y, float z) p, float a)
        => (p.x * MathF.Cos(a) + p.z * MathF.Sin(a), p.y, -p.x * MathF.Sin(a) + p.z * MathF.Cos(a));

    private static float[] Invert(float[] m)
    {
        float a = m[0], b = m[1], c = m[2], d = m[3], e = m[4], f = m[5], g = m[6], h = m[7], i = m[8];
        float A = e * i - f * h, B = -(d * i - f * g), C = d * h - e * g;
        float det = a * A + b * B + c * C;
        return
        [
            A / det, -(b * i - c * h) / det, (b * f - c * e) / det,
            B / det, (a * i - c * g) / det, -(a * f - c * d) / det,
            C / det, -(a * h - b * g) / det, (a * e - b * d) / det,
        ];
    }

    private static void GaussianBlur(float[] image, int width, int height, float sigma)
    {
        int radius = (int)MathF.Ceiling(sigma * 3);
        var kernel = new float[2 * radius + 1];
        GaussianKernel.Fill(kernel, sigma);
        var line = new float[Math.Max(width, height)];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float s = 0;
                for (int k = -radius; k <= radius; k++)
                    s += kernel[k + radius] * image[y * width + Math.Clamp(x + k, 0, width - 1)];
                line[x] = s;
            }
            Array.Copy(line, 0, image, y * width, width);
        }
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                float s = 0;
                for (int k = -radius; k <= radius; k++)
                    s += kernel[k + radius] * image[Math.Clamp(y + k, 0, height - 1) * width + x];
                line[y] = s;
            }
            for (int y = 0; y < height; y++)
                image[y * width + x] = line[y];
        }
    }

    /// <summary>A busy table: papers, a pen, the edge of a book, printed patches, from light to dark.</summary>
    private static float[] Clutter(int width, int height, Random random)
    {
        var table = new float[width * height];
        for (int y = 0; y < height; y++)
        {
            float plain = 88 + 44f * (height - y) / height;
            Array.Fill(table, plain, y * width, width);
        }
        int things = 40 + random.Next(40);
        for (int k = 0; k < things; k++)
        {
            float grey = 20 + 220 * (float)random.NextDouble();
            if (random.Next(3) == 0)
            {
                // A line: a pen, a ruler, a printed rule.
                float x0 = random.Next(width), y0 = random.Next(height);
                float angle = (float)(random.NextDouble() * Math.PI), length = 40 + random.Next(300), thick = 1 + random.Next(6);
                float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
                for (float t = 0; t < length; t += 0.5f)
                {
                    for (float w = 0; w < thick; w += 0.5f)
                    {
                        int x = (int)(x0 + dx * t - dy * w), y = (int)(y0 + dy * t + dx * w);
                        if (x >= 0 && y >= 0 && x < width && y < height)
                            table[y * width + x] = grey;
                    }
                }
                continue;
            }
            // A patch: a sheet, a box, a block of print (stripes of text lines).
            int w0 = 6 + random.Next(120), h0 = 6 + random.Next(90);
            int left = random.Next(-w0 / 2, width), top = random.Next(-h0 / 2, height);
            bool print = random.Next(3) == 0;
            float other = 255 - grey;
            for (int y = Math.Max(0, top); y < Math.Min(height, top + h0); y++)
            {
                bool line = print && (y - top) % 6 < 3;
                for (int x = Math.Max(0, left); x < Math.Min(width, left + w0); x++)
                    table[y * width + x] = line && ((x - left) / 9 % 5 != 4) ? other : grey;
            }
        }
        return table;
    }

    /// <summary>The picture smeared along a line <paramref name="length"/> pixels long: the hand moved while the shutter was open.</summary>
    private static float[] MotionBlur(float[] image, int width, int height, float length, float degrees)
    {
        float dx = MathF.Cos(degrees * MathF.PI / 180), dy = MathF.Sin(degrees * MathF.PI / 180);
        int steps = Math.Max(2, (int)MathF.Ceiling(length * 2));
        var blurred = new float[image.Length];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float sum = 0;
                for (int s = 0; s < steps; s++)
                {
                    float t = (s / (float)(steps - 1) - 0.5f) * length;
                    int sx = Math.Clamp((int)MathF.Round(x + dx * t), 0, width - 1);
                    int sy = Math.Clamp((int)MathF.Round(y + dy * t), 0, height - 1);
                    sum += image[sy * width + sx];
                }
                blurred[y * width + x] = sum / steps;
            }
        }
        return blurred;
    }

    private static float Gaussian(Random random)
    {
        double u1 = 1.0 - random.NextDouble(), u2 = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
    }
}
