using System.Numerics;
using Halaman.Book.Flow;
using Halaman.Engine.Assets;
using Halaman.Engine.Hosting;
using Halaman.Engine.SceneFiles;

namespace Halaman.Book.Tests.Flow;

/// <summary>The maker's tools live on a screen of their own, opened by a held press on the title's top-left corner.</summary>
public sealed class MakerScreenTests : IDisposable
{
    private static readonly string[] Tools = ["BookCalibration", "MagnetThresholds", "FixedLayoutBook", "AnimationGallery"];

    private readonly Harness h = new(1f / 60f);
    private readonly SceneCatalog catalog;

    public MakerScreenTests()
    {
        catalog = SceneCatalog.Install(h.Runtime, AssetCache.Locate());
        Assert.True(h.Runtime.LoadSceneNow("MainMenu"), string.Join("\n", h.Log));
        h.Step();
    }

    public void Dispose() => h.Dispose();

    private static readonly Vector2 Corner = new(60, 60);

    // Frames the pointer is held (the press's frame counted) before it is let go or the screen changes.
    private int HoldUntilLeft(Vector2 at, int most, Vector2? slideTo = null)
    {
        h.Runtime.Input.PointerDown(at);
        for (int frame = 1; frame <= most; frame++)
        {
            h.Step();
            if (h.Scene.Name != "MainMenu")
                return frame;
            if (slideTo is { } to)
                h.Runtime.Input.MovePointer(to);
        }
        h.Runtime.Input.PointerUp(at);
        h.Step();
        return -1;
    }

    [Fact]
    public void A_press_held_one_second_on_the_corner_opens_the_makers_screen_and_a_shorter_one_does_not()
    {
        Assert.Equal(-1, HoldUntilLeft(Corner, 59));
        Assert.Equal("MainMenu", h.Scene.Name);
        Assert.Equal(60, HoldUntilLeft(Corner, 120));
        Assert.Equal("MakerTools", h.Scene.Name);
    }

    [Theory]
    [InlineData(300, 60, null, null)]   // beside the corner
    [InlineData(300, 60, 60f, 60f)]     // begun beside it and slid onto it
    [InlineData(60, 60, 300f, 60f)]     // begun on it and slid off
    public void A_press_that_is_not_held_on_the_corner_the_whole_time_stays_on_the_title(float x, float y, float? toX, float? toY)
    {
        Vector2? to = toX is { } tx ? new Vector2(tx, toY!.Value) : null;
        Assert.Equal(-1, HoldUntilLeft(new Vector2(x, y), 120, to));
        Assert.Equal("MainMenu", h.Scene.Name);
    }

    [Fact]
    public void The_title_has_no_tool_button_and_the_makers_screen_has_one_for_each_tool()
    {
        static string[] Targets(Engine.Scenes.Scene scene) =>
            scene.AllObjects().SelectMany(o => o.Components.OfType<GoToScene>()).Select(g => g.sceneToLoad).ToArray();
        Assert.Empty(Targets(h.Scene).Intersect(Tools));
        var maker = catalog.Build("MakerTools");
        Assert.Equal(Tools.Order(), Targets(maker).Intersect(Tools).Order());
        Assert.Contains("MainMenu", Targets(maker));
    }
}
