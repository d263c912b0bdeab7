using System.Numerics;
using Halaman.Engine.Assets;
using Halaman.Engine.Hosting;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;

namespace Halaman.Engine.Tests.UI;

public sealed class UiLayoutTests
{
    private static readonly Canvas Reference = new();

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Theory]
    // anchorMin, anchorMax, pivot, position, size → bottom-left and top-right corners on the canvas
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 1080f, 1920f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -100f, -200f, 50f, 100f, 1030f, 1820f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 110f, 70f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 970f, 1860f, 1070f, 1910f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 490f, 910f, 590f, 1010f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 30f, 0f, 200f, 0f, 30f, 1080f, 230f)]
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY,
        float sizeX, float sizeY, float blX, float blY, float trX, float trY)
    {
        var scene = new Scene("Layout");
        var o = scene.CreateObject("Box");
        o.Rect.AnchorMin = new(minX, minY);
        o.Rect.AnchorMax = new(maxX, maxY);
        o.Rect.Pivot = new(pivotX, pivotY);
        o.Rect.AnchoredPosition = new(posX, posY);
        o.Rect.Size = new(sizeX, sizeY);

        var corners = UiLayout.Of(o, Reference).CanvasCorners();
        Near(new(blX, blY), corners.BL);
        Near(new(trX, trY), corners.TR);
    }

    [Fact]
    public void Rotation_turns_about_the_pivot_and_scale_grows_from_it()
    {
        var scene = new Scene("Layout");
        var o = scene.CreateObject("Bar");
        o.Rect.Size = new(200, 20);
        o.Rect.LocalRotation = new(0, 0, 90);
        var c = UiLayout.Of(o, Reference).CanvasCorners();
        // Turned a quarter anticlockwise about the centre (540, 960): the bar stands upright.
        Near(new(550, 860), c.BL);
        Near(new(530, 1060), c.TR);

        // On a half-size phone screen the same quad, in pixels with y down.
        var half = new Canvas { PixelWidth = 540, PixelHeight = 960 };
        var pixels = UiLayout.Of(o, half).PixelCorners(half);
        Near(new(275, 530), pixels.BL);
        Near(new(265, 430), pixels.TR);

        o.Rect.LocalRotation = Vector3.Zero;
        o.Rect.Pivot = new(0, 0);
        o.Rect.LocalScale = new(2, 3, 1);
        c = UiLayout.Of(o, Reference).CanvasCorners();
        Near(new(540, 960), c.BL);
        Near(new(940, 1020), c.TR);
    }

    [Fact]
    public void A_parents_scale_and_rotation_carry_its_children()
    {
        var scene = new Scene("Layout");
        var parent = scene.CreateObject("Parent");
        parent.Rect.LocalScale = new(2, 2, 1);
        var child = scene.CreateObject("Child", parent);
        child.Rect.AnchoredPosition = new(50, 0);
        child.Rect.Size = new(10, 10);
        Near(new(640, 960), Reference.ToCanvas(UiLayout.CenterPixels(child, Reference)));

        parent.Rect.LocalRotation = new(0, 0, 90);
        var centre = Reference.ToCanvas(UiLayout.CenterPixels(child, Reference));
        Near(new(540, 1060), centre);
    }

    [Fact]
    public void Opacity_multiplies_down_the_tree_and_is_kept_within_0_to_1()
    {
        var scene = new Scene("Layout");
        var a = scene.CreateObject("A");
        var b = scene.CreateObject("B", a);
        var c = scene.CreateObject("C", b);
        a.EnsureGroup().Alpha = 0.5f;
        b.EnsureGroup().Alpha = 0.5f;
        Assert.Equal(0.25f, UiLayout.Of(c, Reference).Alpha, 5);

        b.Group!.Alpha = 3f;
        Assert.Equal(1f, b.Group.Alpha);
        b.Group.Alpha = -1f;
        Assert.Equal(0f, b.Group.Alpha);
        b.Group.Alpha = float.NaN;
        Assert.Equal(0f, UiLayout.Of(c, Reference).Alpha);
    }

    [Theory]
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    // A taller phone: the canvas keeps the screen's shape, scaled by the mean of both ratios.
    [InlineData(1080, 2400, 1.118034f, 965.9814f, 2146.6255f)]
    public void The_canvas_scales_the_reference_resolution_to_the_screen(int width, int height, float factor, float canvasW, float canvasH)
    {
        var canvas = new Canvas { PixelWidth = width, PixelHeight = height };
        Assert.Equal(factor, canvas.ScaleFactor, 4);
        Near(new(canvasW, canvasH), canvas.Size);
        // Canvas origin is bottom left, y up; pixels are top left, y down.
        Near(new(0, height), canvas.ToPixels(Vector2.Zero));
        Near(new(10, 20), canvas.ToCanvas(canvas.ToPixels(new(10, 20))));
    }

    [Fact]
    public void A_group_that_is_not_interactable_lets_no_tap_reach_its_subtree()
    {
        using var h = new Harness(0.1f);
        var scene = Harness.NewScene();
        var panel = scene.CreateObject("Panel");
        panel.Rect.Size = new(400, 400);
        var button = scene.CreateObject("Go", panel).AddComponent<Button>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        h.Start(scene);

        panel.EnsureGroup().Interactable = false;
        h.Tap(button.SceneObject);
        Assert.Equal(0, clicks);
        panel.Group!.Interactable = true;
        h.Tap(button.SceneObject);
        Assert.Equal(1, clicks);
    }

    [Theory]
    // pixel tapped (y down from the top) → the button clicked: "" none, "inner" the one in the cells, "outer" the one behind
    [InlineData(540, 960, "inner")]      // inside both clipping cells
    [InlineData(540, 1150, "outer")]     // on the inner button, outside its cells: the button behind takes it
    [InlineData(700, 960, "")]           // inside the outer cell only, where the inner cell cuts the button off
    [InlineData(540, 770, "")]           // on the button, above both cells, where nothing else lies
    public void A_clipping_rectangle_lets_taps_reach_its_children_only_inside_it(int x, int y, string expected)
    {
        using var h = new Harness(0.1f);
        var loader = new Halaman.Engine.SceneFiles.SceneFileLoader(new AssetCache(Path.GetTempPath()));
        // A cell 400 x 300 that clips, a smaller cell inside it that clips too, and a tall button in
        // the inner cell reaching far beyond both; below the cells, a button the taps may fall to.
        var scene = loader.LoadJson("""
            { "name": "Clip", "objects": [
              { "name": "Behind", "rect": { "position": [0, -250], "size": [1080, 200] }, "components": [ { "type": "Button" } ] },
              { "name": "Outer", "rect": { "size": [400, 300], "clip": true }, "children": [
                { "name": "Inner", "rect": { "size": [200, 300], "clip": true }, "children": [
                  { "name": "Tall", "rect": { "size": [800, 1000] }, "components": [ { "type": "Button" } ] } ] } ] } ] }
            """, "clip.scene.json");
        h.Start(scene);
        var clicked = new List<string>();
        scene.FindObject("Tall")!.GetComponent<Button>()!.Clicked += () => clicked.Add("inner");
        scene.FindObject("Behind")!.GetComponent<Button>()!.Clicked += () => clicked.Add("outer");
        h.TapAt(new Vector2(x, y));
        Assert.Equal(expected == "" ? [] : new[] { expected }, clicked);
        Assert.True(scene.FindObject("Outer")!.Rect.ClipsChildren);
    }

    [Theory]
    // picture w x h, preserve aspect → drawn box inside a 100 x 200 rectangle centred on 0
    [InlineData(40, 20, true, -50f, -25f, 50f, 25f)]
    [InlineData(10, 40, true, -25f, -100f, 25f, 100f)]
    [InlineData(40, 20, false, -50f, -100f, 50f, 100f)]
    public void Preserve_aspect_fits_the_picture_inside_the_rectangle(int w, int h, bool preserve, float minX, float minY, float maxX, float maxY)
    {
        var image = new Image { Texture = new ImageAsset("test", w, h, new byte[w * h * 4]), PreserveAspect = preserve };
        var (min, max) = image.DrawArea(new(-50, -100), new(50, 100));
        Near(new(minX, minY), min);
        Near(new(maxX, maxY), max);
    }
}
