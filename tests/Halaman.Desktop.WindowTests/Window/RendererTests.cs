/*
 * Draws small scenes through the real window and checks the pixels that come back. The constructor
 * gives each test a black, full-size canvas; a test adds its controls, calls h.Start, has the
 * shared WindowFixture render the runtime and then reads the screenshot. Expected places are
 * worked out in canvas units, y up, on a canvas of 1080 by 1920, and turned into window pixels by
 * At. Colours are compared through Near or counted over a rectangle. The last two tests count
 * label layouts instead of reading pixels.
 */
using System.Numerics;
using Halaman.Desktop.Window;
using Halaman.Engine.Hosting;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;
using Raylib_cs;
using Image = Halaman.Engine.UI.Controls.Image;

namespace Halaman.Desktop.WindowTests.Window;

/// <summary>
/// The collection hands this class the same WindowFixture as the other window tests and keeps xUnit
/// from running them in parallel, so two tests do not draw into the window at once.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RendererTests : IDisposable
{
    private readonly WindowFixture window;
    /// <summary>
    /// xUnit builds a new instance for each test, so the harness and the scene start fresh while
    /// the window carries over.
    /// </summary>
    private readonly Harness h = new();
    private readonly Scene scene = Harness.NewScene("Known");
    private readonly SceneObject canvas;

    public RendererTests(WindowFixture window)
    {
        this.window = window;
        canvas = scene.CreateObject("Canvas");
        // Anchors at opposite corners with a zero Size stretch the canvas over the whole screen.
        // Its black gives blends a known backdrop, since the fixture clears the window to grey 30.
        canvas.Rect.AnchorMin = Vector2.Zero;
        canvas.Rect.AnchorMax = Vector2.One;
        canvas.Rect.Size = Vector2.Zero;
        canvas.AddComponent<Image>().Color = Color4.Black;
    }

    /// <summary>
    /// The window is left alone: it belongs to the collection and must stay open for the next test.
    /// </summary>
    public void Dispose() => h.Dispose();

    /// <summary>
    /// Both anchors share one point, so Size is the box's real size and the anchor places its
    /// centre: (0.25, 0.75) on 1080 by 1920 gives (270, 1440). A later AnchoredPosition shifts it
    /// from there.
    /// </summary>
    private SceneObject Box(string name, Vector2 anchor, Vector2 size, Color4 color, SceneObject? parent = null)
    {
        var o = scene.CreateObject(name, parent ?? canvas);
        o.Rect.AnchorMin = o.Rect.AnchorMax = anchor;
        o.Rect.Size = size;
        o.AddComponent<Image>().Color = color;
        return o;
    }

    /// <summary>Where a point of the canvas (UI units, y up) shows in the window.</summary>
    private Vector2 At(Vector2 canvasPoint) => window.Layout.ToWindow(h.Runtime.Canvas.ToPixels(canvasPoint));

    /// <summary>
    /// Compares channel by channel and leaves alpha out. The tolerance absorbs rounding in blends:
    /// half of 255 is 127.5 and may land on either side.
    /// </summary>
    private static void Near(Color expected, Color actual, int tolerance = 3)
    {
        bool close = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance &&
                     Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(close, $"expected about {expected}, found {actual}");
    }

    [WindowFact]
    public void An_image_shows_its_colour_at_its_place_and_nothing_beside_it()
    {
        Box("Red", new Vector2(0.25f, 0.75f), new Vector2(200, 200), new Color4(1, 0, 0));
        h.Start(scene);
        var shot = window.Render(h.Runtime);
        var centre = new Vector2(270, 1440);
        Near(new Color(255, 0, 0, 255), shot.At(At(centre)));
        // The box reaches 100 units from its centre, so 90 is still on it and 115 is off it.
        Near(new Color(255, 0, 0, 255), shot.At(At(centre + new Vector2(90, 90))));
        Near(Color.Black, shot.At(At(centre + new Vector2(115, 0))));
        Near(Color.Black, shot.At(At(centre - new Vector2(0, 115))));
    }

    [WindowFact]
    public void Opacity_multiplies_down_the_tree()
    {
        var half = Box("Half", new Vector2(0.5f, 0.5f), new Vector2(300, 300), Color4.White);
        half.EnsureGroup().Alpha = 0.5f;
        var quarter = Box("Quarter", new Vector2(0.5f, 0.5f), new Vector2(300, 300), Color4.White);
        quarter.Rect.AnchoredPosition = new Vector2(0, -500);
        quarter.EnsureGroup().Alpha = 0.5f;
        // Its own 0.5 multiplies with the parent's 0.5 to 0.25. Over the parent's grey 128 that
        // gives 128 × 0.75 + 255 × 0.25, about 160; an opacity that ignored the parent would give
        // about 192.
        var inner = Box("Inner", new Vector2(0.5f, 0.5f), new Vector2(100, 100), Color4.White, quarter);
        inner.EnsureGroup().Alpha = 0.5f;
        h.Start(scene);
        var shot = window.Render(h.Runtime);
        Near(new Color(128, 128, 128, 255), shot.At(At(new Vector2(540 + 120, 960))));
        // Inside the inner box: the quarter-grey parent under a child at a quarter of white on top.
        Near(new Color(160, 160, 160, 255), shot.At(At(new Vector2(540, 460))), 4);
    }

    [WindowFact]
    public void A_clipping_rectangle_shows_its_children_only_inside_it_and_clips_within_clips()
    {
        // Two cells side by side; a wide red bar in the left one reaches over the right one.
        var left = Box("Left", new Vector2(0.5f, 0.5f), new Vector2(400, 300), new Color4(0, 0, 0.5f));
        // The left cell spans x 120 to 520 and the right one 560 to 960, leaving a gap of 40
        // units.
        left.Rect.AnchoredPosition = new Vector2(-220, 0);
        left.Rect.ClipsChildren = true;
        var right = Box("Right", new Vector2(0.5f, 0.5f), new Vector2(400, 300), new Color4(0, 0.5f, 0));
        right.Rect.AnchoredPosition = new Vector2(220, 0);
        right.Rect.ClipsChildren = true;
        // Centred in the left cell at x 320, the bar would reach from -280 to 920 unclipped,
        // across the gap and most of the right cell.
        Box("Bar", new Vector2(0.5f, 0.5f), new Vector2(1200, 100), new Color4(1, 0, 0), left);
        // A cell inside the right one that clips a white square to what the two share.
        var inner = Box("Inner", new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Color4(0, 0, 1), right);
        // The inner cell's centre is at 760 + 150 = 910, so it spans 810 to 1010 and sticks out 50
        // units past the right cell. The two share 810 to 960.
        inner.Rect.AnchoredPosition = new Vector2(150, 0);
        inner.Rect.ClipsChildren = true;
        Box("Square", new Vector2(0.5f, 0.5f), new Vector2(600, 600), Color4.White, inner);
        h.Start(scene);
        var shot = window.Render(h.Runtime);
        var red = new Color(255, 0, 0, 255);
        var green = new Color(0, 128, 0, 255);
        Near(red, shot.At(At(new Vector2(540 - 220, 960))));
        Near(red, shot.At(At(new Vector2(540 - 30, 960))));          // the bar's end inside its own cell
        Near(green, shot.At(At(new Vector2(540 + 80, 960))));        // not over the neighbour
        // Height 980 lies within the bar's band of 910 to 1010, so black here means the bar was
        // cut.
        Near(Color.Black, shot.At(At(new Vector2(540, 960 + 20))));  // nor in the gap between the cells
        Near(Color.White, shot.At(At(new Vector2(540 + 370 + 20, 960 + 50))));
        // At x 1000 the point is inside the inner cell but outside the right one. White here would
        // mean the inner clip had replaced the outer instead of narrowing it.
        Near(Color.Black, shot.At(At(new Vector2(540 + 420 + 40, 960))));      // past the right cell
        // The white square unclipped would cover this point too, as it reaches from x 610 to 1210;
        // green shows that the inner cell cut it.
        Near(green, shot.At(At(new Vector2(540 + 220, 960 + 130))));           // the right cell, outside the inner one
    }

    [WindowFact]
    public void An_afterimage_draws_its_hidden_source_where_it_stands_at_its_own_opacity_inside_its_clip()
    {
        // A hidden red bar wider than the cell the afterimage is drawn in.
        var bar = Box("Bar", new Vector2(0.5f, 0.5f), new Vector2(900, 100), new Color4(1, 0, 0));
        // With the bar itself hidden, red in the picture can come only from the afterimage.
        bar.SetActive(false);
        var cell = Box("Cell", new Vector2(0.5f, 0.5f), new Vector2(400, 300), new Color4(0, 0, 0.5f));
        cell.Rect.ClipsChildren = true;
        var ghost = scene.CreateObject("Ghost", cell);
        // The ghost fills the cell, yet the bar is expected at its own place and size, not fitted
        // to the ghost's rectangle.
        ghost.Rect.AnchorMin = Vector2.Zero;
        ghost.Rect.AnchorMax = Vector2.One;
        ghost.Rect.Size = Vector2.Zero;
        ghost.EnsureGroup().Alpha = 0.5f;
        ghost.AddComponent<Afterimage>().Source = bar;
        h.Start(scene);
        var shot = window.Render(h.Runtime);
        // Half of red 255 is 128, and the cell's blue of 128 is halved to 64 beneath it.
        Near(new Color(128, 0, 64, 255), shot.At(At(new Vector2(540, 960))), 4);   // half red over the cell's blue
        Near(new Color(0, 0, 128, 255), shot.At(At(new Vector2(540, 960 + 100)))); // the cell beside the bar
        // At x 840 the point is within the bar's 90 to 990 but outside the cell's 340 to 740.
        Near(Color.Black, shot.At(At(new Vector2(540 + 300, 960))));                // the bar past the cell: cut
    }

    [WindowFact]
    public void A_rotated_rectangle_turns_about_its_pivot()
    {
        var bar = Box("Bar", new Vector2(0.5f, 0.5f), new Vector2(500, 60), new Color4(0, 1, 0));
        // A quarter turn makes the 500 by 60 bar 60 wide and 500 high, so points 200 above and
        // below the centre hit it and one 200 to the right misses.
        bar.Rect.LocalRotation = new Vector3(0, 0, 90);
        var tilted = Box("Tilted", new Vector2(0.5f, 0.2f), new Vector2(400, 40), new Color4(0, 0, 1));
        tilted.Rect.LocalRotation = new Vector3(0, 0, 45);
        h.Start(scene);
        var shot = window.Render(h.Runtime);
        var green = new Color(0, 255, 0, 255);
        Near(green, shot.At(At(new Vector2(540, 960 + 200))));
        Near(green, shot.At(At(new Vector2(540, 960 - 200))));
        Near(Color.Black, shot.At(At(new Vector2(540 + 200, 960))));
        // 45° counter-clockwise (y up): up and to the right of the centre is on the bar, down-right is not.
        var c = new Vector2(540, 384);
        // The point is about 170 units along the bar, within its half length of 200. Its mirror
        // image is as far from the bar's axis, well beyond the half thickness of 20.
        Near(new Color(0, 0, 255, 255), shot.At(At(c + new Vector2(120, 120))));
        Near(Color.Black, shot.At(At(c + new Vector2(120, -120))));
    }

    [WindowFact]
    public void A_labels_ink_stays_inside_its_box_and_colour_tags_colour_it()
    {
        var o = scene.CreateObject("Text", canvas);
        o.Rect.Size = new Vector2(800, 200);
        var label = o.AddComponent<Label>();
        label.Text = "Halo <color=red>dunia</color> ñé";
        label.FontSize = 90;
        label.Color = Color4.White;
        h.Start(scene);
        var shot = window.Render(h.Runtime);

        // The 800 by 200 box sits in the middle of the canvas. With y up its top has the larger y;
        // At turns that into the top-down order Count needs.
        var tl = At(new Vector2(140, 1060));
        var br = At(new Vector2(940, 860));
        bool Ink(Color p) => p.R > 100 || p.G > 100 || p.B > 100;
        int inside = shot.Count(tl.X, tl.Y, br.X, br.Y, Ink);
        Assert.True(inside > 200, $"only {inside} inked pixels inside the label's box");
        var outerTl = At(new Vector2(40, 1160));
        var outerBr = At(new Vector2(1040, 760));
        // The outer rectangle is 100 units larger on each side and contains the box, so
        // subtracting the inner count leaves just the ink that spilled out.
        int around = shot.Count(outerTl.X, outerTl.Y, outerBr.X, outerBr.Y, Ink) - inside;
        Assert.Equal(0, around);
        // The low green and blue limits keep the white letters out of this count.
        int red = shot.Count(tl.X, tl.Y, br.X, br.Y, p => p.R > 150 && p.G < 80 && p.B < 80);
        Assert.True(red > 50, $"only {red} red pixels from the colour tag");
    }

    [WindowFact]
    public void A_click_lands_where_the_button_is_drawn_and_hover_and_disabled_change_its_look()
    {
        var face = new Color4(0.2f, 0.4f, 0.8f);
        var o = Box("Button", new Vector2(0.7f, 0.3f), new Vector2(240, 120), face);
        var button = o.AddComponent<Button>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        h.Start(scene);

        var centre = window.Layout.ToWindow(UiLayout.CenterPixels(o, h.Runtime.Canvas));
        var pointer = new PhonePointer();
        var normal = window.Render(h.Runtime).At(centre);
        Near(new Color(51, 102, 204, 255), normal);

        // Each mouse state is fed and then stepped before the draw, so the runtime has handled it
        // by the time the look is sampled. The order matters: hover, press, then release on the
        // same spot to complete one click.
        pointer.Feed(h.Runtime, window.Layout, new MouseState(centre, false, false, false));
        h.Step();
        var hover = window.Render(h.Runtime, pointer.Over, held: false).At(centre);
        Assert.True(hover.B > normal.B, "hover is lighter");

        pointer.Feed(h.Runtime, window.Layout, new MouseState(centre, true, false, true));
        h.Step();
        var pressed = window.Render(h.Runtime, pointer.Over, held: true).At(centre);
        Assert.True(pressed.B < normal.B, "pressed is darker");
        pointer.Feed(h.Runtime, window.Layout, new MouseState(centre, false, true, false));
        h.Step();
        Assert.Equal(1, clicks);

        button.Interactable = false;
        var disabled = window.Render(h.Runtime).At(centre);
        // Normal blue is about 204, so the limit is about 122. No pointer is passed to this
        // render, which keeps hover and press out of the comparison.
        Assert.True(disabled.B < normal.B / 2 + 20, $"disabled is dimmed, found {disabled}");
    }

    [WindowFact]
    public void An_input_field_shows_its_text_and_a_caret_while_editing()
    {
        var o = scene.CreateObject("Field", canvas);
        o.Rect.Size = new Vector2(700, 140);
        var field = o.AddComponent<InputField>();
        field.FontSize = 70;
        h.Start(scene);
        h.Runtime.Ui.Focus(field);
        field.Text = "Budi";
        // Set after the text, as 4 is the position behind the last letter of "Budi".
        field.Caret = 4;
        var tl = At(new Vector2(190, 1030));
        var br = At(new Vector2(890, 890));
        // The rectangle is the field's own 700 by 140 box; going beyond it would count the black
        // canvas as text.
        int dark = window.Render(h.Runtime).Count(tl.X, tl.Y, br.X, br.Y, p => p.R < 90 && p.G < 90 && p.B < 90);
        Assert.True(dark > 100, $"only {dark} dark pixels of text in the field");
    }

    [WindowFact]
    public void Particles_show_as_dots_of_their_colour_around_the_emitter()
    {
        var o = scene.CreateObject("Sparkles", canvas);
        o.Rect.AnchorMin = o.Rect.AnchorMax = new Vector2(0.5f, 0.25f);
        var emitter = o.AddComponent<ParticleEmitter>();
        // With steady emission off, no speed and equal start and end values, the burst's dots keep
        // their place, size and colour.
        emitter.Emitting = false;
        emitter.Speed = 0;
        emitter.SpawnArea = new Vector2(200, 200);
        emitter.StartSize = emitter.EndSize = 40;
        emitter.StartColor = emitter.EndColor = new Color4(1, 1, 0);
        h.Start(scene);
        emitter.Burst(30);
        var shot = window.Render(h.Runtime);
        // The spawn area reaches 100 units from the emitter at (540, 480); 130 leaves room for the
        // dots' own size.
        var tl = At(new Vector2(540 - 130, 480 + 130));
        var br = At(new Vector2(540 + 130, 480 - 130));
        bool Yellow(Color p) => p.R > 200 && p.G > 200 && p.B < 60;
        Assert.True(shot.Count(tl.X, tl.Y, br.X, br.Y, Yellow) > 100, "the burst shows inside its spawn area");
        var far = At(new Vector2(540, 1400));
        // The 40 here is in window pixels, since far has already been converted.
        Assert.Equal(0, shot.Count(far.X - 40, far.Y - 40, far.X + 40, far.Y + 40, Yellow));
    }

    [WindowFact]
    public void Letters_beyond_ascii_are_drawn_from_the_font_not_as_question_marks()
    {
        var o = scene.CreateObject("Letter", canvas);
        o.Rect.Size = new Vector2(300, 300);
        var label = o.AddComponent<Label>();
        label.FontSize = 200;
        label.Color = Color4.White;
        h.Start(scene);
        var tl = At(new Vector2(390, 1110));
        var br = At(new Vector2(690, 810));
        // Samples each second pixel of the label's box into a string of '#' and '.'. The rectangle
        // stays the same between calls, so two strings differ only where the drawn shapes do.
        string Ink(string text)
        {
            label.Text = text;
            var shot = window.Render(h.Runtime);
            var bits = new System.Text.StringBuilder();
            for (float y = tl.Y; y < br.Y; y += 2)
            {
                for (float x = tl.X; x < br.X; x += 2)
                    bits.Append(shot.At(new Vector2(x, y)).R > 128 ? '#' : '.');
            }
            return bits.ToString();
        }
        string question = Ink("?");
        Assert.NotEqual(question, Ink("ñ"));
        Assert.NotEqual(question, Ink("é"));
        // An empty picture would also differ from the question mark, so the letter must leave ink
        // as well.
        Assert.Contains('#', Ink("ñ"));
    }

    [WindowFact]
    public void A_label_is_laid_out_once_per_change_not_once_per_frame()
    {
        var o = scene.CreateObject("Text", canvas);
        o.Rect.Size = new Vector2(800, 200);
        var label = o.AddComponent<Label>();
        label.Text = "Buka halaman <color=green>Sampul</color>";
        h.Start(scene);
        // Phone throws until the window is open, and the counter is read before the first Render
        // would open it.
        window.EnsureOpen();
        var text = window.Phone.Renderer.Text;
        // The renderer is shared by the window tests and its counter may already hold their
        // layouts, so only the difference is checked.
        int before = text.LabelLayouts;
        for (int i = 0; i < 3; i++)
        {
            h.Step();
            window.Render(h.Runtime);
        }
        Assert.Equal(before + 1, text.LabelLayouts);
        label.Text = "Buka halaman <color=green>1-2</color>";
        window.Render(h.Runtime);
        window.Render(h.Runtime);
        // The new text adds one layout over two renders, just as the first text added one over
        // three.
        Assert.Equal(before + 2, text.LabelLayouts);
    }

    [WindowFact]
    public void Texts_hidden_or_see_through_at_the_start_are_laid_out_as_the_scene_starts_not_in_the_frame_they_appear()
    {
        var hidden = scene.CreateObject("Hidden", canvas);
        hidden.Rect.Size = new Vector2(800, 200);
        hidden.AddComponent<Label>().Text = "Sentuh layar untuk mulai";
        hidden.SetActive(false);
        var faded = scene.CreateObject("Faded", canvas);
        faded.Rect.Size = new Vector2(800, 200);
        faded.AddComponent<Label>().Text = "Tarsika dan Lumo";
        var group = faded.EnsureGroup();
        group.Alpha = 0f;
        h.Start(scene);
        window.EnsureOpen();
        var text = window.Phone.Renderer.Text;
        int before = text.LabelLayouts;
        // The scene's first frame shows what is visible at once; the frame after prepares the rest.
        window.Render(h.Runtime);
        window.Render(h.Runtime);
        // Both labels are counted although one is inactive and the other has a group opacity of
        // zero.
        Assert.Equal(before + 2, text.LabelLayouts);

        hidden.SetActive(true);
        group.Alpha = 1f;
        h.Step();
        window.Render(h.Runtime);
        // An unchanged total means that appearing cost no new layout.
        Assert.Equal(before + 2, text.LabelLayouts);
    }
}

