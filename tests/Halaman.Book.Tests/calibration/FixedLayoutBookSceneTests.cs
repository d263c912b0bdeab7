/*
 * Plays the five-spread book from its real scene file, with a simulated book as the magnetometer.
 * The constructor installs the scene catalogue, makes the book's profile the sensor source, stores
 * the four page bounds and loads the scene. Tests then tap the menu's start button, which takes
 * the base while the book lies on its cover, turn or lift the book, and check which page objects
 * and panels are active after a number of frames.
 */
using Halaman.Book.Calibration;
using Halaman.Book.Core;
using Halaman.Book.Tests.Reading;
using Halaman.Engine.Assets;
using Halaman.Engine.Hosting;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Tests.Calibration;

/// <summary>The five-spread book's real scene file, its spreads fed from its own profile.</summary>
public sealed class FixedLayoutBookSceneTests : IDisposable
{
    /// <summary>
    /// Object names under Canvas/Pages in spread order; the index doubles as the number passed to
    /// TurnTo.
    /// </summary>
    private static readonly string[] Models = ["Cover", "P12", "P34", "P56", "P78"];

    private readonly Harness h = new(1f / 30f);
    private readonly SpreadSource book;

    public FixedLayoutBookSceneTests()
    {
        var assets = AssetCache.Locate();
        SceneCatalog.Install(h.Runtime, assets);
        book = SpreadSource.Load(assets.FullPath("books/ubur_ubur.book.json"));
        h.Runtime.Sensors.Source = book;
        // The bounds a maker would type in the threshold editor for this book.
        h.Store.SetFloat("page_cover", 15f);
        // A spread opens for an offset from the base up to and including its bound, so P12 covers
        // readings above 15 up to 55, and anything over 165 inside the band opens P78.
        h.Store.SetFloat("page_1_2", 55f);
        h.Store.SetFloat("page_3_4", 110f);
        h.Store.SetFloat("page_5_6", 165f);
        // A failed load reports the harness log, which is where the cause would be.
        Assert.True(h.Runtime.LoadSceneNow("FixedLayoutBook"), string.Join("\n", h.Log));
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Throws on a wrong path, so a renamed object fails with its path and not with a null
    /// reference.
    /// </summary>
    private SceneObject At(string path) => h.Scene.FindByPath(path) ?? throw new InvalidOperationException($"No object at {path}.");

    private string[] Shown() => Models.Where(m => At("Canvas/Pages/" + m).ActiveSelf).ToArray();

    [Fact]
    public void the_profile_rises_spread_by_spread_and_stays_inside_the_detection_band()
    {
        var z = book.Spreads.Select(s => s.Z).ToArray();
        Assert.Equal(5, z.Length);
        Assert.Equal(0f, z[0]);
        // Each spread must lie at least 20 above the one before and at least 20 below the upper
        // edge of the band, leaving room for a bound between neighbours.
        for (int i = 1; i < z.Length; i++)
            Assert.InRange(z[i], z[i - 1] + 20f, MagneticValue.BandAbove - 20f);
    }

    [Fact]
    public void the_book_is_started_from_its_menu_and_shows_each_spread_the_book_opens_after_the_loading_panel()
    {
        var detector = h.Scene.FindFirst<MagneticValue>()!;
        Assert.Equal("ubur_ubur", ((IBookIdentity)detector).BookId);
        Assert.Same(At("Canvas/MainMenuPanel"), detector.mainMenuPanel);
        Assert.Same(At("Canvas/LoadingPanel"), detector.loadingPanel);
        // The menu slides in first; nothing may be shown before the start button is tapped.
        h.StepSeconds(1.5);
        Assert.Empty(Shown());

        h.Tap(At("Canvas/MainMenuPanel/StartButton"));
        Assert.True(detector.calibrationStatus);
        Assert.Equal(["Cover"], Shown());
        h.StepSeconds(2);
        Assert.False(At("Canvas/MainMenuPanel").ActiveSelf);

        for (int spread = 1; spread < Models.Length; spread++)
        {
            book.TurnTo(spread);
            // A new reading has to hold for eleven frames. The spread changes in the eleventh, and
            // the loading panel follows one frame later.
            h.Step(11);
            Assert.Equal([Models[spread]], Shown());
            h.Step();
            Assert.True(At("Canvas/LoadingPanel").ActiveSelf);
            // The loading delay is just over a second, so 1.2 seconds is enough to see the panel
            // go.
            h.StepSeconds(1.2);
            Assert.False(At("Canvas/LoadingPanel").ActiveSelf);
            Assert.Equal([Models[spread]], Shown());
        }

        // Lifting the phone leaves the band: the menu comes back and nothing is shown.
        book.Lift();
        // Leaving the band needs no holding time: a single frame ends detection.
        h.Step();
        Assert.Empty(Shown());
        Assert.True(At("Canvas/MainMenuPanel").ActiveSelf);
    }

    [Fact]
    public void the_ganti_page_button_on_a_spread_the_magnet_holds_only_reloads_that_spread()
    {
        h.StepSeconds(1.5); // the menu has slid in
        h.Tap(At("Canvas/MainMenuPanel/StartButton"));
        h.StepSeconds(2);
        var detector = h.Scene.FindFirst<MagneticValue>()!;
        h.Tap(At("Canvas/GantiPageButton"));
        Assert.True(At("Canvas/LoadingPanel").ActiveSelf);
        // Before calibration the same action would move on to the next spread. Here the magnet
        // still reads the cover, so the page stays 0 and just the loading panel runs.
        Assert.Equal(0, detector.page);
        h.StepSeconds(1.2);
        Assert.False(At("Canvas/LoadingPanel").ActiveSelf);
        Assert.Equal(["Cover"], Shown());
    }
}
