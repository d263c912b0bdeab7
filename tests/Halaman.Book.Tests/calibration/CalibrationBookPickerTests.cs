/*
 * Drives the calibration screen's book list through a real scene run by the harness. Open builds
 * the scene with a hidden wizard panel, one button per book and the picker wired to them, then
 * runs one frame, so the widget fields are null until a test has called it. Tests write ranges to
 * the harness store, click a book's button and read back the ranges label, the wizard's labels or
 * the log.
 */
using Halaman.Book.Calibration;
using Halaman.Engine.Hosting;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Tests.Calibration;

[Collection(CalibrationCollection.Name)]
public sealed class CalibrationBookPickerTests : CalibrationTestBase, IDisposable
{
    private readonly Harness h = new(0.25f);
    private CalibrationBookPicker picker = null!;
    private Label ranges = null!;
    private Button[] buttons = null!;

    public void Dispose() => h.Dispose();

    private BookCalibration wizard = null!;

    /// <summary>
    /// Buttons and book entries share an index, and the title is the id in capitals, so book "a"
    /// appears as "A". The references are set before the scene starts, so the picker's first frame
    /// already sees the complete list.
    /// </summary>
    private void Open(params (string Id, int Pages)[] books)
    {
        var scene = Harness.NewScene("BookCalibration");
        var canvas = scene.CreateObject("Canvas");
        var panel = scene.CreateObject("Wizard", canvas, active: false);
        wizard = panel.AddComponent<BookCalibration>();
        wizard.labelText = scene.CreateObject("Instruction", panel).AddComponent<Label>();
        wizard.valueText = scene.CreateObject("Value", panel).AddComponent<Label>();
        ranges = scene.CreateObject("Ranges", canvas).AddComponent<Label>();
        buttons = books.Select(b => scene.CreateObject(b.Id, canvas).AddComponent<Button>()).ToArray();
        picker = scene.CreateObject("Picker", canvas).AddComponent<CalibrationBookPicker>();
        picker.rangesText = ranges;
        picker.wizard = wizard;
        picker.books = books.Select((b, i) => new CalibrationBookPicker.BookEntry
        {
            bookId = b.Id,
            title = b.Id.ToUpperInvariant(),
            totalPages = b.Pages,
            button = buttons[i],
        }).ToArray();
        h.Start(scene);
        h.Step();
    }

    /// <summary>
    /// Page 2 has a minimum but no maximum, so the listing stops there: page 3 prints "-" although
    /// both its keys are stored.
    /// </summary>
    [Fact]
    public void a_pick_reads_the_stored_ranges_back_up_to_the_first_page_without_both_keys()
    {
        h.Store.SetFloat("a_calib_base", 41.5f);
        h.Store.SetFloat("a_1_min", -2.25f);
        h.Store.SetFloat("a_1_max", 3f);
        h.Store.SetFloat("a_2_min", 5f);
        h.Store.SetFloat("a_3_min", 7f);
        h.Store.SetFloat("a_3_max", 8f);
        Open(("a", 3), ("b", 1));
        // Before a click the picker already answers with the first book's id.
        Assert.Equal("a", ((Halaman.Book.Core.IBookIdentity)picker).BookId);

        buttons[0].Click();
        Assert.Equal(
            "<b>A</b>  <color=#ffb061>belum lengkap</color>\nDasar (sampul): 41.50\nHalaman 1: -2.25 sampai 3.00\nHalaman 2: -\nHalaman 3: -",
            ranges.Text);

        buttons[1].Click();
        Assert.Equal("b", ((Halaman.Book.Core.IBookIdentity)picker).BookId);
        Assert.Equal("<b>B</b>  <color=#ffb061>belum lengkap</color>\nDasar (sampul): -\nHalaman 1: -", ranges.Text);
    }

    [Fact]
    public void picking_another_book_starts_its_run_without_the_last_result_of_the_one_before()
    {
        Open(("a", 1), ("b", 1));
        buttons[0].Click();
        wizard.valueText!.Text = BookCalibration.ResultText(0f, 43.08f);   // the cover of "a" measured
        buttons[1].Click();
        // The measured text put in the value label must be gone, and the instruction must be back
        // at the cover step for "b".
        Assert.Equal(("b", BookCalibration.CoverInstructionText, ""), (wizard.bookId, wizard.labelText!.Text, wizard.valueText.Text));
    }

    /// <summary>
    /// The values sit just outside each end of the accepted 0 to 64.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(65)]
    public void a_book_with_a_page_count_out_of_range_is_left_off_the_list_with_a_line_saying_so(int pages)
    {
        Open(("good", 4), ("bad", pages));
        Assert.Equal(["good"], picker.books.Select(b => b.bookId));
        Assert.False(buttons[1].SceneObject.ActiveSelf);
        // The message names the entry by its index in the list as it was given, before the bad one
        // was dropped.
        Assert.Contains(h.Log, l => l == $"Canvas/Picker: books[1] has totalPages {pages}; give the pages after the cover, 0 to 64; it is left off the list.");
    }
}
