/*
 * Checks the Indonesian sentences that tell a reader how well a calibration went, and when they
 * appear and vanish. The theory calls the text builder directly with lists of pages. The other two
 * tests run a small scene on a stepped clock: one hands stored values to the summary, the other
 * lets a wizard run finish and expects the summary to pick it up. The field is set before each
 * step, since the sensor is read as frames run.
 */
using System.Numerics;
using Halaman.Book.Calibration;
using Halaman.Book.Grading;
using Halaman.Book.Tests.Calibration;
using Halaman.Engine.Hosting;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Tests.Grading;

[Collection(CalibrationCollection.Name)]
public class CalibrationSummaryTests : CalibrationTestBase
{
    /// <summary>
    /// Each row gives the weak pages, the pairs that can't be told apart and the expected text.
    /// Pairs come first, weak pages are joined by commas with "dan" before the last, and the advice
    /// closes the text only when there is something to report.
    /// </summary>
    public static TheoryData<string[], (string, string)[], string> Texts => new()
    {
        { [], [], "Kalibrasi bagus: semua halaman terbaca dengan jelas." },
        { ["3-4"], [], "Halaman 3-4 kurang jelas terbaca.\n" + CalibrationSummary.AdviceText },
        { ["1-2", "3-4", "7-8"], [("5-6", "Sampul")],
          "Halaman 5-6 tidak bisa dibedakan dari halaman Sampul.\nHalaman 1-2, 3-4 dan 7-8 kurang jelas terbaca.\n" + CalibrationSummary.AdviceText },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_summary_names_the_weak_spreads_and_says_what_to_do(string[] weak, (string, string)[] apart, string expected) =>
        Assert.Equal(expected, CalibrationSummary.Text(weak, apart));

    private sealed class Scene : IDisposable
    {
        public Harness H { get; } = new(0.25f);
        public CalibrationSummary Summary { get; }
        public Label Text { get; }
        public BookCalibration Wizard { get; }

        public Scene()
        {
            var scene = Harness.NewScene();
            Wizard = scene.CreateObject("Wizard").AddComponent<BookCalibration>();
            var summary = scene.CreateObject("Summary");
            Text = scene.CreateObject("Text", summary).AddComponent<Label>();
            Summary = summary.AddComponent<CalibrationSummary>();
            Summary.summaryText = Text;
            H.Runtime.Sensors.MagnetometerEnabled = true;
            H.Start(scene);
            H.Step();
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Page_values_stored_by_a_reading_scene_are_summed_up_on_the_summarys_own_label_for_a_while()
    {
        using var s = new Scene();
        Assert.False(s.Text.SceneObject.ActiveSelf);
        // Pages 1-2 and 3-4 both hold 40, so their distance is 0 and the later page is named
        // against the earlier one; the cover at 0 is far enough from both.
        s.H.Store.SetInt("bk_0", 0);
        s.H.Store.SetInt("bk_1", 40);
        s.H.Store.SetInt("bk_2", 40);
        foreach (int k in new[] { 0, 1, 2 })
            s.H.Store.SetFloat("bk_" + k + "_noise", 0.5f);
        s.Summary.ShowPageValues("bk", ["Sampul", "1-2", "3-4"]);
        Assert.True(s.Text.SceneObject.ActiveSelf);
        Assert.Equal("Halaman 3-4 tidak bisa dibedakan dari halaman 1-2.\n" + CalibrationSummary.AdviceText, s.Text.Text);
        s.H.StepSeconds(CalibrationSummary.DefaultShowSeconds - 0.5);
        Assert.True(s.Text.SceneObject.ActiveSelf);
        s.H.StepSeconds(1);
        Assert.False(s.Text.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_wizard_run_in_the_scene_is_summed_up_when_it_is_stored()
    {
        using var s = new Scene();
        s.H.Sensors.Magnetic = new Vector3(0, 0, -40f);
        s.Wizard.InitCalibration("w", 1);
        s.Wizard.StartCalibration();
        // At 0.25 s a frame this is 22 frames, which finishes the cover's sampling, yet nothing is
        // shown until page 1, the last, is stored too.
        s.H.StepSeconds(5.5);
        Assert.False(s.Text.SceneObject.ActiveSelf);
        // Page 1 reads 2 µT from the cover, with a noise of about 1 µT: both are poor.
        for (int i = 0; i < 22; i++)
        {
            if (i == 1)
                s.Wizard.StartCalibration();
            s.H.Sensors.Magnetic = new Vector3(0, 0, i % 2 == 0 ? -41f : -43f);
            s.H.Step();
        }
        Assert.True(s.Text.SceneObject.ActiveSelf);
        Assert.Equal("Halaman sampul dan 1 kurang jelas terbaca.\n" + CalibrationSummary.AdviceText, s.Text.Text);
    }
}
