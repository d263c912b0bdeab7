/*
 * Drives the demo book's scene through readings and button presses that come at awkward times, and
 * checks what the controller shows and what ends up in the store. Unlike a plain start, the
 * constructor leaves the scene unloaded, because a test must first fill the store or swap the
 * sensor source. Most tests go through OpenCalibrated, then StartReadingOnTheCover where a base
 * reading is needed, and then turn the book or tap the buttons. The saturation test of the prompt
 * loads the scene with an empty store instead, since it needs the prompt open.
 */
using System.Numerics;
using Halaman.Book.Reading;
using Halaman.Engine.Assets;
using Halaman.Engine.Hosting;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Tests.Reading;

/// <summary>
/// Readings and presses at awkward moments, through the demo book's real scene file: a
/// page recorded after stepping away from another, fields beyond the int range, STOP in
/// the warm-up and calibration mode with no page open.
/// </summary>
public sealed class TarsikaDanLumoReadingFaultTests : IDisposable
{
    private const string SceneName = "TarsikaDanLumo";
    private const string BookId = "tarsika_dan_lumo";

    private readonly Harness h = new(1f / 30f);
    private readonly AssetCache assets = AssetCache.Locate();
    private readonly SpreadSource book;

    public TarsikaDanLumoReadingFaultTests()
    {
        SceneCatalog.Install(h.Runtime, assets);
        book = SpreadSource.Load(assets.FullPath("books/tarsika_dan_lumo.book.json"));
        h.Runtime.Sensors.Source = book;
    }

    private MagneticBook Controller => h.Scene.FindFirst<MagneticBook>()!;

    private SceneObject At(string path) => h.Scene.FindByPath(path) ?? throw new InvalidOperationException($"No object at {path}.");

    /// <summary>
    /// Profile levels are relative to the cover's base reading, as the stored values are. The cast
    /// drops the fraction, so tests write and compare the same whole number.
    /// </summary>
    private int Level(int spread) => (int)book.Spreads[spread].Z;

    /// <summary>Opens the scene with every spread already calibrated at its profile level, so the prompt stays away.</summary>
    private void OpenCalibrated()
    {
        // A value for every spread must be in the store before the scene loads; the assertion at
        // the end confirms that the prompt then stays hidden.
        for (int k = 0; k < book.Spreads.Count; k++)
            h.Store.SetInt(BookId + "_" + k, Level(k));
        Assert.True(h.Runtime.LoadSceneNow(SceneName), string.Join("\n", h.Log));
        h.Step(2);
        Assert.False(At("Canvas/CalibrationPrompt").ActiveSelf);
    }

    /// <summary>START on the cover and through the warm-up until the cover is shown.</summary>
    private void StartReadingOnTheCover()
    {
        // The book must be on the cover here, because this press leads to the base reading that
        // later readings are measured from. The extra second leaves time for the cover to be
        // confirmed as the current page.
        h.Tap(At("Canvas/StartPanel/StartButton"));
        h.StepSeconds(MagneticBook.WarmUpSeconds + 1);
        Assert.Equal(0, Controller.currentPage);
    }

    private void TurnAndSettle(int spread)
    {
        book.TurnTo(spread);
        h.StepSeconds(1.5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Calibration_mode_records_the_value_of_the_page_stepped_to_not_the_one_before(bool turnFirst)
    {
        OpenCalibrated();
        StartReadingOnTheCover();
        TurnAndSettle(2);
        Assert.Equal(2, Controller.currentPage);

        // Mode on with 3-4 open (about 78); the book turned back to 1-2 and previous pressed to
        // show it, in either order.
        h.Tap(At("Canvas/CalibrationToggle"));
        // The two cases differ in whether the sensor already reports 1-2 when the page is stepped
        // back, or still 3-4. Samples gathered for the earlier page must not leak into the new one
        // in either case.
        if (turnFirst)
            TurnAndSettle(1);
        h.Tap(At("Canvas/PrevButton"));
        // No settling is needed here, as the calibration time stepped below is long enough for the
        // reading to arrive.
        if (!turnFirst)
            book.TurnTo(1);
        Assert.Equal(1, Controller.currentPage);
        h.StepSeconds(MagneticBook.CalibrationSeconds + 0.2);
        Assert.False(Controller.isCalibrating);
        // Key 1 must hold the level of 1-2 within 2 units. A leftover from 3-4, or an average of
        // both spreads, would fall outside and make the two pages hard to tell apart.
        Assert.InRange(h.Store.GetInt(BookId + "_1"), Level(1) - 2, Level(1) + 2);

        // Both spreads can still be told apart.
        TurnAndSettle(2);
        Assert.Equal(2, Controller.currentPage);
        TurnAndSettle(1);
        Assert.Equal(1, Controller.currentPage);
    }

    [Fact]
    public void Field_far_beyond_the_int_range_keeps_the_page_on_screen()
    {
        OpenCalibrated();
        StartReadingOnTheCover();
        TurnAndSettle(1);
        Assert.Equal(1, Controller.currentPage);

        // The book profile cannot give such fields, so the harness's own sensors take over once
        // 1-2 is open. The base taken from the cover stays in force.
        h.Runtime.Sensors.Source = h.Sensors;
        // The three values lie near the top of the float range, just above int.MaxValue
        // (2147483647) and at infinity. A reading held at int.MaxValue is above the page
        // thresholds, so no new candidate arises and 1-2 stays; a wrapped negative one would
        // select the lowest page.
        foreach (float z in new[] { 3.4e38f, 2.2e9f, float.PositiveInfinity })
        {
            h.Sensors.Magnetic = new Vector3(18f, -6f, z);
            h.Step(30);
            Assert.Equal(int.MaxValue, Controller.RelativeReading);
            Assert.Equal(1, Controller.currentPage);
            Assert.Equal("1-2", At("Canvas/PageLabel").GetComponent<Halaman.Engine.UI.Controls.Label>()!.Text);
        }
    }

    /// <summary>
    /// The stored value is page minus base. In the last row -6 - (-42) = 36, an ordinary result. In
    /// the third, 2e9 - (-2e9) = 4e9 although both ends fit an int, so the difference has to be
    /// limited and not just its parts.
    /// </summary>
    [Theory]
    [InlineData(50f, -3.4e38f, int.MinValue)]
    [InlineData(-50f, 3.4e38f, int.MaxValue)]
    [InlineData(-2e9f, 2e9f, int.MaxValue)]
    [InlineData(-42f, -6f, 36)]
    public void Prompt_saturates_a_reading_beyond_the_int_range_instead_of_wrapping(float baseZ, float pageZ, int stored)
    {
        h.Runtime.Sensors.Source = h.Sensors;
        Assert.True(h.Runtime.LoadSceneNow(SceneName), string.Join("\n", h.Log));
        h.Step(2);
        var start = At("Canvas/CalibrationPrompt/Card/StartButton");
        // The field is set before each tap: the first tap takes baseZ as the base, the second
        // starts sampling pageZ for the first spread.
        h.Sensors.Magnetic = new Vector3(18f, -6f, baseZ);
        h.Tap(start);
        h.Sensors.Magnetic = new Vector3(18f, -6f, pageZ);
        h.Tap(start);
        h.StepSeconds(MagneticBookCalibration.SampleSeconds + 0.2);
        // The fallback of 0 equals none of the expected values, so a missing key fails the test
        // too.
        Assert.Equal(stored, h.Store.GetInt(BookId + "_0", 0));
    }

    [Fact]
    public void Stop_in_the_warm_up_cancels_the_start()
    {
        OpenCalibrated();
        h.Tap(At("Canvas/StartPanel/StartButton"));
        Assert.True(At("Canvas/LoadingPanel").ActiveSelf);
        h.StepSeconds(2);
        h.Tap(At("Canvas/StopButton"));
        // Steps past the moment the cancelled warm-up would have ended, so a timer still running
        // would show up as a page or as isPlaying.
        h.StepSeconds(MagneticBook.WarmUpSeconds + 2);
        Assert.False(Controller.isPlaying);
        Assert.Equal(-1, Controller.currentPage);
        Assert.True(At("Canvas/StartPanel").ActiveSelf);
        Assert.False(At("Canvas/LoadingPanel").ActiveSelf);
        Assert.All(Controller.contents, c => Assert.False(c.bookContent!.SceneObject.ActiveSelf));

        // START again still reads after its own warm-up.
        h.Tap(At("Canvas/StartPanel/StartButton"));
        h.StepSeconds(MagneticBook.WarmUpSeconds + 1);
        Assert.Equal(0, Controller.currentPage);
        Assert.False(At("Canvas/LoadingPanel").ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Calibration_mode_ended_with_no_page_open_stores_nothing(bool inTheWarmUp)
    {
        OpenCalibrated();
        if (inTheWarmUp)
            h.Tap(At("Canvas/StartPanel/StartButton"));
        h.Tap(At("Canvas/CalibrationToggle"));
        Assert.True(Controller.isCalibrating);
        // Turning to another spread gives the mode a live reading to record. In the warm-up case
        // 1.5 seconds is still short of its end, so currentPage remains -1.
        TurnAndSettle(3);
        h.Tap(At("Canvas/CalibrationToggle"));
        Assert.False(Controller.isCalibrating);
        // With no page open, a key built from currentPage would end in -1. Checking that key as
        // well as the real ones shows that nothing was written at all.
        Assert.False(h.Store.HasKey(BookId + "_-1"));
        for (int k = 0; k < book.Spreads.Count; k++)
            Assert.Equal(Level(k), h.Store.GetInt(BookId + "_" + k));
        Assert.Contains("Calibration not stored: no page is open", h.Log);
    }

    [Fact]
    public void Calibration_mode_before_the_first_START_stores_nothing_even_on_a_page_stepped_to()
    {
        // No START yet, so no base reading: a value taken now is relative to nothing.
        OpenCalibrated();
        h.Tap(At("Canvas/CalibrationToggle"));
        // Next moves from no page (-1) to the cover (0), so a page is open and the missing base is
        // the sole reason left for not storing.
        h.Tap(At("Canvas/NextButton"));
        Assert.Equal(0, Controller.currentPage);
        h.Step(10);
        h.Tap(At("Canvas/CalibrationToggle"));
        Assert.False(Controller.isCalibrating);
        for (int k = 0; k < book.Spreads.Count; k++)
            Assert.Equal(Level(k), h.Store.GetInt(BookId + "_" + k));
        Assert.Contains("Calibration not stored: reading has not started", h.Log);

        // The book still reads from its cover.
        StartReadingOnTheCover();
        TurnAndSettle(1);
        Assert.Equal(1, Controller.currentPage);
    }

    public void Dispose() => h.Dispose();
}
