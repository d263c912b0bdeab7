using Halaman.Desktop.Hosting;
using Halaman.Desktop.Window;
using Halaman.Engine.Assets;
using Halaman.Engine.Hosting;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;

namespace Halaman.Desktop.WindowTests.Window;

/// <summary>The demo book's text in the smallest window, measured with the window's own font.</summary>
[Collection(WindowCollection.Name)]
public sealed class SmallWindowTextTests(WindowFixture window)
{
    [WindowFact]
    public void The_book_scenes_text_is_drawn_at_a_readable_size_in_the_smallest_window()
    {
        window.EnsureOpen();
        using var h = new Harness(1f / 30f);
        SceneCatalog.Install(h.Runtime, AssetCache.Locate(), AppComponents.Types);
        Assert.True(h.Runtime.LoadSceneNow("TarsikaDanLumo"));
        h.Step(2);
        var canvas = h.Runtime.Canvas;
        float pixelsPerUnit = new WindowLayout(760, 540).Scale * canvas.ScaleFactor;
        var fonts = window.Fonts;

        // Every label, shown or not: the pictures' lines of the story, the buttons, the prompt and the panels.
        var texts = new List<string>();
        foreach (var o in h.Scene.AllObjects())
        {
            if (o.GetComponent<Label>() is not { } label || label.Text.Length == 0 || o.Name.StartsWith("Debug", StringComparison.Ordinal))
                continue;
            var box = UiLayout.Of(o, canvas).Size;
            float f = TextPainter.ReadableFactor(label, box, pixelsPerUnit, (text, size, bold, _) => fonts.Measure(text, size, bold));
            float drawn = label.FontSize * f * pixelsPerUnit;
            Assert.True(drawn >= TextPainter.MinimumPixels - 0.01f, $"{o.Path} \"{label.Text}\" is drawn {drawn:0.0} px high");
            texts.Add(label.Text);
        }
        Assert.Contains("KALIBRASI", texts);
        Assert.Contains("STOP", texts);
        Assert.Contains(texts, t => t.StartsWith("Di sebuah desa", StringComparison.Ordinal));
    }
}
