using Halaman.Desktop.Devices;

namespace Halaman.Desktop.Tests.Devices;

public class QrDecoderTests
{
    // Cards held badly, each one a kind a single pass of the reader misses: small modules
    // under blur, short codes (no alignment pattern) tilted towards the lens, heavy blur in
    // dim light, a light-on-dark print, and a card so soft and grainy that no pass at the
    // frame's scale sees a single finder of it (only grain-sized marks around it).
    [Theory]
    [InlineData("tarsika_dan_lumo", 4.2f, 18f, -6f, 4f, 1.3f, 8f, 0.45f, false)]
    [InlineData("buku_42", 7.4f, 12f, -1.5f, -14.5f, 0.6f, 7f, 0.72f, false)]
    [InlineData("seri_hewan_01", 7.9f, 6.5f, -2.4f, -13.7f, 0.35f, 3.5f, 0.69f, false)]
    [InlineData("kancil_dan_buaya", 4.5f, -25f, 10f, 0f, 1.4f, 10f, 0.35f, false)]
    [InlineData("tarsika_dan_lumo", 4.17f, -19.7f, -8f, 1.3f, 1.4f, 6.3f, 0.74f, false)]
    [InlineData("tarsika_dan_lumo", 6f, 10f, 0f, 0f, 0.5f, 4f, 0.9f, true)]
    [InlineData("tarsika_dan_lumo", 3.1f, 18f, 2f, 0f, 1.3f, 10f, 0.49f, false)]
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

    public static TheoryData<string, CardPose> PhoneCases => new()
    {
        // A lamp's glare over the top-left finder: two finders left, the third put back.
        { "glare on a finder", new CardPose(5f, RotationDegrees: 8, Glare: 1f, GlareX: -0.62f, GlareY: -0.62f, NoiseSigma: 2) },
        { "glare on the code", new CardPose(4f, RotationDegrees: -6, Glare: 0.9f, GlareX: 0.1f, GlareY: 0.2f, NoiseSigma: 3) },
        { "a busy table", new CardPose(3f, RotationDegrees: 14, TiltXDegrees: 4, NoiseSigma: 3, Clutter: true) },
        { "the hand moving", new CardPose(5f, RotationDegrees: 5, MotionPixels: 4, MotionDegrees: 30, NoiseSigma: 2) },
        { "dim and turned far", new CardPose(4.5f, RotationDegrees: 44, Contrast: 0.2f, NoiseSigma: 2) },
        { "tilted far", new CardPose(5f, TiltXDegrees: 21, TiltYDegrees: 21, NoiseSigma: 2) },
    };

    [Theory]
    [MemberData(nameof(PhoneCases))]
    public void What_a_phone_in_a_hand_adds_still_reads(string name, CardPose pose)
    {
        var frame = CardPhoto.Photograph("tarsika_dan_lumo", pose, seed: 11);
        Assert.True(QrDecoder.Decode(frame) == "tarsika_dan_lumo", name);
    }

    [Fact]
    public void A_busy_table_with_no_card_reads_as_nothing_and_so_does_a_card_too_small()
    {
        for (int seed = 0; seed < 6; seed++)
            Assert.Null(QrDecoder.Decode(CardPhoto.Photograph("x", new CardPose(5, OffsetX: 2000, NoiseSigma: 3, Clutter: true), seed) with { Text = null }));
        Assert.Null(QrDecoder.Decode(CardPhoto.Photograph("tarsika_dan_lumo", new CardPose(1.2f, NoiseSigma: 3, Clutter: true), seed: 1)));
    }
}
