using System.Numerics;
using Halaman.Book.Reading;
using Halaman.Engine.Assets;
using Halaman.Engine.Hosting;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;
using Halaman.Engine.UI.Text;

namespace Halaman.Book.Tests.Reading;

/// <summary>
/// What the screen shows of the two shipped books while a page comes in and the book is turned
/// to the next one, frame by frame, by the walk the window draws with (clips and afterimages
/// included): pictures only inside their frames, the text whole, the page label in its place,
/// and the page turned away fading out within 0.4 s.
/// </summary>
public sealed class PageFrameTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly Harness h = new(Dt);
    private readonly AssetCache assets = AssetCache.Locate();

    public void Dispose() => h.Dispose();

    private SceneObject At(string path) => h.Scene.FindByPath(path) ?? throw new InvalidOperationException($"No object at {path}.");

    private UiBox Box(string path) => UiBox.Around(UiLayout.Of(At(path), h.Runtime.Canvas));

    [Fact]
    public void Tarsika_dan_Lumo_brings_its_pictures_in_and_turns_its_pages_inside_the_frame()
    {
        SceneCatalog.Install(h.Runtime, assets);
        var book = SpreadSource.Load(assets.FullPath("books/tarsika_dan_lumo.book.json"));
        h.Runtime.Sensors.Source = book;
        for (int k = 0; k < book.Spreads.Count; k++)
            h.Store.SetInt("tarsika_dan_lumo_" + k, (int)book.Spreads[k].Z);
        Assert.True(h.Runtime.LoadSceneNow("TarsikaDanLumo"), string.Join("\n", h.Log));
        h.Step(2);
        var screen = new Screen(this, "Canvas/Pages/Cover/Entry1/Frame",
            ["Canvas/Title", "Canvas/CalibrationToggle", "Canvas/StopButton", "Canvas/ReplayButton", "Canvas/PrevButton", "Canvas/NextButton", "Canvas/PageLabel"],
            "Canvas/PageLabel");
        var reader = h.Scene.FindFirst<MagneticBook>()!;
        h.Tap(At("Canvas/StartPanel/StartButton"));
        var cover = At("Canvas/Pages/Cover/Entry1");
        while (!cover.ActiveSelf && h.Runtime.Time.SinceStart < 10)
            h.Step();

        // The cover grows in past its size (a bounce): the frame cuts what overshoots.
        float largest = 0f;
        for (int i = 0; i < 90; i++)
        {
            screen.Check();
            largest = MathF.Max(largest, At("Canvas/Pages/Cover/Entry1/Frame/Picture").Rect.LocalScale.X);
            h.Step();
        }
        Assert.True(largest > 1.2f, $"the cover grew to {largest}");
        Assert.True(screen.Clipped > 0, "no frame drew a picture cut at its frame");

        book.TurnTo(1);
        screen.Turn(() => reader.currentPage == 1, "Canvas/Pages/Cover/Entry1/Frame/Picture");
        Assert.Equal("1-2", At("Canvas/PageLabel").GetComponent<Label>()!.Text);

        // Calibration mode on the open spread: its summary stands below the art while the spread
        // shows, and back in its own place once the reader stops.
        var home = Box("Canvas/CalibrationSummary/Card");
        Assert.True(home.Overlap(Box("Canvas/StartPanel/StartButton")).IsEmpty);
        reader.ToggleClaibrationCLick();
        h.Step();
        reader.ToggleClaibrationCLick();
        h.Step();
        Assert.True(At("Canvas/CalibrationSummary/Card").ActiveSelf);
        var card = Box("Canvas/CalibrationSummary/Card");
        Assert.True(card.Overlap(Box("Canvas/Pages/P12/Entry1/Frame")).IsEmpty, $"the summary {card} covers the art");
        Assert.True(card.Within(new UiBox(Vector2.Zero, h.Runtime.Canvas.Size)));
        reader.StopBook();
        h.StepSeconds(0.5);
        Assert.True(At("Canvas/CalibrationSummary/Card").ActiveSelf);
        Assert.Equal(home, Box("Canvas/CalibrationSummary/Card"));
    }

    [Fact]
    public void Ubur_ubur_Biru_turns_its_pages_inside_the_frame()
    {
        SceneCatalog.Install(h.Runtime, assets);
        var book = SpreadSource.Load(assets.FullPath("books/ubur_ubur.book.json"));
        h.Runtime.Sensors.Source = book;
        h.Store.SetFloat("page_cover", 15f);
        h.Store.SetFloat("page_1_2", 55f);
        h.Store.SetFloat("page_3_4", 110f);
        h.Store.SetFloat("page_5_6", 165f);
        Assert.True(h.Runtime.LoadSceneNow("FixedLayoutBook"), string.Join("\n", h.Log));
        h.StepSeconds(1.5);
        var screen = new Screen(this, "Canvas/Pages/Cover/Frame", ["Canvas/Back", "Canvas/Title", "Canvas/GantiPageButton", "Canvas/Pages/Cover/Spread"],
            "Canvas/Pages/Cover/Spread");
        h.Tap(At("Canvas/MainMenuPanel/StartButton"));
        for (int i = 0; i < 120; i++)
        {
            screen.Check();
            h.Step();
        }
        book.TurnTo(1);
        screen.Turn(() => At("Canvas/Pages/P12").ActiveSelf, "Canvas/Pages/Cover/Frame/Picture");
    }

    /// <summary>The checks made on every frame drawn, and the count of what they saw.</summary>
    private sealed class Screen
    {
        private readonly PageFrameTests t;
        private readonly UiBox frame;
        private readonly (string Path, UiBox Box)[] keepOut;
        private readonly UiBox label;
        private readonly string labelPath;

        public Screen(PageFrameTests t, string framePath, string[] keepOut, string labelPath)
        {
            this.t = t;
            frame = t.Box(framePath);
            this.keepOut = keepOut.Select(p => (p, t.Box(p))).ToArray();
            this.labelPath = labelPath;
            label = t.Box(labelPath);
            foreach (var (path, box) in this.keepOut)
                Assert.True(box.Overlap(frame).IsEmpty, $"{path} lies in the picture's frame");
        }

        public int Clipped { get; private set; }

        /// <summary>The frame's checks; returns the opacity at which <paramref name="leaving"/> is drawn through an afterimage (0 when it is not).</summary>
        public float Check(string? leaving = null)
        {
            var drawn = Drawn.Of(t.h.Scene, t.h.Runtime.Canvas);
            float leavingAlpha = 0f;
            string when = $"at {t.h.Runtime.Time.SinceStart:0.000} s";
            foreach (var d in drawn)
            {
                string path = d.Obj.Path;
                if (d.Obj.GetComponent<Image>() is { } && path.StartsWith("Canvas/Pages/", StringComparison.Ordinal) && !path.StartsWith("Canvas/Pages/Preview", StringComparison.Ordinal))
                {
                    Assert.True(d.Visible.Within(frame), $"{path} is drawn at {d.Visible} outside its frame {frame} {when}");
                    foreach (var (other, box) in keepOut)
                        Assert.True(d.Visible.Overlap(box).IsEmpty, $"{path} covers {other} {when}");
                    if (!d.Box.Within(frame))
                        Clipped++;
                    if (path == leaving && !d.Obj.ActiveInHierarchy)
                        leavingAlpha = d.Alpha;
                }
                if (d.Obj.GetComponent<Label>() is { } text && d.Obj.Name == "Caption" && path.StartsWith("Canvas/Pages/", StringComparison.Ordinal))
                {
                    // The caption stands as laid out, unscaled, whole on the screen, its lines inside its box.
                    var rect = d.Obj.Rect.ResolvedSize(Vector2OfParent(d.Obj));
                    Assert.True(d.Visible == d.Box, $"{path} is cut {when}");
                    Assert.Equal(rect.X, d.Box.Size.X, 0.5f);
                    Assert.Equal(rect.Y, d.Box.Size.Y, 0.5f);
                    var lines = TextLayout.Build(text.Runs, rect, text.Alignment, text.Wrap, TextLayout.MonospaceMeasure, text.FontSize);
                    Assert.True(lines.Height <= rect.Y && lines.Width <= rect.X, $"{path} needs {lines.Width:0}x{lines.Height:0} of {rect.X:0}x{rect.Y:0}");
                    Assert.True(d.Box.Overlap(label).IsEmpty || d.Obj.Path == labelPath, $"{path} covers the page label {when}");
                }
                if (path == labelPath || (d.Obj.Name == "Spread" && labelPath.EndsWith("/Spread", StringComparison.Ordinal)))
                    Assert.Equal(label, d.Box);
            }
            return leavingAlpha;
        }

        private Vector2 Vector2OfParent(SceneObject o) => UiLayout.Of(o.Parent!, t.h.Runtime.Canvas).Size;

        /// <summary>Turns the page: the old picture is drawn, fading, from the frame of the turn, and gone 0.4 s after.</summary>
        public void Turn(Func<bool> turned, string oldPicture)
        {
            while (!turned() && t.h.Runtime.Time.SinceStart < 60)
            {
                Assert.Equal(0f, Check(oldPicture));
                t.h.Step();
            }
            Assert.True(turned());
            var alphas = new List<float>();
            double at = t.h.Runtime.Time.SinceStart;
            while (t.h.Runtime.Time.SinceStart - at < 0.4 - 1e-6)
            {
                alphas.Add(Check(oldPicture));
                t.h.Step();
            }
            for (int i = 0; i < 30; i++)
            {
                Assert.Equal(0f, Check(oldPicture));
                t.h.Step();
            }
            Assert.True(alphas[0] > 0.9f, string.Join(", ", alphas));
            Assert.True(alphas.Count(a => a > 0f) >= 10, string.Join(", ", alphas));
            Assert.Equal(alphas.Where(a => a > 0f).OrderByDescending(a => a), alphas.Where(a => a > 0f));
            Assert.Equal(0f, alphas[^1]);
        }
    }
}

/// <summary>What one frame draws (objects with a picture or a text), by the walk the window's renderer uses.</summary>
internal sealed class Drawn : IUiDrawTarget
{
    public readonly record struct Item(SceneObject Obj, UiBox Box, UiBox Visible, float Alpha);

    private readonly List<Item> items = new();
    private UiBox clip;

    public static List<Item> Of(Scene scene, Canvas canvas)
    {
        var d = new Drawn();
        UiDrawWalk.Walk(scene, canvas, d);
        return d.items;
    }

    public void Clip(in UiBox c) => clip = c;

    public void Draw(SceneObject obj, in UiPlacement placement, bool interactable)
    {
        if (obj.GetComponent<Image>() == null && obj.GetComponent<Label>() == null)
            return;
        var box = UiBox.Around(placement);
        items.Add(new Item(obj, box, box.Overlap(clip), placement.Alpha));
    }
}
