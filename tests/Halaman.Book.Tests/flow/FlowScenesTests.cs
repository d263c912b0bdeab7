/*
 * Runs the splash and title scenes through the catalog and checks their timing, what they show and
 * the hand-over to the scanner. The constructor prepares a fresh runtime for each test with a log
 * sink, a camera and the installed scenes; a test then loads one scene by name, steps frames and
 * reads its components. Both tests end by requiring that the sink collected nothing.
 */
using Halaman.Book.Flow;
using Halaman.Engine.Assets;
using Halaman.Engine.Audio;
using Halaman.Engine.Diagnostics;
using Halaman.Engine.Hosting;
using Halaman.Engine.Platform;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Tests.Flow;

/// <summary>The app's real splash and title scene files, stepped as the phone runs them.</summary>
public sealed class FlowScenesTests : IDisposable
{
    private readonly Harness h = new(1f / 30f);
    /// <summary>
    /// Filled by the sink while the scenes load and run.
    /// </summary>
    private readonly List<LogEntry> problems = new();
    private readonly ShownQrCamera camera = new();

    public FlowScenesTests()
    {
        // The sink and camera go in before the scenes are installed, so problems from installing
        // and loading are recorded too and the scanner finds its camera.
        h.Runtime.Log.AddSink(new ProblemSink(problems));
        h.Runtime.Qr.Camera = camera;
        SceneCatalog.Install(h.Runtime, AssetCache.Locate());
    }

    public void Dispose() => h.Dispose();

    [Fact]
    public void The_app_starts_at_the_splash_which_shows_both_images_and_reaches_the_title_within_10_seconds()
    {
        Assert.Equal("Splash", h.Runtime.Scenes.Names[0]);
        Assert.True(h.Runtime.LoadSceneNow("Splash"), string.Join("\n", h.Log));
        var splash = h.Scene.FindFirst<SplashScreen>()!;
        Assert.Equal("MainMenu", splash.nextScene);
        Assert.Equal(2, splash.imageSpashScreen.Length);
        var shown = new HashSet<string>();
        // The 12 seconds lie beyond the 10 allowed, so a splash that never leaves fails the checks
        // below and does not hang the test.
        while (h.Scene.Name == "Splash" && h.Runtime.Time.SinceStart < 12)
        {
            h.Step();
            foreach (var image in splash.imageSpashScreen)
            {
                // An image counts only at full opacity, so one that merely begins to fade in is
                // not taken as shown. The active check comes first, so the group of a hidden image
                // is not read.
                if (image.SceneObject.ActiveSelf && image.SceneObject.Group!.Alpha >= 1f)
                    shown.Add(image.SceneObject.Name);
            }
        }
        Assert.Equal("MainMenu", h.Scene.Name);
        Assert.InRange(h.Runtime.Time.SinceStart, 5, 10);
        Assert.Equal(["StudioMark", "SeriesTitle"], shown);
        Assert.Empty(problems);
    }

    [Fact]
    public void The_title_plays_its_intro_and_a_touch_starts_the_scanner_under_a_fading_foreground()
    {
        Assert.True(h.Runtime.LoadSceneNow("MainMenu"), string.Join("\n", h.Log));
        var menu = h.Scene.FindFirst<MainMenu>()!;
        var scan = h.Scene.FindByPath("Canvas/ScanAnimation")!;
        var foreground = h.Scene.FindByPath("Canvas/Foreground")!;
        var bgm = h.Scene.FindByPath("Canvas/Bgm")!.GetComponent<AudioPlayer>()!;
        Assert.True(bgm.Loop);
        Assert.NotNull(bgm.Clip);
        Assert.NotNull(h.Scene.FindByPath("Canvas/Vo")!.GetComponent<AudioPlayer>()!.Clip);
        Assert.Contains(h.Scene.FindFirst<ScanNFCBook>()!.sceneCode, c => c.code == "BKI7EQ==" && c.sceneName == "TarsikaDanLumo");

        h.StepSeconds(4.5);
        Assert.False(menu.allowToTap);
        Assert.True(foreground.ActiveSelf);
        Assert.False(scan.ActiveSelf);
        // The touch arrives while taps are still refused and stays down, so the menu must pick it
        // up once it allows them, within the next second.
        h.Runtime.Input.SetTouchCount(1);
        h.StepSeconds(1);
        Assert.True(menu.isTapped);
        Assert.True(scan.ActiveSelf);
        Assert.True(h.Runtime.Qr.IsScanning);
        // The foreground may still be fading when scanning starts; two more seconds must see it
        // hidden, with the music still sounding.
        h.StepSeconds(2);
        Assert.False(foreground.ActiveSelf);
        Assert.True(bgm.IsSounding);
        Assert.Equal("", h.Scene.FindByPath("Canvas/NfcStatus")!.GetComponent<Label>()!.Text);
        Assert.Empty(problems);
    }
}
