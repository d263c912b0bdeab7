/*
 * Covers the ways from one screen to another: the splash images, the GoToScene button, and the
 * back key with BackKey and QuitApp. Each test builds a small scene, starts it and steps frames of
 * 1/8 s, then checks the current scene or whether a quit was requested. The target scenes are
 * empty and must be registered by name, because a load of an unknown name leaves the current scene
 * in place.
 */
using Halaman.Book.Flow;
using Halaman.Engine.Hosting;
using Halaman.Engine.Input;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Tests.Flow;

public sealed class SplashAndNavigationTests : IDisposable
{
    // 1/8 s frames keep every opacity step exact: 0.25 a frame at 2 units a second.
    private readonly Harness h = new(0.125f);

    public SplashAndNavigationTests()
    {
        // The lower-case "exit" is a real scene here, so a test can tell it from the word that
        // quits. "Nowhere" is left out on purpose for the failing load.
        foreach (var name in new[] { "Next", "exit" })
            h.Runtime.Scenes.Register(name, () => new Scene(name));
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Builds and starts a splash scene with count images but steps no frame, so a test sees the
    /// first active frame itself.
    /// </summary>
    private SplashScreen Splash(bool oneImage, float delay, out Image[] images, int count = 2)
    {
        var scene = Harness.NewScene("Splash");
        var canvas = scene.CreateObject("Canvas");
        images = new Image[count];
        for (int i = 0; i < count; i++)
        {
            var o = scene.CreateObject("Image" + i, canvas);
            images[i] = o.AddComponent<Image>();
        }
        // An opacity that is neither 0 nor 1 shows whether the splash changed it.
        if (count > 0)
            images[0].SceneObject.EnsureGroup().Alpha = 0.3f; // the second one has no group of its own
        var splash = canvas.AddComponent<SplashScreen>();
        splash.oneImage = oneImage;
        splash.delay = delay;
        splash.nextScene = "Next";
        splash.imageSpashScreen = images;
        h.Start(scene);
        return splash;
    }

    [Fact]
    public void Many_images_fade_in_hold_and_fade_out_one_after_another_then_the_next_scene_loads()
    {
        Splash(oneImage: false, delay: 1f, out var images);
        var a = images[0].SceneObject;
        var b = images[1].SceneObject;
        Assert.Null(b.Group);

        // Frame by frame: (image 0 shown, its opacity, image 1 shown, its opacity). Image 1 is
        // given a group (opaque) at start and is set to 0 when its turn comes.
        var seen = new List<(bool, float, bool, float)>();
        // Each image takes 16 frames: 4 to fade in, 8 to hold for 1 s and 4 to fade out. Image 0
        // has frames 1 to 16, image 1 has 17 to 32, and frame 33 hides the last one and loads. The
        // entry seen[i] belongs to frame i + 1.
        for (int frame = 1; frame <= 33; frame++)
        {
            h.Step();
            // The -1 stands for a missing group, since no opacity has that value.
            seen.Add((a.ActiveSelf, a.Group!.Alpha, b.ActiveSelf, b.Group?.Alpha ?? -1f));
            if (frame < 33)
                Assert.Equal("Splash", h.Scene.Name);
        }
        // 0.25 and not 0.55: the fade starts from 0, whatever opacity the scene gave the image.
        Assert.Equal((true, 0.25f, false, 1f), seen[0]);      // fades in from the first active frame
        Assert.Equal((true, 1f, false, 1f), seen[3]);         // 0.5 s in
        Assert.Equal((true, 1f, false, 1f), seen[11]);        // held 1 s from frame 5
        Assert.Equal((true, 0.75f, false, 1f), seen[12]);
        Assert.Equal((true, 0f, false, 1f), seen[15]);
        Assert.Equal((false, 0f, true, 0.25f), seen[16]);     // hidden, and the next one begins in the same frame
        Assert.Equal((false, 0f, true, 1f), seen[19]);
        Assert.Equal((false, 0f, true, 0f), seen[31]);
        Assert.Equal((false, 0f, false, 0f), seen[32]);
        Assert.Equal("Next", h.Scene.Name);
    }

    [Fact]
    public void An_empty_list_loads_the_next_scene_on_the_first_active_frame()
    {
        // A delay of 3 s would be 24 frames; loading on the first one shows that it is not waited
        // for without images.
        Splash(oneImage: false, delay: 3f, out _, count: 0);
        h.Step();
        Assert.Equal("Next", h.Scene.Name);
    }

    [Fact]
    public void One_image_mode_waits_the_delay_and_leaves_the_images_as_the_scene_has_them()
    {
        Splash(oneImage: true, delay: 1f, out var images);
        // 8 frames make up the delay of 1 s, and the load comes on the frame after them.
        h.Step(8);
        Assert.Equal("Splash", h.Scene.Name);
        Assert.All(images, i => Assert.True(i.SceneObject.ActiveSelf));
        // The old opacity and the group still missing on the other image show that no fade has
        // run.
        Assert.Equal(0.3f, images[0].SceneObject.Group!.Alpha);
        Assert.Null(images[1].SceneObject.Group);
        h.Step();
        Assert.Equal("Next", h.Scene.Name);
    }

    /// <summary>
    /// The last column is the scene after the tap. "Exit" requests a quit and stays on Menu;
    /// "Nowhere" is not registered, so Menu stays without a quit.
    /// </summary>
    [Theory]
    [InlineData("Exit", true, "Menu")]
    [InlineData("exit", false, "exit")]   // only the exact word quits; any other text is a scene name
    [InlineData("Next", false, "Next")]
    [InlineData("Nowhere", false, "Menu")]
    public void A_GoToScene_button_loads_its_scene_or_quits_on_Exit(string sceneToLoad, bool quits, string sceneAfter)
    {
        var scene = Harness.NewScene("Menu");
        var button = scene.CreateObject("Button");
        button.AddComponent<Button>();
        button.AddComponent<GoToScene>().sceneToLoad = sceneToLoad;
        h.Start(scene);
        h.Step();
        h.Tap(button);
        Assert.Equal(quits, h.Runtime.App.QuitRequested);
        Assert.Equal(sceneAfter, h.Scene.Name);
    }

    [Fact]
    public void The_back_key_leaves_for_the_title_on_its_release_so_the_title_does_not_quit_at_once()
    {
        h.Runtime.Scenes.Register("Title", () =>
        {
            var title = new Scene("Title");
            title.CreateObject("Quit").AddComponent<QuitApp>();
            return title;
        });
        var scene = Harness.NewScene("Book");
        scene.CreateObject("Back").AddComponent<BackKey>().sceneToLoad = "Title";
        h.Start(scene);
        h.Step();
        h.Runtime.Input.KeyDown(Key.Escape);
        // Holding the key must not leave the scene. QuitApp reacts to a held key, so a title
        // loaded during the press would quit at once.
        h.Step(3);
        Assert.Equal("Book", h.Scene.Name);
        h.Runtime.Input.KeyUp(Key.Escape);
        h.Step();
        Assert.Equal("Title", h.Scene.Name);
        h.Step(3);
        Assert.False(h.Runtime.App.QuitRequested);
        // A new press does quit, so the title was listening and only the release kept it open
        // before.
        h.Runtime.Input.KeyDown(Key.Escape);
        h.Step();
        Assert.True(h.Runtime.App.QuitRequested);
    }

    [Fact]
    public void QuitApp_quits_on_the_first_frame_the_back_key_is_held()
    {
        var scene = Harness.NewScene("Any");
        scene.CreateObject("Quit").AddComponent<QuitApp>();
        h.Start(scene);
        // Another key held for three frames shows that QuitApp does not answer to just any key.
        h.Runtime.Input.KeyDown(Key.Left);
        h.Step(3);
        Assert.False(h.Runtime.App.QuitRequested);
        h.Runtime.Input.KeyDown(Key.Escape);
        h.Step();
        Assert.True(h.Runtime.App.QuitRequested);
    }
}
