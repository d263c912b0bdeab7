using QRCoder;

namespace Halaman.Desktop.Devices;

/// <summary>
/// The book's QR card drawn: as the emulated camera sees it held up (a photo-like frame, made
/// on the camera's worker) and as a PNG to print. Which texts a card can carry is decided here too.
/// </summary>
public static class QrCards
{
    /// <summary>The most bytes of text one code holds at the error correction the cards use (M).</summary>
    public const int MaxTextBytes = 2331;

    /// <summary>Why a card cannot carry this text (empty, or more than one code holds), or null when it can.</summary>
    public static string? TextProblem(string text)
    {
        if (text.Length == 0)
            return "a QR card needs a text, such as a book code.";
        int bytes = System.Text.Encoding.UTF8.GetByteCount(text);
        return bytes > MaxTextBytes
            ? $"the text is too long for a QR code: {bytes} bytes, at most {MaxTextBytes}."
            : null;
    }

    /// <summary>
    /// A camera frame of a white card with the code on a grey table, as a hand holds it:
    /// a little off centre, turned and tilted, lit unevenly, with a trace of sensor noise.
    /// </summary>
    public static CameraFrame Render(string text)
    {
        var modules = CardPhoto.Modules(text);
        int n = modules.GetLength(0);
        // As large as fits with room for the turn and tilt; a code too big for that at 3 pixels
        // per module (a long text) gets a larger frame rather than smaller modules.
        const float room = 1.12f;
        float ppm = (VirtualCamera.FrameHeight - 60f) / (n + 4) / room;
        int width = VirtualCamera.FrameWidth, height = VirtualCamera.FrameHeight;
        if (ppm < 3)
        {
            ppm = 3;
            height = (int)MathF.Ceiling((n + 4) * 3 * room) + 60;
            width = height * 4 / 3;
        }
        var pose = new CardPose(ppm, RotationDegrees: 4, TiltXDegrees: 3, TiltYDegrees: -2, BlurSigma: 0.4f, NoiseSigma: 2, Contrast: 0.95f, OffsetX: 12, OffsetY: -6);
        return CardPhoto.Photograph(modules, text, pose, seed: 1, width, height);
    }

    /// <summary>A QR card as PNG bytes, for printing a book's card.</summary>
    public static byte[] Png(string text, int pixelsPerModule = 12)
    {
        using var data = QRCodeGenerator.GenerateQrCode(text, QRCodeGenerator.ECCLevel.M);
        return new PngByteQRCode(data).GetGraphic(pixelsPerModule);
    }
}
