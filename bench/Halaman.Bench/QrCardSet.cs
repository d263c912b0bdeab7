using Halaman.Desktop.Devices;

namespace Halaman.Bench;

/// <summary>
/// A fixed set of camera frames of book cards held the way readers hold them: 3 to 8 pixels
/// per module, turned up to 30 degrees, tilted up to 15 degrees, with focus blur, sensor
/// noise and dim light. The same seed gives the same pictures on every machine.
/// </summary>
public static class QrCardSet
{
    public const int Seed = 20261223;

    private static readonly string[] Texts =
    [
        "tarsika_dan_lumo", "kancil_dan_buaya", "buku_42", "timun_mas", "malin_kundang_2",
        "bawang_merah_putih", "si_kancil_cerdik_jilid3", "lutung_kasarung", "ikan_ajaib", "seri_hewan_01",
    ];

    public sealed record Card(string Text, CardPose Pose, CameraFrame Frame)
    {
        /// <summary>The pixels-per-module bucket, from 3 (3 to under 4) to 7 (7 to 8).</summary>
        public int Bucket => Math.Min(7, (int)Pose.PixelsPerModule);
    }

    private static readonly Dictionary<int, Card[]> Made = new();

    public static Card[] Make(int count)
    {
        lock (Made)
        {
            if (Made.TryGetValue(count, out var cards))
                return cards;
            var random = new Random(Seed);
            cards = new Card[count];
            for (int i = 0; i < count; i++)
            {
                string text = Texts[random.Next(Texts.Length)];
                // Pixels per module evenly over 3 to 8, so every bucket has its share.
                float ppm = 3f + 5f * (i + (float)random.NextDouble()) / count;
                float tilt = 15f * (float)random.NextDouble(), direction = (float)(random.NextDouble() * 2 * Math.PI);
                float blur = 1.5f * (float)random.NextDouble();
                var pose = new CardPose(
                    PixelsPerModule: ppm,
                    RotationDegrees: 30f * (float)random.NextDouble() * (random.Next(2) == 0 ? 1 : -1),
                    TiltXDegrees: tilt * MathF.Cos(direction),
                    TiltYDegrees: tilt * MathF.Sin(direction),
                    BlurSigma: blur,
                    NoiseSigma: 10f * (float)random.NextDouble(),
                    Contrast: 0.35f + 0.65f * (float)random.NextDouble(),
                    OffsetX: (float)(random.NextDouble() * 2 - 1) * (8.5f - ppm) * 8,
                    OffsetY: (float)(random.NextDouble() * 2 - 1) * (8.5f - ppm) * 4);
                cards[i] = new Card(text, pose, CardPhoto.Photograph(text, pose, seed: random.Next()));
            }
            Made[count] = cards;
            return cards;
        }
    }
}
