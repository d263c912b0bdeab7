using Halaman.Book.Flow;
using Halaman.Engine.Audio;
using Halaman.Engine.Hosting;
using Halaman.Engine.Platform;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Tests.Flow;

/// <summary>
/// The title screen with its QR selection, built in code. With 1/8 s frames a text gains
/// 1/16 of opacity a frame: text1 is full on frame 16, text2 on frame 32, the particle
/// effect shows on frame 33, taps are allowed from frame 41 and text3 is full on frame 56.
/// </summary>
public sealed class MainMenuTests : IDisposable
{
    private readonly Harness h = new(0.125f);
    private readonly ShownQrCamera camera = new();
    private readonly MainMenu menu;
    private readonly SceneObject foreground, particles, scanning;
    private readonly SceneObject[] texts = new SceneObject[3];
    private readonly AudioPlayer vo, bgm;

    public MainMenuTests()
    {
        h.Runtime.Qr.Camera = camera;
        h.Runtime.Scenes.Register(SelectBook.BookScene, () => new Scene(SelectBook.BookScene));
        var scene = Harness.NewScene("MainMenu");
        var canvas = scene.CreateObject("Canvas");
        for (int i = 0; i < 3; i++)
            texts[i] = scene.CreateObject("Text" + (i + 1), canvas);
        particles = scene.CreateObject("Particles", canvas);
        scanning = scene.CreateObject("Scanning", canvas, active: false);
        foreground = scene.CreateObject("Foreground", canvas);
        vo = scene.CreateObject("Vo").AddComponent<AudioPlayer>();
        vo.Clip = AudioClip.Silence("vo", 3f);
        bgm = scene.CreateObject("Bgm").AddComponent<AudioPlayer>();
        bgm.Clip = AudioClip.Silence("bgm", 10f);
        bgm.Loop = true;
        var selection = scene.CreateObject("Selection");
        var select = selection.AddComponent<SelectBook>();
        select.qrController = selection.AddComponent<QrScannerController>();
        select.scanAnimation = scanning;
        menu = canvas.AddComponent<MainMenu>();
        menu.selectBook = select;
        menu.foreground = foreground;
        (menu.text1, menu.text2, menu.text3) = (texts[0], texts[1], texts[2]);
        menu.particleEffect = particles;
        menu.vo = vo;
        menu.bgm = bgm;
        h.Start(scene);
    }

    public void Dispose() => h.Dispose();

    private float Alpha(int text) => texts[text].Group!.Alpha;

    private void StepTo(int frame)
    {
        while (h.Runtime.Time.Frame < frame)
            h.Step();
    }

    [Fact]
    public void The_intro_fades_the_texts_in_turn_starts_the_sound_and_then_allows_a_tap()
    {
        Assert.Equal([0f, 0f, 0f], [Alpha(0), Alpha(1), Alpha(2)]);
        Assert.False(particles.ActiveSelf);

        StepTo(16);
        Assert.Equal(1f, Alpha(0));
        Assert.Equal(0f, Alpha(1));
        Assert.False(vo.IsPlaying);
        StepTo(17);
        Assert.True(vo.IsSounding);
        Assert.True(bgm.IsDelayed);
        Assert.Equal(1f / 16, Alpha(1));
        StepTo(32);
        Assert.Equal(1f, Alpha(1));
        Assert.False(particles.ActiveSelf);
        StepTo(33);
        Assert.True(particles.ActiveSelf);
        Assert.Equal(0f, Alpha(2));
        StepTo(40);
        Assert.False(menu.allowToTap);
        StepTo(41);
        Assert.True(menu.allowToTap);
        Assert.Equal(1f / 16, Alpha(2));
        StepTo(56);
        Assert.Equal(1f, Alpha(2));
        Assert.True(bgm.IsSounding);          // 2 s after the narration
        Assert.False(menu.isTapped);
        Assert.False(h.Runtime.Qr.IsScanning);
    }

    [Fact]
    public void A_tap_before_taps_are_allowed_is_not_remembered()
    {
        StepTo(8);
        h.TapAt(new(500, 900));
        StepTo(60);
        Assert.False(menu.isTapped);
        Assert.False(h.Runtime.Qr.IsScanning);
        Assert.True(foreground.ActiveSelf);
    }

    [Fact]
    public void A_finger_held_from_the_start_counts_once_taps_are_allowed_and_later_touches_do_nothing()
    {
        h.Runtime.Input.SetTouchCount(1);
        StepTo(41);
        Assert.False(menu.isTapped);
        StepTo(42);                                  // the first every-frame check after frame 41's routine step
        Assert.True(menu.isTapped);
        Assert.True(h.Runtime.Qr.IsScanning);
        Assert.True(scanning.ActiveSelf);

        // Half a second later the foreground fades out at 1 a second and is then hidden.
        StepTo(45);
        Assert.Equal(1f, foreground.Group?.Alpha ?? 1f);
        StepTo(46);
        Assert.Equal(0.875f, foreground.Group!.Alpha);
        StepTo(53);
        Assert.True(foreground.ActiveSelf);
        Assert.Equal(0f, foreground.Group.Alpha);
        StepTo(54);
        Assert.False(foreground.ActiveSelf);

        // A second touch starts nothing: the scanner stopped from outside stays stopped.
        h.Runtime.Qr.StopScanning();
        h.Runtime.Input.SetTouchCount(0);
        h.Step();
        h.Runtime.Input.SetTouchCount(2);
        h.Step(3);
        Assert.False(h.Runtime.Qr.IsScanning);
    }

    [Fact]
    public void The_book_card_held_up_from_the_start_opens_the_book_after_the_first_touch()
    {
        camera.Shown = SelectBook.BookCode;
        h.Runtime.Input.SetTouchCount(1);
        StepTo(42);
        Assert.Equal("MainMenu", h.Scene.Name);
        h.Step();                                    // decoded at the start of the next frame, loaded at its end
        Assert.Equal(SelectBook.BookScene, h.Scene.Name);
        Assert.False(h.Runtime.Qr.IsScanning);
    }
}
