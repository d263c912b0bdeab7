using Halaman.Desktop.Devices;
using StbImageWriteSharp;

namespace Halaman.Bench;

/// <summary>
/// The card pictures a phone in a hand really takes, one row of the rates table per kind:
/// today's set (<see cref="QrCardSet"/>) as it was, then each distortion alone on an otherwise
/// mild picture (a card turned and tilted a little, a little soft and grainy), then two or three
/// of them together. Every kind spans 2.5 to 8 pixels per module. The same seed gives the same
/// pictures on every machine.
/// </summary>
public static class QrWideSet
{
    public const int Seed = 20261225;

    public const int PerKind = 100;

    public const int Combined = 200;

    /// <summary>The single distortions, in table order.</summary>
    public static readonly string[] Kinds = ["jpeg", "glare", "clutter", "motion", "contrast", "rotation", "perspective"];

    private static readonly string[] Texts =
    [
        "tarsika_dan_lumo", "ubur_ubur", "kancil_dan_buaya", "buku_42", "timun_mas", "malin_kundang_2",
        "bawang_merah_putih", "si_kancil_cerdik_jilid3", "lutung_kasarung", "ikan_ajaib", "seri_hewan_01",
    ];

    /// <summary>A picture of the set: its kind, the card's text and size, and the frame.</summary>
    public sealed record Picture(string Kind, string? Text, float PixelsPerModule, CameraFrame Frame);

    private static Picture[]? made;

    /// <summary>Every picture: the kinds, the combinations, then today's set as kind "today".</summary>
    public static Picture[] Make()
    {
        lock (Kinds)
        {
            if (made != null)
                return made;
            var plans = new List<(string Kind, string Text, CardPose Pose, int Quality, int Seed)>();
            var random = new Random(Seed);
            foreach (string kind in Kinds)
            {
                for (int i = 0; i < PerKind; i++)
                    plans.Add(Plan(kind, [kind], i, PerKind, random));
            }
            for (int i = 0; i < Combined; i++)
            {
                int count = 2 + random.Next(2);
                var chosen = Kinds.OrderBy(_ => random.Next()).Take(count).ToArray();
                plans.Add(Plan("combined", chosen, i, Combined, random));
            }
            var pictures = new Picture[plans.Count];
            Parallel.For(0, plans.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
            {
                var (kind, text, pose, quality, seed) = plans[i];
                var frame = CardPhoto.Photograph(text, pose, seed);
                if (quality > 0)
                    frame = Jpeg(frame, quality) with { Text = text };
                pictures[i] = new Picture(kind, text, pose.PixelsPerModule, frame);
            });
            var today = QrCardSet.Make(QrDecodeBenchmark.Cards).Select(c => new Picture("today", c.Text, c.Pose.PixelsPerModule, c.Frame));
            made = [.. pictures, .. today];
            return made;
        }
    }

    private static (string, string, CardPose, int, int) Plan(string kind, string[] distortions, int i, int count, Random random)
    {
        string text = Texts[random.Next(Texts.Length)];
        // Sizes evenly over 2.5 to 8 pixels per module, so every size has its share.
        float ppm = 2.5f + 5.5f * (i + (float)random.NextDouble()) / count;
        float tilt = 5f * (float)random.NextDouble(), direction = (float)(random.NextDouble() * 2 * Math.PI);
        var pose = new CardPose(
            PixelsPerModule: ppm,
            RotationDegrees: 10f * (float)(random.NextDouble() * 2 - 1),
            TiltXDegrees: tilt * MathF.Cos(direction),
            TiltYDegrees: tilt * MathF.Sin(direction),
            BlurSigma: 0.6f * (float)random.NextDouble(),
            NoiseSigma: 4f * (float)random.NextDouble(),
            Contrast: 0.8f + 0.2f * (float)random.NextDouble(),
            OffsetX: (float)(random.NextDouble() * 2 - 1) * (8.5f - ppm) * 8,
            OffsetY: (float)(random.NextDouble() * 2 - 1) * (8.5f - ppm) * 4);
        int quality = 0;
        foreach (string d in distortions)
        {
            switch (d)
            {
                case "jpeg":
                    quality = 30 + random.Next(41);
                    break;
                case "glare":
                    pose = pose with
                    {
                        Glare = 0.6f + 0.4f * (float)random.NextDouble(),
                        GlareX = (float)(random.NextDouble() - 0.5),
                        GlareY = (float)(random.NextDouble() - 0.5),
                    };
                    break;
                case "clutter":
                    pose = pose with { Clutter = true };
                    break;
                case "motion":
                    pose = pose with { MotionPixels = 2 + 3 * (float)random.NextDouble(), MotionDegrees = 180 * (float)random.NextDouble() };
                    break;
                case "contrast":
                    pose = pose with { Contrast = 0.2f + 0.15f * (float)random.NextDouble() };
                    break;
                case "rotation":
                    pose = pose with { RotationDegrees = (30 + 15 * (float)random.NextDouble()) * (random.Next(2) == 0 ? 1 : -1) };
                    break;
                case "perspective":
                    float t = 15 + 15 * (float)random.NextDouble(), dir = (float)(random.NextDouble() * 2 * Math.PI);
                    pose = pose with { TiltXDegrees = t * MathF.Cos(dir), TiltYDegrees = t * MathF.Sin(dir) };
                    break;
            }
        }
        return (kind, text, pose, quality, random.Next());
    }

    /// <summary>A frame written as a JPEG of this quality and read back, as a phone's compressed frames come.</summary>
    public static CameraFrame Jpeg(CameraFrame frame, int quality)
    {
        using var buffer = new MemoryStream();
        new ImageWriter().WriteJpg(frame.Luminance, frame.Width, frame.Height, ColorComponents.Grey, buffer, quality);
        return CameraPicture.Decode(buffer.ToArray(), "card.jpg");
    }

    /// <summary>The kinds of frame with no code in them, <see cref="NoCodePerKind"/> of each.</summary>
    public static readonly string[] NoCodeKinds = ["blank", "clutter", "glare", "text", "jpeg"];

    public const int NoCodePerKind = 50;

    /// <summary>
    /// Frames with no code at all, as the camera sees between cards: a bare table, a busy one,
    /// a blank sheet under a lamp's glare, a printed page of text, and a busy table as a
    /// compressed frame. The same seed gives the same frames.
    /// </summary>
    public static (string Kind, CameraFrame Frame)[] NoCode()
    {
        var random = new Random(Seed + 1);
        var plans = new List<(string Kind, bool[,] Sheet, CardPose Pose, int Quality, int Seed)>();
        foreach (string kind in NoCodeKinds)
        {
            for (int i = 0; i < NoCodePerKind; i++)
            {
                float noise = 1 + 4 * (float)random.NextDouble();
                var off = new CardPose(5, OffsetX: 4000, NoiseSigma: noise, Clutter: kind is "clutter" or "jpeg");
                var sheet = kind == "text" ? TextPage(random) : new bool[41, 41];
                var pose = kind switch
                {
                    "glare" => new CardPose(
                        PixelsPerModule: 4 + 4 * (float)random.NextDouble(),
                        RotationDegrees: 40 * (float)(random.NextDouble() - 0.5),
                        TiltXDegrees: 20 * (float)(random.NextDouble() - 0.5),
                        BlurSigma: 0.5f * (float)random.NextDouble(),
                        NoiseSigma: noise,
                        Glare: 0.6f + 0.4f * (float)random.NextDouble(),
                        GlareX: (float)(random.NextDouble() - 0.5),
                        GlareY: (float)(random.NextDouble() - 0.5),
                        Clutter: random.Next(2) == 0),
                    "text" => new CardPose(
                        PixelsPerModule: 1.5f + 2.5f * (float)random.NextDouble(),
                        RotationDegrees: 30 * (float)(random.NextDouble() - 0.5),
                        TiltXDegrees: 20 * (float)(random.NextDouble() - 0.5),
                        TiltYDegrees: 20 * (float)(random.NextDouble() - 0.5),
                        BlurSigma: 0.6f * (float)random.NextDouble(),
                        NoiseSigma: noise,
                        Contrast: 0.5f + 0.5f * (float)random.NextDouble()),
                    _ => off,
                };
                plans.Add((kind, sheet, pose, kind == "jpeg" ? 30 + random.Next(41) : 0, random.Next()));
            }
        }
        var frames = new (string, CameraFrame)[plans.Count];
        Parallel.For(0, plans.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var (kind, sheet, pose, quality, seed) = plans[i];
            var frame = CardPhoto.Photograph(sheet, null, pose, seed, VirtualCamera.FrameWidth, VirtualCamera.FrameHeight);
            if (quality > 0)
                frame = Jpeg(frame, quality);
            frames[i] = (kind, frame with { Text = null });
        });
        return frames;
    }

    // A page of print: lines of words, each word a run of letter strokes of one or two cells,
    // with a cell of paper between letters, wider gaps between words and a blank row between lines.
    private static bool[,] TextPage(Random random)
    {
        const int size = 90;
        var page = new bool[size, size];
        for (int row = 4; row + 2 < size - 4; row += 4)
        {
            int col = 4 + random.Next(3);
            while (col < size - 6)
            {
                int letters = 2 + random.Next(7);
                for (int l = 0; l < letters && col < size - 5; l++)
                {
                    int height = random.Next(3) == 0 ? 3 : 2;
                    for (int r = 0; r < height; r++)
                        page[row + 2 - height + 1 + r, col] = true;
                    if (random.Next(2) == 0)
                        page[row + 2, col + 1] = true;
                    col += 2;
                }
                col += 2 + random.Next(2);
            }
        }
        return page;
    }
}
