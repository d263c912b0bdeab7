using Halaman.Desktop.Hosting;
using Halaman.Desktop.Window;
using Halaman.Engine.Assets;
using Halaman.Engine.Hosting;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;

namespace Halaman.Desktop.WindowTests.Window;

/// <summary>The demo book's and the animation gallery's text in the smallest window, measured with the window's own font.</summary>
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

        // Every label, shown or not: the pictures' lines of the story, the buttons, the prompt and the panels.
        var texts = new List<string>();
        foreach (var o in h.Scene.AllObjects())
        {
            if (o.GetComponent<Label>() is not { } label || label.Text.Length == 0 || o.Name.StartsWith("Debug", StringComparison.Ordinal))
                continue;
            float drawn = window.DrawnPixels(label, UiLayout.Of(o, canvas).Size, pixelsPerUnit);
            Assert.True(drawn >= TextPainter.MinimumPixels - 0.01f, $"{o.Path} \"{label.Text}\" is drawn {drawn:0.0} px high");
            texts.Add(label.Text);
        }
        Assert.Contains("KALIBRASI", texts);
        Assert.Contains("STOP", texts);
        Assert.Contains(texts, t => t.StartsWith("Di sebuah desa", StringComparison.Ordinal));
    }

    [WindowFact]
    public void The_animation_gallerys_text_is_drawn_at_a_readable_size_in_the_smallest_window_on_every_page()
    {
        window.EnsureOpen();
        using var h = new Harness(1f / 30f);
        SceneCatalog.Install(h.Runtime, AssetCache.Locate(), AppComponents.Types);
        Assert.True(h.Runtime.LoadSceneNow("AnimationGallery"));
        h.Step(2);
        var canvas = h.Runtime.Canvas;
        float pixelsPerUnit = new WindowLayout(760, 540).Scale * canvas.ScaleFactor;
        float Drawn(SceneObject o)
        {
            return window.DrawnPixels(o.GetComponent<Label>()!, UiLayout.Of(o, canvas).Size, pixelsPerUnit);
        }
        var small = new List<string>();
        void Check(SceneObject o)
        {
            if (Drawn(o) < TextPainter.MinimumPixels - 0.01f)
                small.Add($"{o.Path} \"{o.GetComponent<Label>()!.Text}\" is drawn {Drawn(o):0.0} px high");
        }

        // Every label of every page, shown or not: the heading, the cells' words, the buttons.
        var labelled = h.Scene.AllObjects().Where(o => o.GetComponent<Label>() is { Text.Length: > 0 }).ToList();
        labelled.ForEach(Check);
        // The pager's title changes with the page: each one, turned to with the arrow.
        var pages = h.Scene.FindByPath("Canvas/Pages")!.Children;
        var title = h.Scene.FindByPath("Canvas/Nav/PageTitle")!;
        var titles = new HashSet<string>();
        for (int p = 0; p < pages.Count; p++)
        {
            Check(title);
            titles.Add(title.GetComponent<Label>()!.Text);
            h.Scene.FindByPath("Canvas/Nav/Next")!.GetComponent<Button>()!.Click();
        }
        Assert.True(small.Count == 0, string.Join("\n", small));
        Assert.Equal(pages.Count, titles.Count);

        // Within a cell the names to copy into a scene file stay the largest text on screen too.
        var cells = pages.SelectMany(page => page.Children).ToList();
        Assert.Equal(28, cells.Count);
        foreach (var cell in cells)
        {
            var names = cell.Children.Single(c => c.Name == "Names");
            foreach (var other in labelled.Where(o => o != names && o.Path.StartsWith(cell.Path + "/", StringComparison.Ordinal)))
                Assert.True(Drawn(other) < Drawn(names), $"{other.Path} is drawn as large as {cell.Path}'s names");
        }
    }
}
