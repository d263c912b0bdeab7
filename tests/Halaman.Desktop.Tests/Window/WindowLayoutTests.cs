/*
 * Checks the geometry of the desktop window: where WindowLayout puts the phone, panel and help
 * line, and how window points map to phone pixels. The second test takes that mapping through
 * PhonePointer into a running scene, where a press and a release must arrive as one click.
 */
using System.Numerics;
using Halaman.Desktop.Window;
using Halaman.Engine.Hosting;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;

namespace Halaman.Desktop.Tests.Window;

public class WindowLayoutTests
{
    /// <summary>
    /// The sizes cover wide, tall and small windows, so either the width or the height can be what
    /// limits the phone.
    /// </summary>
    [Theory]
    [InlineData(1280, 900)]
    [InlineData(760, 540)]
    [InlineData(1920, 1080)]
    [InlineData(2400, 700)]
    [InlineData(900, 1600)]
    public void The_screen_keeps_the_phones_shape_inside_the_space_beside_the_panel(int width, int height)
    {
        var layout = new WindowLayout(width, height);
        var s = layout.Screen;
        // Compared to three decimals because the scaled sides are floats.
        Assert.Equal(1080f / 1920f, s.Width / s.Height, 3);
        Assert.True(layout.Bezel.X >= 0 && layout.Bezel.Y >= 0, "the phone starts inside the window");
        Assert.True(layout.Bezel.Right <= layout.Panel.X, "the phone stays left of the panel");
        Assert.True(layout.Bezel.Bottom <= layout.Help.Y, "the phone stays above the help line");
        Assert.True(layout.Panel.Right <= width);
        // Mapping to phone pixels and back is exact at the corners.
        Assert.Equal(Vector2.Zero, Round(layout.ToPhone(new Vector2(s.X, s.Y))));
        Assert.Equal(new Vector2(1080, 1920), Round(layout.ToPhone(new Vector2(s.Right, s.Bottom))));
        // One pixel left of the screen is already outside, even though it may lie on the phone's
        // bezel.
        Assert.False(layout.OnScreen(new Vector2(s.X - 1, s.Y + 5)));
        Assert.True(layout.OnScreen(s.Center));
    }

    /// <summary>
    /// Takes out the float error of the mapping so that corners can be compared exactly.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    [Theory]
    [InlineData(1280, 900)]
    [InlineData(800, 1000)]
    [InlineData(2000, 600)]
    public void A_click_in_the_window_lands_on_the_button_under_it_through_the_letterbox(int width, int height)
    {
        using var h = new Harness();
        var scene = Harness.NewScene();
        var buttonObject = scene.CreateObject("Button");
        // Equal anchors pin the button to one point. The anchor's y runs upwards, so 0.2 from the
        // bottom is 0.8 from the top.
        buttonObject.Rect.AnchorMin = buttonObject.Rect.AnchorMax = new Vector2(0.75f, 0.2f);
        buttonObject.Rect.Size = new Vector2(160, 90);
        var button = buttonObject.AddComponent<Button>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        h.Start(scene);

        var layout = new WindowLayout(width, height);
        var pointer = new PhonePointer();
        // ToWindow is the way back from ToPhone: the click point is worked out from the laid-out
        // button, so it needs the scene to have started.
        var at = layout.ToWindow(UiLayout.CenterPixels(buttonObject, h.Runtime.Canvas));
        // The phone's button sits at 3/4 of the screen's width and 4/5 of its height from the top.
        Assert.Equal(layout.Screen.X + 0.75f * layout.Screen.Width, at.X, 1);
        Assert.Equal(layout.Screen.Y + 0.8f * layout.Screen.Height, at.Y, 1);

        // Feed only hands the mouse state to the runtime's input; the step after it lets the scene
        // act on it. Press and release need a step each.
        pointer.Feed(h.Runtime, layout, new MouseState(at, Pressed: true, Released: false, Held: true));
        h.Step();
        Assert.Equal(1, h.Runtime.Input.TouchCount);
        pointer.Feed(h.Runtime, layout, new MouseState(at, Pressed: false, Released: true, Held: false));
        h.Step();
        // The click counts on release, with both ends of the gesture on the button.
        Assert.Equal(1, clicks);

        // Off the button, on the letterbox margin, nothing is pressed at all.
        var outside = new Vector2(layout.Screen.X - 5, at.Y);
        // Five pixels left of the screen, at the button's height.
        pointer.Feed(h.Runtime, layout, new MouseState(outside, Pressed: true, Released: false, Held: true));
        h.Step();
        Assert.False(h.Runtime.Input.PointerHeld);
        // The release is over the button, but its press was not, so the count stays at 1.
        pointer.Feed(h.Runtime, layout, new MouseState(at, Pressed: false, Released: true, Held: false));
        h.Step();
        Assert.Equal(1, clicks);
    }
}
