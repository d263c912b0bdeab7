/*
 * Loads the real calibration scene into a headless world and checks that the summary card hides
 * nothing the reader needs after a run. The constructor loads the scene and steps one frame, then
 * Box turns object paths into canvas rectangles for the test to compare.
 */
using Halaman.Engine.Assets;
using Halaman.Engine.Hosting;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;

namespace Halaman.Book.Tests.Calibration;

/// <summary>The calibration screen's real scene file.</summary>
[Collection(CalibrationCollection.Name)]
public sealed class BookCalibrationSceneTests : CalibrationTestBase, IDisposable
{
    private readonly Harness h = new(1f / 30f);

    public BookCalibrationSceneTests()
    {
        SceneCatalog.Install(h.Runtime, AssetCache.Locate());
        Assert.True(h.Runtime.LoadSceneNow("BookCalibration"), string.Join("\n", h.Log));
        h.Step();
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Returns left, bottom, right and top from two opposite corners. A missing path throws, so a
    /// renamed object fails the test instead of passing unseen.
    /// </summary>
    private (float L, float B, float R, float T) Box(string path)
    {
        var o = h.Scene.FindByPath(path) ?? throw new InvalidOperationException($"No object at {path}.");
        var (bl, _, tr, _) = UiLayout.Of(o, h.Runtime.Canvas).CanvasCorners();
        return (bl.X, bl.Y, tr.X, tr.Y);
    }

    [Theory]
    [InlineData("Canvas/Ranges")]          // the read-back the run ends on
    [InlineData("Canvas/Wizard")]          // the thanks, on screen while the summary first shows
    [InlineData("Canvas/Books/Tarsika")]
    [InlineData("Canvas/Books/Ubur")]
    public void the_summary_after_a_run_covers_nothing_the_reader_reads_then(string path)
    {
        var card = Box("Canvas/CalibrationSummary/Card");
        var other = Box(path);
        // The boxes overlap only if they do so on both axes; the strict comparisons let edges
        // touch.
        bool overlap = card.L < other.R && other.L < card.R && card.B < other.T && other.B < card.T;
        Assert.False(overlap, $"the summary card {card} lies over {path} {other}");
    }
}
