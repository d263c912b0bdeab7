/*
 * Checks the size and fit of the story's captions for two window sizes. Check loads the book scene
 * into a harness, works out how many pixels a canvas unit would take in a window of the given
 * size, and measures each caption with the font loaded by the shared fixture.
 */
using Halaman.Book.Reading;
using Halaman.Desktop.Hosting;
using Halaman.Desktop.Window;
using Halaman.Engine.Assets;
using Halaman.Engine.Hosting;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;
using Halaman.Engine.UI.Text;

namespace Halaman.Desktop.WindowTests.Window;

/// <summary>The demo book's story text, measured with the window's own font: readable at arm's length.</summary>
[Collection(WindowCollection.Name)]
public sealed class StoryTextTests(WindowFixture window)
{
    [WindowFact]
    public void Every_line_of_the_story_is_drawn_at_40_px_in_the_window_as_it_opens_and_16_px_in_the_smallest()
    {
        Check(1280, 900, 40f);
        Check(760, 540, 16f);
    }

    private void Check(int width, int height, float pixels)
    {
        // Must come first: the fixture has no fonts until its window is open.
        window.EnsureOpen();
        using var h = new Harness(1f / 30f);
        SceneCatalog.Install(h.Runtime, AssetCache.Locate(), AppComponents.Types);
        Assert.True(h.Runtime.LoadSceneNow("TarsikaDanLumo"));
        h.Step(2);
        var canvas = h.Runtime.Canvas;
        // The size is only calculated; the real window is not resized.
        float pixelsPerUnit = new WindowLayout(width, height).Scale * canvas.ScaleFactor;
        var fonts = window.Fonts;
        var captions = h.Scene.AllObjects().Where(o => o.GetComponent<ReadAlongCaption>() != null).ToList();
        // An exact count keeps the loop below from passing with captions missing.
        Assert.Equal(10, captions.Count);
        foreach (var o in captions)
        {
            var label = o.GetComponent<Label>()!;
            var box = UiLayout.Of(o, canvas).Size;
            float drawn = window.DrawnPixels(label, box, pixelsPerUnit);
            Assert.True(drawn >= pixels, $"{o.Path} \"{label.Text}\" is drawn {drawn:0.0} px high in a {width}x{height} window");
            // And it fits its box, lines and all.
            var layout = TextLayout.Build(label.Runs, box, label.Alignment, label.Wrap, (text, size, bold, _) => fonts.Measure(text, size, bold), label.FontSize);
            // Laid out at the full FontSize, so a caption that fits only after shrinking fails.
            // The slack is half a canvas unit.
            Assert.True(layout.Height <= box.Y + 0.5f && layout.Width <= box.X + 0.5f, $"{o.Path} \"{label.Text}\" needs {layout.Width:0}x{layout.Height:0} of its {box.X:0}x{box.Y:0}");
        }
    }
}
