using System.Globalization;
using Halaman.Desktop.Devices;
using StbImageWriteSharp;

namespace Halaman.Bench;

/// <summary>
/// Writes the camera frames shipped in assets/camera/tarsika_card: a phone held over a busy
/// table, the book's card brought into view with the hand still moving, then held a little
/// unsteadily, once under a lamp's glare. PNG and JPEG both, as a phone's frames or
/// screenshots come. The same frames come out on every machine.
/// </summary>
public static class CameraFrameFolder
{
    public const string Text = "tarsika_dan_lumo";

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var poses = new List<CardPose>();
        for (int i = 0; i < 3; i++)
            poses.Add(new CardPose(5, OffsetX: 900, NoiseSigma: 3, Clutter: true)); // the table alone
        poses.Add(new CardPose(4.2f, RotationDegrees: 20, TiltXDegrees: 12, OffsetX: 230, OffsetY: 40, MotionPixels: 14, MotionDegrees: 180, NoiseSigma: 3, Clutter: true));
        poses.Add(new CardPose(4.6f, RotationDegrees: 15, TiltXDegrees: 8, OffsetX: 90, OffsetY: 20, MotionPixels: 7, MotionDegrees: 175, NoiseSigma: 3, Clutter: true));
        for (int i = 0; i < 6; i++)
        {
            float wobble = MathF.Sin(i * 1.3f);
            poses.Add(new CardPose(5f + 0.2f * wobble, RotationDegrees: 10 + 3 * wobble, TiltXDegrees: 6, TiltYDegrees: -4 + 2 * wobble,
                BlurSigma: 0.5f, NoiseSigma: 3, Contrast: 0.85f, OffsetX: 20 + 6 * wobble, OffsetY: 8 - 4 * wobble,
                MotionPixels: i == 2 ? 3 : 0, MotionDegrees: 30, Clutter: true));
        }
        poses.Add(new CardPose(5.2f, RotationDegrees: 11, TiltXDegrees: 6, TiltYDegrees: -3, BlurSigma: 0.5f, NoiseSigma: 3,
            Contrast: 0.85f, OffsetX: 18, OffsetY: 6, Glare: 0.8f, GlareX: 0.35f, GlareY: -0.3f, Clutter: true));
        var writer = new ImageWriter();
        for (int i = 0; i < poses.Count; i++)
        {
            // The same clutter in every frame: the table does not move, the card does.
            var photo = CardPhoto.Photograph(Text, poses[i], seed: 7);
            bool png = i == 8;
            string path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"frame_{i:00}.{(png ? "png" : "jpg")}"));
            using var file = File.Create(path);
            if (png)
                writer.WritePng(photo.Luminance, photo.Width, photo.Height, ColorComponents.Grey, file);
            else
                writer.WriteJpg(photo.Luminance, photo.Width, photo.Height, ColorComponents.Grey, file, 75);
        }
    }
}
