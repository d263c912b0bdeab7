using Halaman.Book.Grading;
using Halaman.Book.Tests.Reading;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Tests.Grading;

/// <summary>The reading scene's two calibration paths keep the noise of what they sampled, store the same values as before, and sum the book up.</summary>
public class ReadingCalibrationNoiseTests
{
    private const string Key = BookSceneFixture.BookId + "_";

    private static Label AddSummary(BookSceneFixture f)
    {
        var summary = f.Scene.CreateObject("Summary");
        var text = f.Scene.CreateObject("Text", summary).AddComponent<Label>();
        summary.AddComponent<CalibrationSummary>().summaryText = text;
        return text;
    }

    [Fact]
    public void The_prompt_keeps_each_pages_noise_beside_its_largest_reading_and_sums_up_at_the_end()
    {
        using var f = new BookSceneFixture(withPrompt: true, frameTime: 0.25f);
        var summary = AddSummary(f);
        f.Field(-40.5f);
        f.H.Step();
        f.PromptStart!.Click();
        // Each page alternates between two readings 2 µT apart for its 6 seconds (24 frames).
        float[] levels = [-40f, -2f, 38f];
        for (int page = 0; page < levels.Length; page++)
        {
            f.Field(levels[page]);
            f.H.Step();
            f.PromptStart.Click();
            for (int i = 0; i < 25; i++)
            {
                f.Field(levels[page] + (i % 2 == 0 ? 2f : 0f));
                f.H.Step();
            }
        }
        Assert.Equal([2, 40, 80], new[] { 0, 1, 2 }.Select(k => f.H.Store.GetInt(Key + k)));
        foreach (int k in new[] { 0, 1, 2 })
            Assert.InRange(f.H.Store.GetFloat(CalibrationGrades.NoiseKey(BookSceneFixture.BookId, k)), 0.9f, 1.1f);
        Assert.True(summary.SceneObject.ActiveSelf);
        Assert.Equal(CalibrationSummary.AllGoodText, summary.Text);
    }

    [Fact]
    public void Calibration_mode_keeps_the_noise_since_the_last_step_and_sums_up_when_it_stores()
    {
        using var f = new BookSceneFixture();
        f.Store(0, 40, 80);
        f.Field(-42f);
        f.StartReading();
        var summary = AddSummary(f);
        f.HoldAt(-42f + 40f);
        Assert.Equal(1, f.ShownPage);

        f.Toggle.Click();
        // A wild reading on 1-2, then a step to 3-4 that restarts the recording and its noise.
        for (int i = 0; i < 6; i++)
        {
            f.Field(-42f + 40f + (i % 2 == 0 ? 9f : -9f));
            f.H.Step();
        }
        f.Next.Click();
        for (int i = 0; i < 10; i++)
        {
            f.Field(-42f + 80f + (i % 2 == 0 ? 1f : 0f));
            f.H.Step();
        }
        f.Toggle.Click();
        Assert.Equal(81, f.H.Store.GetInt(Key + "2"));
        Assert.InRange(f.H.Store.GetFloat(CalibrationGrades.NoiseKey(BookSceneFixture.BookId, 2)), 0.4f, 0.6f);
        Assert.False(f.H.Store.HasKey(CalibrationGrades.NoiseKey(BookSceneFixture.BookId, 1)));
        // 0 and 40 carry no noise of their own; 3-4 at 81 is 27 from the threshold below it and 10 above: good.
        Assert.True(summary.SceneObject.ActiveSelf);
        Assert.Equal(CalibrationSummary.AllGoodText, summary.Text);
    }
}
