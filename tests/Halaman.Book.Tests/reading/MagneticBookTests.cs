/*
 * Drives a MagneticBook through a scene fixture by setting the magnetic field or the acceleration,
 * stepping frames, and then checking the shown page, the panels, the labels and the log. PlayBook
 * takes the current reading as the base, and after a five-second wait each frame compares the
 * reading less that base with the page thresholds. A page must stay the candidate for eleven
 * frames before it shows. Fields are written as -42f + x, so x is the relative reading that picks
 * the page.
 */
using System.Numerics;
using Halaman.Book.Reading;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Tests.Reading;

/// <summary>Start-up, PlayBook / StopBook, detection with its eleven-frame confirmation, and the movement check.</summary>
public class MagneticBookTests
{
    // Stored values 0, 40, 80: thresholds 13, 53, 90.
    private static BookSceneFixture Calibrated(float frameTime = 0.1f, bool debugBuild = false)
    {
        var f = new BookSceneFixture(frameTime: frameTime, debugBuild: debugBuild);
        // Each threshold is the stored value plus a third of the gap to the next one: 0 + 40/3
        // gives 13 and 40 + 40/3 gives 53. The last page has no next value and gets 80 + 10 = 90.
        f.Store(0, 40, 80);
        f.Field(-42f);
        return f;
    }

    [Fact]
    public void Start_up_hides_every_page_keeps_the_screen_awake_and_enables_the_magnetometer()
    {
        using var f = Calibrated();
        Assert.All(f.Pages, p => Assert.True(p.SceneObject.ActiveSelf));
        f.H.Step();
        Assert.All(f.Pages, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.Equal(-1, f.Book.currentPage);
        Assert.True(f.H.Runtime.App.KeepScreenAwake);
        Assert.True(f.H.Runtime.Sensors.MagnetometerEnabled);
        Assert.Equal("", f.PageLabel.Text);
        Assert.False(f.Book.isPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_labels_show_only_in_debug_builds_and_the_reading_is_written_only_while_shown(bool debugBuild)
    {
        using var f = Calibrated(debugBuild: debugBuild);
        f.StartUp();
        Assert.Equal(debugBuild, f.MagnetDebug.SceneObject.ActiveSelf);
        Assert.Equal(debugBuild, f.ValueDebug.SceneObject.ActiveSelf);
        // The raw -42 appears because no base has been taken before PlayBook; afterwards the same
        // label shows the reading relative to the base.
        Assert.Equal(debugBuild ? "Value -42, Page -1" : "", f.MagnetDebug.Text);
        f.Book.PlayBook();
        Assert.Equal("Page Sampul :: 0\nPage 1-2 :: 40\nPage 3-4 :: 80\n", f.ValueDebug.Text);
        f.Field(-42.9f + 55f); // z = 12.1 truncates to 12, relative 54
        f.H.Step();
        Assert.Equal(debugBuild ? "Value 54, Page -1" : "", f.MagnetDebug.Text);

        // Shown later (as the debug switch does), the label catches up at once.
        f.MagnetDebug.SceneObject.SetActive(true);
        f.H.Step();
        Assert.Equal("Value 54, Page -1", f.MagnetDebug.Text);
    }

    [Fact]
    public void First_page_appears_on_the_eleventh_detecting_frame_after_the_warm_up()
    {
        using var f = Calibrated();
        f.StartUp();
        f.Book.PlayBook();
        Assert.False(f.StartPanel.ActiveSelf);
        Assert.True(f.LoadingPanel.ActiveSelf);
        Assert.Equal(-42, f.Book.baseValue);
        f.Field(-42f + 45f);           // relative 45: page 1-2
        f.H.StepSeconds(5);            // the wait ends at the end of this frame
        Assert.True(f.Book.isPlaying);
        Assert.Equal(0, f.Count("Page Confirm 1 1"));

        // Ten matching frames must leave the loading panel up; the single step after them is the
        // eleventh and brings the page.
        f.H.Step(10);
        Assert.Equal(-1, f.ShownPage);
        Assert.True(f.LoadingPanel.ActiveSelf);
        f.H.Step();
        Assert.Equal(1, f.ShownPage);
        Assert.Equal(1, f.Book.currentPage);
        Assert.Equal("1-2", f.PageLabel.Text);
        Assert.False(f.LoadingPanel.ActiveSelf);
        // The first confirmation is logged on every detecting frame, the second only once, on the
        // frame that changes the page.
        Assert.Equal(11, f.Count("Page Confirm 1 1"));
        Assert.Equal(1, f.Count("Page Confirm 2 1"));

        // Dropping the "Stop" lines before taking the last four leaves just the order under test:
        // confirmation first, then the page change from call to finish.
        var tail = f.Lines.Select(l => l.Text).Where(t => t != "Stop").TakeLast(4).ToArray();
        Assert.Equal(["Page Confirm 1 1", "Current Page 1", "Change Page Called", "Change Page Finished"], tail);
    }

    [Fact]
    public void Alternating_candidates_never_confirm_and_a_different_one_restarts_the_count()
    {
        using var f = Calibrated();
        f.StartReading();
        // Relative 0 and 45 pick pages 0 and 1 in turn. Forty frames give each page twenty, well
        // over eleven, so a count that did not restart would show a page here.
        for (int i = 0; i < 40; i++)
        {
            f.Field(-42f + (i % 2 == 0 ? 0f : 45f));
            f.H.Step();
        }
        Assert.Equal(-1, f.ShownPage);
        Assert.Equal(0, f.Count("Change Page Called"));

        f.HoldAt(-42f + 85f, 10);      // page 3-4 for ten frames
        f.HoldAt(-42f + 45f, 1);       // one frame of 1-2 restarts the count
        // Page 3-4 has now had twenty frames in all but only ten in a row, so it still needs the
        // next step to appear.
        f.HoldAt(-42f + 85f, 10);
        Assert.Equal(-1, f.ShownPage);
        f.H.Step();
        Assert.Equal(2, f.ShownPage);
    }

    [Fact]
    public void Reading_equal_to_a_threshold_belongs_to_the_next_page()
    {
        using var f = Calibrated();
        f.StartReading();
        // A page takes readings strictly below its threshold: 13 is not below 13, but it is below
        // 53, so page 1 is chosen.
        f.HoldAt(-42f + 13f);          // threshold of page 0 is 0 + 40/3 = 13
        Assert.Equal(1, f.ShownPage);
    }

    [Fact]
    public void Reading_above_every_threshold_right_after_PlayBook_shows_nothing()
    {
        using var f = Calibrated();
        f.StartReading();
        // At 90 no page qualifies, so there is no candidate to confirm, and even thirty frames
        // leave the loading panel up.
        f.HoldAt(-42f + 90f, 30);      // 80 + 10 is the highest threshold
        Assert.Equal(-1, f.ShownPage);
        Assert.Equal(-1, f.Book.pageConfirm1);
        Assert.True(f.LoadingPanel.ActiveSelf);
    }

    [Fact]
    public void Page_on_screen_is_not_changed_again_while_its_candidate_holds()
    {
        using var f = Calibrated();
        f.StartReading();
        f.HoldAt(-42f);
        Assert.Equal(0, f.ShownPage);
        // The gauge is compared with its own earlier value, so the test holds whatever number the
        // first page change left in it.
        int gauge = f.Book.pageTransitionGauge;
        f.H.Step(30);
        Assert.Equal(gauge, f.Book.pageTransitionGauge);
        Assert.Equal(1, f.Count("Change Page Called"));
        Assert.Equal(1, f.Count("Current Page 0"));
    }

    [Fact]
    public void Turning_pages_while_reading_shows_each_page_and_its_label()
    {
        using var f = Calibrated();
        f.StartReading();
        // Pages may be skipped and turned backwards: 79 lies between 53 and 90, 41 between 13 and
        // 53. There is no lower limit, so -300 still counts as the cover.
        foreach (var (z, page, label) in new[] { (0f, 0, "Sampul"), (79f, 2, "3-4"), (41f, 1, "1-2"), (-300f, 0, "Sampul") })
        {
            f.HoldAt(-42f + z);
            Assert.Equal(page, f.ShownPage);
            Assert.Equal(label, f.PageLabel.Text);
            Assert.Single(f.Pages, p => p.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void PlayBook_while_reading_goes_on_detecting_from_the_next_frame()
    {
        using var f = Calibrated();
        f.StartReading();
        f.HoldAt(-42f + 40f);
        Assert.Equal(1, f.ShownPage);

        f.Field(-42f);                 // the new base is taken on the cover: relative 0
        f.H.Step();
        f.Book.PlayBook();
        Assert.Equal(-1, f.ShownPage);
        // Eleven frames are enough here because a book that is already playing does not go through
        // the five-second wait again.
        f.H.Step(11);
        Assert.Equal(0, f.ShownPage);
    }

    /// <summary>
    /// The same page has to appear a second time, so after StopBook it must no longer count as the
    /// page on screen; otherwise the rule against changing to the current page would keep it
    /// hidden. The wait also applies again, hence five seconds and then eleven frames.
    /// </summary>
    [Fact]
    public void PlayBook_after_StopBook_shows_the_page_that_was_on_screen_before()
    {
        using var f = Calibrated();
        f.StartReading();
        f.HoldAt(-42f + 40f);
        f.Book.StopBook();
        Assert.Equal(-1, f.ShownPage);
        Assert.True(f.StartPanel.ActiveSelf);
        Assert.Equal("", f.PageLabel.Text);

        f.Field(-42f);
        f.H.Step();
        f.Book.PlayBook();             // base stays at -42 because the cover lies under the phone
        f.Field(-42f + 40f);
        f.H.StepSeconds(5);
        f.H.Step(11);
        Assert.Equal(1, f.ShownPage);
    }

    [Fact]
    public void StopBook_during_the_warm_up_cancels_the_start()
    {
        using var f = Calibrated();
        f.StartUp();
        f.Book.PlayBook();
        f.H.StepSeconds(2);
        f.Book.StopBook();
        Assert.False(f.LoadingPanel.ActiveSelf);
        // Two seconds plus these five run past the end of the cancelled wait, so a start that was
        // still pending would show up as isPlaying. The eleven frames that follow would then bring
        // up the cover.
        f.H.StepSeconds(5);
        Assert.False(f.Book.isPlaying);
        f.H.Step(11);
        Assert.Equal(-1, f.ShownPage);
        Assert.True(f.StartPanel.ActiveSelf);
    }

    [Fact]
    public void StopBook_silences_the_shared_players()
    {
        using var f = Calibrated();
        f.StartReading();
        f.HoldAt(-42f + 80f);
        Assert.True(f.Pages[2].voSource.IsPlaying);
        Assert.True(f.Pages[2].bgmSource.IsPlaying);
        f.Book.StopBook();
        // The sounds were started by page 2 and are checked through page 0, since the pages share
        // their players.
        Assert.False(f.Pages[0].voSource.IsPlaying);
        Assert.False(f.Pages[0].bgmSource.IsPlaying);
        Assert.False(f.Book.isPlaying);
        // The field still points at page 2 for more than eleven frames, so a stopped book must not
        // be detecting.
        f.H.Step(20);
        Assert.Equal(-1, f.ShownPage);
    }

    [Fact]
    public void Book_without_pages_samples_and_stops_without_fault()
    {
        using var f = new BookSceneFixture([], debugBuild: true);
        f.StartReading();
        f.H.Step(20);
        f.Book.StopBook();
        f.Book.CalibratorNextClick();
        f.Book.CalibratorPrevClick();
        Assert.Equal(-1, f.Book.currentPage);
        Assert.Equal("Value 0, Page -1", f.MagnetDebug.Text);
        Assert.Equal(0, f.Count("Change Page Called"));
    }

    private static BookSceneFixture WithTitleScene(bool titleExists)
    {
        // The title scene is registered before the book starts, so that a test can tell from the
        // name of the current scene whether the book has left.
        var f = new BookSceneFixture(beforeStart: h =>
        {
            if (titleExists)
                h.Runtime.Scenes.Register(MagneticBook.TitleScene, () => new Scene(MagneticBook.TitleScene));
        });
        f.Field(-42f);
        f.StartUp();
        return f;
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.51f, true)]
    public void Moving_the_phone_more_than_half_a_g_returns_to_the_title_scene(float distance, bool leaves)
    {
        using var f = WithTitleScene(titleExists: true);
        f.Book.PlayBook();
        // Measured from rest at (0, 0, -1), the change is (0, 0.6d, -0.8d), whose length is
        // exactly d. At 0.5 it is (0, 0.3, -0.4) and the book stays, so the limit itself is still
        // allowed.
        f.H.Sensors.Acceleration = new Vector3(0f, 0.6f * distance, -1f - 0.8f * distance);
        f.H.Step();
        Assert.Equal(leaves ? MagneticBook.TitleScene : "Reading", f.H.Scene.Name);
    }

    [Fact]
    public void Movement_is_ignored_before_PlayBook_and_checked_after_StopBook()
    {
        using var f = WithTitleScene(titleExists: true);
        f.H.Sensors.Acceleration = new Vector3(0.9f, 0f, -0.2f);
        f.H.Step(5);
        Assert.Equal("Reading", f.H.Scene.Name);

        f.Book.PlayBook();             // the tilted phone is the rest vector now
        f.H.Step();
        f.Book.StopBook();
        // Lying flat is now the movement: from the rest vector (0.9, 0, -0.2) the change is (0.9,
        // 0, -0.8), about 1.2 long. StopBook therefore keeps both the rest vector and the check.
        f.H.Sensors.Acceleration = new Vector3(0f, 0f, -1f);
        f.H.Step();
        Assert.Equal(MagneticBook.TitleScene, f.H.Scene.Name);
    }

    [Fact]
    public void Lifting_the_phone_while_reading_opens_the_title_and_that_frame_detects_no_page()
    {
        using var f = WithTitleScene(titleExists: true);
        f.StartReading();
        f.HoldAt(-42f);
        // The prefix leaves out the page number, so a detection of any page in the lifting frame
        // would raise this count.
        int confirms = f.Lines.Count(l => l.Text.StartsWith("Page Confirm 1 ", StringComparison.Ordinal));
        f.H.Sensors.Acceleration = new Vector3(0f, 0.7f, -0.3f);
        // Field and tilt change in the same frame, so the unchanged count shows that the movement
        // check comes before detection and ends the frame's work.
        f.Field(-42f + 40f);
        f.H.Step();
        Assert.Equal(MagneticBook.TitleScene, f.H.Scene.Name);
        Assert.Equal(confirms, f.Lines.Count(l => l.Text.StartsWith("Page Confirm 1 ", StringComparison.Ordinal)));
    }
}
