/*
 * Checks how page values get into the store by two recording paths, and how the controller uses
 * them afterwards. A reading is the field's z less a base taken earlier, so tests write fields as
 * base plus offset, such as -42 + 40 for a reading of 40, and look for that offset in the store.
 * The prompt visits the pages in turn, each started by a click; calibration mode records for the
 * page on screen and stores when switched off or when its countdown ends. Frame times of 0.25 and
 * 0.125 s let tests count frames up to an exact deadline.
 */
using Halaman.Book.Reading;

namespace Halaman.Book.Tests.Reading;

/// <summary>The two ways page values are recorded: the guided prompt and the controller's calibration mode.</summary>
public class CalibrationTests
{
    private const string Key = BookSceneFixture.BookId + "_";

    // ---- the guided prompt ----

    [Theory]
    [InlineData(new int[0], true)]
    [InlineData(new[] { 0, 2 }, true)]
    [InlineData(new[] { 0, 1, 2 }, false)]
    public void Prompt_shows_only_while_some_page_has_no_stored_value(int[] storedPages, bool shown)
    {
        // Values are stored before the scene starts, because the prompt decides then whether to
        // show. Page 0 gets 7 * 0 = 0, so a stored 0 must count as a value and not as missing.
        using var f = new BookSceneFixture(withPrompt: true, beforeStart: h =>
        {
            foreach (int p in storedPages)
                h.Store.SetInt(Key + p, 7 * p);
        });
        Assert.Equal(shown, f.Prompt!.SceneObject.ActiveSelf);
        if (shown)
        {
            Assert.Equal(MagneticBookCalibration.IntroText, f.PromptText!.Text);
            Assert.Equal(-1, f.Prompt.currentContent);
        }
        Assert.True(f.H.Runtime.Sensors.MagnetometerEnabled);
    }

    [Fact]
    public void Prompt_without_a_reading_controller_stays_hidden()
    {
        using var h = new Halaman.Engine.Hosting.Harness();
        var prompt = h.StartWith<MagneticBookCalibration>("Prompt");
        Assert.False(prompt.SceneObject.ActiveSelf);
        Assert.Null(prompt.magneticBook);
    }

    [Fact]
    public void Prompt_walks_every_page_and_stores_the_largest_reading_of_each()
    {
        using var f = new BookSceneFixture(withPrompt: true, frameTime: 0.25f, beforeStart: h => h.Store.SetInt(Key + "1", 999));
        var info = f.PromptText!;
        f.Field(-40.7f);               // the base: -40
        f.H.Step();
        f.PromptStart!.Click();
        // The fraction of -40.7 is cut off; rounding to the nearest would give -41.
        Assert.Equal(-40, f.Prompt!.baseValue);
        Assert.Equal("Buka halaman <color=green> Sampul </color>,\nlalu sentuh tombol <color=red>START</color>.", info.Text);
        Assert.True(f.PromptStart.SceneObject.ActiveSelf);

        // Page 0: the reading of the press frame is the largest one.
        f.Field(-35f);
        f.H.Step();
        f.PromptStart.Click();
        Assert.False(f.PromptStart.SceneObject.ActiveSelf);
        Assert.Equal("Melakukan kalibrasi\nuntuk halaman <color=green>Sampul</color> dalam\n\n5", info.Text);
        // A reading of 2, below the 5 of the press frame (-35 less -40). Had that frame been left
        // out, 2 would be stored.
        f.Field(-38f);
        var seen = new List<string>();
        // 23 frames of 0.25 s make 5.75 s, so nothing is stored yet; the 24th reaches 6 s and
        // stores.
        for (int i = 0; i < 23; i++)
        {
            f.H.Step();
            seen.Add(info.Text[^1..]);
        }
        Assert.False(f.H.Store.HasKey(Key + "0"));
        Assert.Equal(["5", "4", "3", "2", "1", "0"], seen.Distinct());
        f.H.Step();
        Assert.Equal(5, f.H.Store.GetInt(Key + "0"));
        Assert.Equal("Buka halaman <color=green>1-2</color>,\nlalu sentuh tombol <color=red>START</color>.", info.Text);
        Assert.True(f.PromptStart.SceneObject.ActiveSelf);

        // Page 1 is measured again although it had a value; a page still turning records its peak.
        f.PromptStart.Click();
        // Three frames at 70, then a steady 60: the peak is kept, and the 999 stored before the
        // run has no say in it.
        f.Field(-40f + 70f);
        f.H.Step(3);
        f.Field(-40f + 60f);
        f.H.StepSeconds(6);
        Assert.Equal(70, f.H.Store.GetInt(Key + "1"));

        // The readings for this page are -25, so its peak must start afresh below that: starting
        // from 0, or from page 1's 70, would store the wrong value.
        f.Field(-40f - 25f);
        f.H.Step();
        f.PromptStart.Click();
        f.H.StepSeconds(6);
        Assert.Equal(-25, f.H.Store.GetInt(Key + "2"));
        Assert.Equal(MagneticBookCalibration.FinishedText, info.Text);
        Assert.False(f.PromptStart.SceneObject.ActiveSelf);
        f.H.StepSeconds(1.75);
        Assert.True(f.Prompt.SceneObject.ActiveSelf);
        f.H.Step();
        Assert.False(f.Prompt.SceneObject.ActiveSelf);

        // The controller uses the new values at its next PlayBook.
        f.Field(-40f);
        f.H.Step();
        f.Book.PlayBook();
        // The table is sorted by value and not by page: -25 is page 2, 5 is page 0 and 70 is page
        // 1.
        Assert.Equal([-25, 5, 70], f.Book.valueOrder);
    }

    [Fact]
    public void Showing_the_prompt_again_starts_over_from_the_intro()
    {
        using var f = new BookSceneFixture(withPrompt: true);
        f.H.Step();
        f.PromptStart!.Click();
        // The first click leaves the intro and the second starts measuring page 0, so hiding
        // interrupts a run in progress. The 7 s stepped below outlast a 6-second measurement,
        // which shows that it neither resumes nor stores.
        f.PromptStart.Click();
        f.Prompt!.SceneObject.SetActive(false);
        f.Prompt.SceneObject.SetActive(true);
        Assert.Equal(-1, f.Prompt.currentContent);
        Assert.Equal(MagneticBookCalibration.IntroText, f.PromptText!.Text);
        Assert.True(f.PromptStart.SceneObject.ActiveSelf);
        f.H.StepSeconds(7);
        Assert.False(f.H.Store.HasKey(Key + "0"));
    }

    // ---- calibration mode of the controller ----

    // An eighth of a second adds up exactly, so the 5-second countdown ends on a known frame.
    private static BookSceneFixture Reading()
    {
        var f = new BookSceneFixture(frameTime: 0.125f);
        f.Store(0, 40, 80);
        // Set before StartReading so that -42 becomes the base of the later readings.
        f.Field(-42f);
        f.StartReading();
        return f;
    }

    [Fact]
    public void Mode_switched_off_by_hand_stores_the_largest_reading_for_the_page_on_screen()
    {
        using var f = Reading();
        f.HoldAt(-42f + 40f);
        Assert.Equal(1, f.ShownPage);

        f.Toggle.Click();
        Assert.True(f.Book.isCalibrating);
        Assert.True(f.Next.SceneObject.ActiveSelf && f.Prev.SceneObject.ActiveSelf && f.Countdown.SceneObject.ActiveSelf);
        // The reading peaks at 55 and falls back to 50. Switching off stores the peak, and the
        // order table and debug text follow at once, with no new PlayBook.
        f.Field(-42f + 55f);
        f.H.Step(3);
        f.Field(-42f + 50f);
        f.H.Step(3);
        Assert.Equal(1, f.ShownPage);  // detection is suspended
        f.Toggle.Click();

        Assert.False(f.Book.isCalibrating);
        Assert.False(f.Next.SceneObject.ActiveSelf || f.Prev.SceneObject.ActiveSelf || f.Countdown.SceneObject.ActiveSelf);
        Assert.Equal(55, f.H.Store.GetInt(Key + "1"));
        Assert.Equal([0, 55, 80], f.Book.valueOrder);
        Assert.Equal("Page Sampul :: 0\nPage 1-2 :: 55\nPage 3-4 :: 80\n", f.ValueDebug.Text);
    }

    [Fact]
    public void Countdown_ends_the_mode_five_seconds_after_the_last_step_and_next_restarts_it()
    {
        using var f = Reading();
        f.HoldAt(-42f);
        f.Toggle.Click();
        f.H.Step();
        Assert.Equal("Calibrating in\n5", f.Countdown.Text);
        f.H.StepSeconds(3);
        f.Next.Click();                // shows 1-2 and restarts the countdown
        Assert.Equal(1, f.ShownPage);
        Assert.Equal("1-2", f.PageLabel.Text);
        f.Field(-42f + 47f);
        var seen = new List<string>();
        // 39 frames of 0.125 s are 4.875 s, one frame short of the 5 s deadline. The 3 s spent
        // before Next would have ended the mode well before that if the step did not restart the
        // countdown.
        for (int i = 0; i < 39; i++)
        {
            f.H.Step();
            seen.Add(f.Countdown.Text);
        }
        Assert.True(f.Book.isCalibrating);
        Assert.Equal(["5", "4", "3", "2", "1"], seen.Select(t => t[^1..]).Distinct());
        f.H.Step();
        Assert.False(f.Book.isCalibrating);
        Assert.Equal(47, f.H.Store.GetInt(Key + "1"));
        Assert.Equal(0, f.H.Store.GetInt(Key + "0"));

        // Detection resumes with the new table; the candidate 0 confirmed before counts on.
        f.HoldAt(-42f + 47f);
        Assert.Equal(1, f.ShownPage);
    }

    [Fact]
    public void Gauge_kept_through_the_mode_switches_back_on_the_first_detecting_frame()
    {
        using var f = Reading();
        f.HoldAt(-42f);                // the cover confirmed: candidate 0, gauge 10
        f.Toggle.Click();
        f.Next.Click();                // 1-2 chosen by hand
        // Two frames spent here while the mode is on do not feed the detection. The cover's
        // candidate and gauge survive, so a single frame back at -42 switches the page, where a
        // fresh change needs a longer hold.
        f.HoldAt(-42f + 40f, 2);       // its value, recorded by the mode
        f.Toggle.Click();
        Assert.Equal(40, f.H.Store.GetInt(Key + "1"));
        Assert.Equal(1, f.ShownPage);
        f.Field(-42f);                 // back on the cover when detection resumes
        f.H.Step();
        Assert.Equal(0, f.ShownPage);
    }

    /// <summary>
    /// The second argument is the change from the first peak of 40, not the stored value itself. A
    /// fall of 4.9 keeps 40; a fall of 6 passes the margin of 5, drops that peak and records 40 - 6
    /// = 34.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]       // a page lying still: the noise never restarts the recording
    [InlineData(4f, 0)]
    [InlineData(4.9f, 0)]
    [InlineData(6f, -6)]      // a fall of more than 5: the book was turned, its new reading counts
    [InlineData(40f, -40)]
    public void The_countdown_keeps_the_largest_reading_until_the_reading_falls_away(float fall, int stored)
    {
        using var f = Reading();
        f.HoldAt(-42f + 40f);
        f.Toggle.Click();
        f.H.Step(3);
        f.HoldAt(-42f + 40f - fall, 3);
        f.Field(-42f + 40f - fall);
        f.H.StepSeconds(5.1);
        Assert.Equal(40 + stored, f.H.Store.GetInt(Key + "1"));
    }

    [Fact]
    public void A_slow_turn_down_to_the_page_records_the_page_not_a_point_on_the_way()
    {
        using var f = Reading();
        f.HoldAt(-42f + 80f);
        f.Toggle.Click();
        f.Prev.Click();                // 1-2 shown while the book still lies at 3-4
        // The book turns down to 1-2 in 2.5 s, less than the margin a frame, with a flicker on the
        // way, then lies still.
        for (float z = 80f; z >= 40f; z -= 2f)
        {
            // The even steps hit the flicker at 70, 56 and 42, giving 71.5, 57.5 and 43.5. The
            // biggest drop between two frames is 3.5, under the margin of 5, so the fall has to be
            // measured over several frames; comparing neighbours only would keep the 80.
            f.Field(-42f + z + ((int)z % 7 == 0 ? 1.5f : 0f));
            f.H.Step();
        }
        Assert.True(f.Book.isCalibrating);
        f.HoldAt(-42f + 40f, 3);
        f.HoldAt(-42f + 41f, 1);       // the noise of a page lying still
        f.Field(-42f + 40f);
        f.H.StepSeconds(5.1);
        Assert.False(f.Book.isCalibrating);
        Assert.Equal(41, f.H.Store.GetInt(Key + "1"));
    }

    [Fact]
    public void Each_page_step_drops_the_peak_read_before_it()
    {
        using var f = Reading();
        f.HoldAt(-42f);
        f.Toggle.Click();
        f.Field(-42f + 90f);
        f.H.Step();
        f.Field(-42f + 40f);
        f.H.Step();
        f.Next.Click();                // the peak of 90 came before the step: not 1-2's
        f.Field(-42f + 43f);
        f.H.Step();
        f.Field(-42f + 40f);
        f.H.StepSeconds(5.1);
        Assert.Equal(43, f.H.Store.GetInt(Key + "1"));
    }

    [Fact]
    public void Recording_the_cover_also_keeps_its_absolute_reading_and_other_pages_leave_it()
    {
        using var f = Reading();
        f.HoldAt(-42f);
        f.Toggle.Click();
        // One above the base of -42: the cover's page value becomes 1, while cover_reading keeps
        // the field itself, -41.
        f.Field(-41f);
        f.H.Step();
        f.Toggle.Click();
        Assert.Equal(1, f.H.Store.GetInt(Key + "0"));
        Assert.Equal(-41, f.H.Store.GetInt(Key + "cover_reading"));

        f.HoldAt(-42f + 40f);
        f.Toggle.Click();
        f.Toggle.Click();
        Assert.Equal(-41, f.H.Store.GetInt(Key + "cover_reading"));
    }

    [Fact]
    public void Next_and_previous_stop_at_the_first_and_last_page()
    {
        using var f = Reading();
        f.HoldAt(-42f + 80f);
        f.Toggle.Click();
        f.Next.Click();
        Assert.Equal(2, f.Book.currentPage);
        f.Prev.Click();
        f.Prev.Click();
        f.Prev.Click();
        Assert.Equal(0, f.Book.currentPage);
        Assert.Equal(0, f.ShownPage);
        Assert.Equal("Sampul", f.PageLabel.Text);
        int changes = f.Count("Change Page Finished");
        f.Prev.Click();
        Assert.Equal(changes, f.Count("Change Page Finished"));
    }

    [Fact]
    public void Mode_before_reading_has_started_does_not_count_down_and_stores_nothing()
    {
        using var f = new BookSceneFixture();
        f.Field(-42f);
        f.StartUp();
        f.Toggle.Click();
        f.Field(-30f);
        // Twice the countdown's length, so a countdown that ran before reading started would have
        // ended the mode.
        f.H.StepSeconds(10);
        Assert.True(f.Book.isCalibrating);
        f.Toggle.Click();
        // No page is open, so the reading belongs to no page.
        Assert.False(f.Book.isCalibrating);
        Assert.False(f.H.Store.HasKey(Key + "-1"));
        Assert.Equal([256, 256, 256], f.Book.valueOrder);
    }

    [Fact]
    public void PlayBook_ends_the_mode_without_storing()
    {
        using var f = Reading();
        f.HoldAt(-42f);
        f.Toggle.Click();
        f.H.Step();
        f.Book.PlayBook();
        Assert.False(f.Book.isCalibrating);
        Assert.False(f.Next.SceneObject.ActiveSelf || f.Prev.SceneObject.ActiveSelf || f.Countdown.SceneObject.ActiveSelf);
        // Runs past the 5 s of both the countdown and the new warm-up, so a leftover countdown
        // would have had time to act.
        f.H.StepSeconds(6);
        Assert.Equal([0, 40, 80], f.Book.valueOrder);
    }
}
