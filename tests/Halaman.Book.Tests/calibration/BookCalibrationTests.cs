/*
 * Plays a reader going through the calibration wizard with a simulated magnetic field, and checks
 * the texts shown and the values stored. A run goes from InitCalibration to a press for the cover
 * and then one for each page, each press starting a measurement of PageFrames frames. The cover's
 * maximum becomes the base subtracted from the page readings, and nothing is stored until the last
 * measurement ends.
 */
using Halaman.Book.Calibration;

namespace Halaman.Book.Tests.Calibration;

[Collection(CalibrationCollection.Name)]
public class BookCalibrationTests : CalibrationTestBase
{
    private const int PageFrames = 20; // 5 s at 0.25 s a frame

    [Fact]
    public void a_run_measures_the_cover_and_each_page_and_stores_them_all_only_after_the_last()
    {
        using var f = new WizardFixture();
        f.Field(-40f);
        f.Wizard.InitCalibration("buku", 2);
        Assert.True(f.Panel.ActiveSelf);
        Assert.Equal("Buka halaman cover depan dan tekan tombol MULAI.", f.Instruction.Text);
        f.Step();

        // The cover: the running values start at 0 and 0, so its minimum stays 0.
        f.Press();
        Assert.False(f.Start.SceneObject.ActiveSelf);
        Assert.Equal("", f.Instruction.Text);
        Assert.Equal("Melakukan kalibrasi halaman cover depan...", f.Value.Text);
        f.Field(-41.5f);
        f.Step(5);
        f.Field(39f);
        // Together with the five frames above this makes 19, so the button must still be hidden;
        // the next frame completes the measurement.
        f.Step(PageFrames - 6);
        Assert.False(f.Start.SceneObject.ActiveSelf);
        f.Step();
        Assert.Equal("Last Magnet Value :\n0.00 - 41.50", f.Value.Text);
        Assert.Equal("Buka halaman cover 1!\ndan tekan tombol MULAI.", f.Instruction.Text);
        Assert.True(f.Start.SceneObject.ActiveSelf);
        // The press gives the reading of 40, and the 19 frames after it give five of 41.5 and
        // fourteen of 39. The twentieth frame writes the summary line instead of a reading.
        Assert.Equal(["40.00", "41.50", "39.00"], f.Lines.Take(PageFrames).Distinct());
        Assert.Equal("Min : 0.00, Max : 41.50", f.Lines[PageFrames]);
        Assert.Empty(f.StoredKeys());

        // Page 1, relative to the base 41.5: 18.5 at the press, then 28.75 and 13.5.
        f.Field(-60f);
        f.Step();
        f.Press();
        Assert.Equal("Melakukan kalibrasi halaman 1...", f.Value.Text);
        f.Field(-70.25f);
        f.Step(3);
        f.Field(-55f);
        f.Step(PageFrames - 3);
        // Unlike the cover, a page's minimum does not start at 0: 55 - 41.5 = 13.5 is the lowest
        // reading and 70.25 - 41.5 = 28.75 the highest.
        Assert.Equal("Last Magnet Value :\n13.50 - 28.75", f.Value.Text);
        Assert.Equal("Min : 13.50, Max : 28.75", f.Lines[^1]);
        Assert.Equal("Buka halaman cover 2!\ndan tekan tombol MULAI.", f.Instruction.Text);
        Assert.Empty(f.StoredKeys());

        // Page 2, the last: a steady 100 gives 58.5 both ways; now everything is stored.
        f.Field(100f);
        f.Step();
        f.Press();
        f.Step(PageFrames);
        Assert.Equal(
            ["buku_1_max=28.75", "buku_1_min=13.5", "buku_2_max=58.5", "buku_2_min=58.5", "buku_calib_base=41.5"],
            f.StoredKeys());
        Assert.Equal("Selamat! Kamu sudah selesai melakukan kalibrasi.\nKamu bisa mulai menggunakan buku ini.", f.Instruction.Text);
        Assert.Equal("Last Magnet Value :\n58.50 - 58.50", f.Value.Text);
        Assert.False(f.Start.SceneObject.ActiveSelf);
        // One past the last page, which marks the run as finished.
        Assert.Equal(3, f.Wizard.currentPage);

        // Five seconds of thanks at rest, then the panel slides out through the bottom and hides.
        var rest = f.Panel.Rect.AnchoredPosition;
        // Nineteen frames are 4.75 s, just short of the five seconds.
        f.Step(19);
        Assert.Equal(rest, f.Panel.Rect.AnchoredPosition);
        f.Step();
        f.Step();
        Assert.True(f.Panel.Rect.AnchoredPosition.Y < rest.Y);
        f.Ui.StepUntil(() => !f.Panel.ActiveSelf);
    }

    [Fact]
    public void a_book_of_no_pages_measures_only_the_cover_and_stores_only_the_base()
    {
        using var f = new WizardFixture();
        f.Field(42.25f);
        f.Wizard.InitCalibration("sampul", 0);
        f.Step();
        f.Press();
        f.Step(PageFrames);
        // With no pages the cover is also the last measurement, so its end both stores the base
        // and shows the closing text.
        Assert.Equal(["sampul_calib_base=42.25"], f.StoredKeys());
        Assert.Equal("Last Magnet Value :\n0.00 - 42.25", f.Value.Text);
        Assert.Equal(BookCalibration.EndText, f.Instruction.Text);
        Assert.False(f.Start.SceneObject.ActiveSelf);
    }

    [Fact]
    public void a_new_run_started_while_a_page_is_measured_starts_clean_from_the_cover()
    {
        using var f = new WizardFixture();
        f.Field(-40f);
        f.Wizard.InitCalibration("a", 1);
        f.Step();
        f.Press();
        f.Step(PageFrames);
        f.Field(-90f);
        f.Press();
        // Page 1 still has 13 frames to go, so its measurement is live when the next run begins.
        f.Step(7);

        // The reader picks another book halfway through page 1 of the first.
        f.Field(-30f);
        f.Wizard.InitCalibration("b", 1);
        Assert.Equal(BookCalibration.CoverInstructionText, f.Instruction.Text);
        Assert.True(f.Start.SceneObject.ActiveSelf);
        // Forty frames are more than the old measurement needed to finish; staying on page 0 shows
        // it was dropped.
        f.Step(PageFrames * 2);
        Assert.Equal(0, f.Wizard.currentPage);
        Assert.Equal(BookCalibration.CoverInstructionText, f.Instruction.Text);

        f.Press();
        f.Step(PageFrames);
        f.Field(-35.5f);
        f.Step();
        f.Press();
        f.Step(PageFrames);
        // The new base is 30, giving 35.5 - 30 = 5.5, and no key of the unfinished book appears.
        Assert.Equal(["b_1_max=5.5", "b_1_min=5.5", "b_calib_base=30"], f.StoredKeys());

        // A run begun again during the thanks is not slid away by the earlier one.
        f.Wizard.InitCalibration("b", 1);
        // Ten seconds pass, twice the length of the thanks, so a leftover timer would have slid
        // the panel out by now.
        f.Step(PageFrames * 2);
        Assert.True(f.Panel.ActiveSelf);
        Assert.True(f.Start.SceneObject.ActiveSelf);
    }
}
