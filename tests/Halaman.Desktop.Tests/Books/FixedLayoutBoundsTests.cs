/*
 * Plays a fixed-layout book, one that tells its spreads apart by threshold bounds, in a lockstep
 * session on an empty store. The first test turns the virtual book and reads which page object is
 * active, then stores a bound and sees it win over the manifest's. The second strips the bounds
 * from a copy of the shipped manifest and reads the notice on the start panel. Time moves only
 * when a test steps the runtime, so each turn is followed by enough frames for the reading to
 * settle.
 */
using Halaman.Book.Calibration;
using Halaman.Desktop.Hosting;
using Halaman.Engine.UI.Controls;

namespace Halaman.Desktop.Tests.Books;

/// <summary>Ubur-ubur Biru on an empty store reads every spread with its manifest's bounds; a fixed-layout book with none says so.</summary>
public sealed class FixedLayoutBoundsTests : IDisposable
{
    private readonly TempFolder dir = new();

    [Fact]
    public void On_an_empty_store_each_spread_of_the_virtual_book_shows_its_page_and_a_stored_bound_wins()
    {
        using var session = AppSession.Open(new HostOptions { Scene = "FixedLayoutBook", DataDir = dir.Combine("data"), Log = "-" }, lockstep: true);
        session.LoadStartScene();
        var runtime = session.Runtime;
        // Steps whole frames at 60 a second: 0.5 gives 30 and 3 gives 180, with any fraction of a
        // frame dropped.
        void Seconds(double s)
        {
            for (int i = 0; i < (int)(s * 60); i++)
                runtime.Step(1f / 60f);
        }
        // Gives the first active page in book order, or null when none is active.
        string? Shown() => new[] { "Cover", "P12", "P34", "P56", "P78" }.FirstOrDefault(p => runtime.CurrentScene!.FindByPath("Canvas/Pages/" + p)!.ActiveSelf);
        Seconds(0.5);
        runtime.CurrentScene!.FindFirst<MagneticValue>()!.Calibration();
        Assert.Empty(session.Store.List());
        var book = session.Sensors.Book!;
        Assert.Equal("ubur_ubur", book.Profile.BookId);
        string[] pages = ["Cover", "P12", "P34", "P56", "P78"];
        // The loop starts at 1, since the cover has to be reached by turning back from the last
        // spread, which the lines after it do.
        for (int spread = 1; spread < 5; spread++)
        {
            book.TurnTo(spread);
            Seconds(3);
            Assert.Equal(pages[spread], Shown());
        }
        book.TurnTo(0);
        Seconds(3);
        Assert.Equal("Cover", Shown());
        Assert.Empty(session.Store.List());   // the manifest's bounds are not written anywhere
        Assert.NotEqual(BookNotice(runtime), Halaman.Engine.Diagnostics.UserText.Escape(""));
        Assert.DoesNotContain("ambang magnet", BookNotice(runtime));

        // The threshold editor's value takes the place of the manifest's.
        session.Store.SetFloat(MagneticValue.PageCoverKey, 100f);
        // Spread 2 showed P34 in the loop above. With the stored cover bound of 100 the same field
        // now falls to the cover.
        book.TurnTo(2);
        Seconds(3);
        Assert.Equal("Cover", Shown());
    }

    private static string BookNotice(Halaman.Engine.Runtime runtime) =>
        runtime.CurrentScene!.FindByPath("Canvas/MainMenuPanel/Hint")!.GetComponent<Label>()!.Text;

    [Fact]
    public void A_fixed_layout_book_with_no_bounds_says_on_its_start_panel_that_it_needs_them()
    {
        // The id and the scene name are changed along with the bounds, so that the copy is a book
        // of its own beside the shipped one. Each Replace must match the shipped text exactly; if
        // the bounds there change, this one removes nothing and the test fails at the notice.
        string text = File.ReadAllText(CommandRun.RepoFile("assets/books/ubur_ubur/book.yaml"))
            .Replace("bounds: [16, 58, 111, 166]", "", StringComparison.Ordinal)
            .Replace("id: ubur_ubur", "id: ubur_lain", StringComparison.Ordinal)
            .Replace("scene: FixedLayoutBook", "scene: UburLain", StringComparison.Ordinal);
        dir.File("lain/UburLain/book.yaml", text);
        using var session = AppSession.Open(new HostOptions { Book = dir.Combine("lain/UburLain"), DataDir = dir.Combine("data"), Log = "-" }, lockstep: true);
        session.LoadStartScene();
        // One frame is run before the notice is read from the panel.
        session.Runtime.Step(1f / 60f);
        Assert.Contains("belum punya <color=#d9692a>ambang magnet</color>", BookNotice(session.Runtime));
    }

    public void Dispose() => dir.Dispose();
}
