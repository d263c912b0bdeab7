using Halaman.Book.Calibration;
using Halaman.Engine.Input;
using Halaman.Engine.Storage;

namespace Halaman.Book.Tests.Calibration;

public class MagneticValueTests
{
    private static readonly float[] Bounds = [10f, 40f, 90f, 140f];

    [Theory]
    [InlineData(true, 10, 0)]   // equal to a bound: the lower spread
    [InlineData(true, 11, 1)]
    [InlineData(true, 40, 1)]
    [InlineData(true, 41, 2)]
    [InlineData(true, 140, 3)]
    [InlineData(true, 141, 4)]
    [InlineData(true, 250, 4)]
    [InlineData(false, -5, 0)]  // no bounds stored: all are 0
    [InlineData(false, 0, 0)]
    [InlineData(false, 1, 4)]
    public void a_reading_held_for_eleven_frames_opens_the_spread_of_the_first_bound_it_does_not_pass(bool stored, int offset, int spread)
    {
        using var f = new DetectorFixture(stored ? Bounds : null);
        f.Calibrate();
        Assert.Equal(0, f.Shown);
        f.Field(DetectorFixture.Base + offset);
        f.Step(11 + 10);
        Assert.Equal(spread, f.Detector.page);
        Assert.Equal(spread, f.Shown);
        Assert.False(f.Loading);
    }

    // Bounds [10, 40, 90, 140] and a reading 30 over the base: pages 1-2 until a bound moves.
    [Theory]
    [InlineData("same store", MagneticValue.Page1_2Key, 20f, 2)]
    [InlineData("same store", MagneticValue.PageCoverKey, 35f, 0)]
    [InlineData("another connection", MagneticValue.Page1_2Key, 20f, 2)]
    [InlineData("another connection", MagneticValue.PageCoverKey, 30f, 0)] // equal: the lower spread
    [InlineData("another connection", MagneticValue.Page1_2Key, null, 2)]  // deleted: 0, passed
    public void a_bound_changed_while_detecting_changes_the_candidate_on_the_next_frame(string writer, string key, float? value, int candidate)
    {
        using var f = new DetectorFixture(Bounds);
        f.Calibrate();
        f.Field(DetectorFixture.Base + 30);
        f.Step(11);
        Assert.Equal(1, f.Detector.confirmingPage);
        Assert.Equal(1, f.Shown);

        using var other = writer == "another connection" ? new SqliteKeyValueStore(f.Ui.Harness.DataDirectory!) : null;
        IKeyValueStore store = other ?? f.Ui.Harness.Store;
        Assert.True(value is { } v ? store.SetFloat(key, v) : store.Delete(key));
        f.Step();
        Assert.Equal(candidate, f.Detector.confirmingPage);
        Assert.Equal(0, f.Detector.pageTransitionGauge);
        f.Step(10);
        Assert.Equal(candidate, f.Detector.page);
    }

    [Fact]
    public void a_change_commits_on_the_eleventh_frame_shows_at_once_and_then_loads_for_just_over_a_second()
    {
        using var f = new DetectorFixture(Bounds);
        f.Calibrate();

        // Alternating candidates never fill the gauge.
        for (int i = 0; i < 30; i++)
        {
            f.Field(DetectorFixture.Base + (i % 2 == 0 ? 20 : 60));
            f.Step();
        }
        Assert.Equal(0, f.Detector.page);

        // Ten frames of a candidate, then another: nothing is committed.
        f.Field(DetectorFixture.Base);
        f.Step();
        f.Field(DetectorFixture.Base + 60);
        f.Step(10);
        f.Field(DetectorFixture.Base + 20);
        f.Step(10);
        Assert.Equal(0, f.Shown);
        Assert.False(f.Loading);

        // The eleventh frame commits and shows the new spread in that frame.
        f.Step();
        Assert.Equal(1, f.Shown);
        Assert.False(f.Loading);

        // The loading panel follows on the next frame and stays nine frames (1.125 s).
        var loading = new List<bool>();
        for (int i = 0; i < 12; i++)
        {
            f.Step();
            loading.Add(f.Loading);
            Assert.Equal(1, f.Shown);
        }
        Assert.Equal([true, true, true, true, true, true, true, true, true, false, false, false], loading);
    }

    [Theory]
    [InlineData(-5, true)]
    [InlineData(250, true)]
    [InlineData(-6, false)]
    [InlineData(251, false)]
    public void a_reading_beyond_the_band_ends_detection_and_slides_the_menu_back_in(int offset, bool keeps)
    {
        using var f = new DetectorFixture(Bounds);
        f.MenuPanel.SetActive(false);
        f.Calibrate();
        var rest = new System.Numerics.Vector2(0f, 300f);
        f.Field(DetectorFixture.Base + offset);
        f.Step();
        Assert.Equal(keeps, f.Detector.calibrationStatus);
        Assert.Equal(!keeps, f.MenuPanel.ActiveSelf);
        if (keeps)
        {
            Assert.Equal(0, f.Shown);
            return;
        }
        Assert.Equal(-1, f.Shown);
        Assert.Equal(-1, f.Detector.currentPage);
        Assert.False(f.Loading);
        Assert.True(f.MenuPanel.Rect.AnchoredPosition.Y < rest.Y - 1000f, "the menu starts below the screen");
        f.Ui.StepUntil(() => f.MenuPanel.Rect.AnchoredPosition == rest);

        // Back on the book, nothing is detected until the next Calibration.
        f.Field(DetectorFixture.Base + 60);
        f.Step(30);
        Assert.Equal(-1, f.Shown);
        f.Detector.Calibration();
        f.Step();
        Assert.Equal(0, f.Shown); // the page last open, before any new candidate is committed
    }

    [Fact]
    public void ganti_page_before_calibration_keeps_the_loading_panel_up_until_just_over_a_second_after_it()
    {
        using var f = new DetectorFixture(Bounds);
        f.Detector.GantiPage();
        f.Step(40);
        Assert.True(f.Loading);
        Assert.Equal(-1, f.Shown);
        Assert.Equal(1, f.Detector.page);

        // The delay runs from the first frame after it; the spread shows in its ninth frame,
        // under the panel, which goes in the next.
        f.Detector.Calibration();
        f.Step(8);
        Assert.True(f.Loading);
        Assert.Equal(-1, f.Shown);
        f.Step();
        Assert.True(f.Loading);
        Assert.Equal(1, f.Shown);
        f.Step();
        Assert.False(f.Loading);
    }

    [Fact]
    public void arrow_keys_stop_at_the_ends_and_ganti_page_wraps_to_the_cover()
    {
        using var f = new DetectorFixture(Bounds);
        for (int i = 0; i < 6; i++)
            f.Release(Key.Right);
        Assert.Equal(4, f.Detector.page);
        f.Detector.GantiPage();
        Assert.Equal(0, f.Detector.page);
        f.Release(Key.Left);
        Assert.Equal(0, f.Detector.page);
        f.Detector.GantiPage();
        f.Release(Key.Left);
        Assert.Equal(0, f.Detector.page);

        // Both arrows released in one frame: the left one wins.
        f.Detector.GantiPage();
        f.Detector.GantiPage();
        var input = f.Ui.Harness.Runtime.Input;
        input.KeyDown(Key.Left);
        input.KeyDown(Key.Right);
        f.Step();
        input.KeyUp(Key.Left);
        input.KeyUp(Key.Right);
        f.Step();
        Assert.Equal(1, f.Detector.page);
    }
}
