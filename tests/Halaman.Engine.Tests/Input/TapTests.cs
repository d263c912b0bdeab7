/*
 * Feeds pointer and key input to a running scene and checks which object receives it, and on which
 * frame. Box lays out plain rectangles around the screen point (540, 960), where anchored position
 * zero lands, and Probe components write the taps they get to a shared journal. Input is given
 * between frames and takes effect in the next Step, so a press and a release need a step after
 * each to fall on different frames.
 */
using System.Numerics;
using Halaman.Engine.Hosting;
using Halaman.Engine.Input;
using Halaman.Engine.Scenes;
using Halaman.Engine.Tests.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Engine.Tests.Input;

public class TapTests
{
    /// <summary>
    /// Boxes with the same parent stack in the order they are created, the later one on top, so the
    /// order of these calls decides which object a tap reaches.
    /// </summary>
    private static SceneObject Box(Scene s, string name, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        var o = s.CreateObject(name, parent);
        o.Rect.AnchoredPosition = position;
        o.Rect.Size = size;
        return o;
    }

    [Fact]
    public void A_tap_goes_to_the_topmost_tappable_object_on_the_release_frame()
    {
        using var h = new Harness(0.1f);
        var s = Harness.NewScene();
        var journal = new List<string>();
        var under = Box(s, "Under", Vector2.Zero, new(400, 400));
        under.AddComponent(new Probe { Journal = journal, Tag = "under" });
        var over = Box(s, "Over", Vector2.Zero, new(200, 200));
        over.AddComponent(new Probe { Journal = journal, Tag = "over" });
        h.Start(s);
        h.Tap(over);
        // A tap spends one frame on the press and one on the release, so the first is reported on
        // frame 2 and the second on frame 4.
        Assert.Contains("over.tap@2", journal);
        Assert.DoesNotContain(journal, l => l.StartsWith("under.tap"));
        // Off the top box but inside the lower one.
        h.TapAt(new Vector2(540 + 150, 960));
        // The point is 150 right of the centre: past the upper box's half width of 100, within the
        // lower one's 200.
        Assert.Contains("under.tap@4", journal);
    }

    [Fact]
    public void A_press_and_release_over_different_objects_is_no_tap_and_an_image_on_top_blocks_taps()
    {
        using var h = new Harness(0.1f);
        var s = Harness.NewScene();
        var journal = new List<string>();
        Box(s, "Left", new(-300, 0), new(200, 200)).AddComponent(new Probe { Journal = journal, Tag = "left" });
        Box(s, "Right", new(300, 0), new(200, 200)).AddComponent(new Probe { Journal = journal, Tag = "right" });
        var button = Box(s, "Button", new(0, 500), new(200, 100)).AddComponent<Button>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        // Made after the button, with the same centre and a larger size, so it covers the button
        // completely.
        var cover = Box(s, "Cover", new(0, 500), new(300, 300)).AddComponent<Image>();
        h.Start(s);
        // The press is at the centre of Left and the release at the centre of Right; neither may
        // report a tap.
        h.Runtime.Input.PointerDown(new Vector2(540 - 300, 960));
        h.Step();
        h.Runtime.Input.PointerUp(new Vector2(540 + 300, 960));
        h.Step();
        Assert.DoesNotContain(journal, l => l.Contains("tap"));
        h.Tap(button.SceneObject);
        Assert.Equal(0, clicks);
        // With RaycastTarget off the image no longer takes the tap, which now reaches the button
        // beneath.
        cover.RaycastTarget = false;
        h.Tap(button.SceneObject);
        Assert.Equal(1, clicks);
        button.Interactable = false;
        h.Tap(button.SceneObject);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Rotated_and_scaled_objects_are_hit_where_they_are_drawn()
    {
        using var h = new Harness(0.1f);
        var s = Harness.NewScene();
        var journal = new List<string>();
        // A long thin bar turned 90 degrees stands upright.
        var bar = Box(s, "Bar", Vector2.Zero, new(600, 50));
        // The angle is in degrees. Upright, the bar reaches 25 to each side and 300 up and down,
        // so a point 250 to the side misses and one 250 above hits.
        bar.Rect.LocalRotation = new Vector3(0, 0, 90);
        bar.AddComponent(new Probe { Journal = journal, Tag = "bar" });
        h.Start(s);
        h.TapAt(new Vector2(540 + 250, 960));
        Assert.DoesNotContain(journal, l => l.Contains("tap"));
        h.TapAt(new Vector2(540, 960 - 250));
        Assert.Single(journal, l => l.Contains("tap"));
        // The scale works along the bar's own length, now upright: its reach shrinks from 300 to
        // 150, so the same point misses and the count stays at one.
        bar.Rect.LocalScale = new Vector3(0.5f, 1, 1);
        h.TapAt(new Vector2(540, 960 - 250));
        Assert.Single(journal, l => l.Contains("tap"));
    }

    [Fact]
    public void Keys_and_pointer_report_held_pressed_and_released_for_one_frame()
    {
        using var h = new Harness(0.1f);
        h.Start(Harness.NewScene());
        var input = h.Runtime.Input;
        input.KeyDown(Key.Escape);
        input.SetTouchCount(2);
        input.PointerDown(new Vector2(10, 20));
        h.Step();
        Assert.True(input.IsHeld(Key.Escape) && input.WasPressed(Key.Escape));
        Assert.True(input.PointerHeld && input.PointerPressed);
        Assert.Equal(2, input.TouchCount);
        // No new input comes before this step, so held stays true while pressed, which lasts one
        // frame, is cleared.
        h.Step();
        Assert.True(input.IsHeld(Key.Escape));
        Assert.False(input.WasPressed(Key.Escape) || input.PointerPressed);
        input.KeyUp(Key.Escape);
        input.PointerUp(new Vector2(10, 20));
        h.Step();
        Assert.True(input.WasReleased(Key.Escape) && input.PointerReleased);
        Assert.False(input.IsHeld(Key.Escape) || input.PointerHeld);
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
    }
}
