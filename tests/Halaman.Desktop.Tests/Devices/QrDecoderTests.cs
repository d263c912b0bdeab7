using Halaman.Desktop.Devices;

namespace Halaman.Desktop.Tests.Devices;

public class QrDecoderTests
{
    // Cards held badly, each one a kind a single pass of the reader misses: small modules
    // under blur, short codes (no alignment pattern) tilted towards the lens, heavy blur in
    // dim light, and a light-on-dark print.
    [Theory]
    [InlineData("tarsika_dan_lumo", 4.2f, 18f, -6f, 4f, 1.3f, 8f, 0.45f, false)]
    [InlineData("buku_42", 7.4f, 12f, -1.5f, -14.5f, 0.6f, 7f, 0.72f, false)]
    [InlineData("seri_hewan_01", 7.9f, 6.5f, -2.4f, -13.7f, 0.35f, 3.5f, 0.69f, false)]
    [InlineData("kancil_dan_buaya", 4.5f, -25f, 10f, 0f, 1.4f, 10f, 0.35f, false)]
    [InlineData("tarsika_dan_lumo", 4.17f, -19.7f, -8f, 1.3f, 1.4f, 6.3f, 0.74f, false)]
    [InlineData("tarsika_dan_lumo", 6f, 10f, 0f, 0f, 0.5f, 4f, 0.9f, true)]
    public void Hard_cards_read_back_to_their_text(string text, float ppm, float rotation, float tiltX, float tiltY, float blur, float noise, float contrast, bool inverted)
    {
        var frame = CardPhoto.Photograph(text, new CardPose(ppm, rotation, tiltX, tiltY, blur, noise, contrast), seed: 7);
        if (inverted)
        {
            for (int i = 0; i < frame.Luminance.Length; i++)
                frame.Luminance[i] = (byte)(255 - frame.Luminance[i]);
        }
        Assert.Equal(text, QrDecoder.Decode(frame));
    }

    [Fact]
    public void Noise_without_a_card_reads_as_nothing()
    {
        var random = new Random(3);
        var y = new byte[320 * 240];
        random.NextBytes(y);
        Assert.Null(QrDecoder.Decode(new CameraFrame(320, 240, y, null)));
    }
}
