using System.Collections;
using System.Globalization;
using Halaman.Book.Core;
using Halaman.Book.Grading;
using Halaman.Engine.Routines;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Reading;

/// <summary>
/// The guided calibration overlay of a reading scene. Shown when the scene starts and
/// some page of the book has no stored value, it walks the reader through every page in
/// order, one START press per page, measures each page for 6 seconds and stores the
/// largest reading relative to the value taken at the first press.
/// </summary>
public sealed class MagneticBookCalibration : Component
{
    /// <summary>Seconds each page is measured.</summary>
    public const float SampleSeconds = 6f;

    /// <summary>Seconds the finished text stays before the prompt closes.</summary>
    public const float FinishedSeconds = 2f;

    /// <summary>The prompt's first text, in the default table.</summary>
    public static string IntroText => AppStrings.Get("", "prompt.intro");

    /// <summary>The prompt's closing text, in the default table.</summary>
    public static string FinishedText => AppStrings.Get("", "prompt.finished");

    public Label? infoText;
    public Button? startBtn;
    [RuntimeState]
    public MagneticBook? magneticBook;
    [RuntimeState]
    public int currentContent = -1;
    [RuntimeState]
    public int baseValue;

    /// <summary>"Open the page" text for the first page; the default table's has a blank on both sides of the label inside the colour tag.</summary>
    public static string FirstPageText(string label, string language = "") => AppStrings.Format(language, "prompt.first_page", label);

    /// <summary>"Open the page" text for every page after the first.</summary>
    public static string NextPageText(string label, string language = "") => AppStrings.Format(language, "prompt.next_page", label);

    /// <summary>The sampling text with its seconds-left count.</summary>
    public static string SamplingText(string label, int secondsLeft, string language = "") =>
        AppStrings.Format(language, "prompt.sampling", label, secondsLeft.ToString(CultureInfo.InvariantCulture));

    private int PageCount => magneticBook?.contents.Length ?? 0;

    protected override void OnCreate()
    {
        magneticBook = FindFirst<MagneticBook>();
        if (magneticBook == null || IsFullyCalibrated(magneticBook))
            SceneObject.SetActive(false);
        Sensors.MagnetometerEnabled = true;
        if (startBtn != null)
            startBtn.Clicked += StartCalibration;
    }

    private bool IsFullyCalibrated(MagneticBook book)
    {
        int stored = 0;
        for (int i = 0; i < book.contents.Length; i++)
        {
            if (Store.HasKey(BookKeys.PageValue(book.bookId, i)))
                stored++;
        }
        return stored >= book.contents.Length;
    }

    protected override void OnActivate()
    {
        currentContent = -1;
        SetInfo(AppStrings.Get(App.Language, "prompt.intro"));
        startBtn?.SceneObject.SetActive(true);
    }

    /// <summary>
    /// START: the first press takes the base reading and asks for the first page; every
    /// later press measures the page asked for.
    /// </summary>
    public void StartCalibration()
    {
        if (currentContent >= 0)
        {
            startBtn?.SceneObject.SetActive(false);
            StartRoutine(Sample());
            return;
        }
        currentContent = 0;
        baseValue = MagnetValue.FromRaw(Sensors.MagnetometerRaw);
        SetInfo(FirstPageText(PageLabel(0), App.Language));
    }

    private IEnumerator Sample()
    {
        // The texts of every second the reader can see, made once per page: the loop below runs
        // every frame and only picks one.
        var countdown = new string[(int)SampleSeconds + 1];
        for (int i = 0; i < countdown.Length; i++)
            countdown[i] = SamplingText(PageLabel(currentContent), i, App.Language);
        float waitTime = SampleSeconds;
        int calibrationValue = Relative();
        // The spread of the readings is kept beside the value; the value itself stays the largest.
        var noise = new NoiseMeter();
        while (waitTime > 0)
        {
            int v = Relative();
            if (v > calibrationValue)
                calibrationValue = v;
            if (v >= calibrationValue)
                noise.AddPeak(v);
            else
                noise.Add(v);
            waitTime -= Time.DeltaTime;
            // Truncated toward zero, so the last frame (a little below 0) still shows 0.
            SetInfo(countdown[Math.Clamp((int)waitTime, 0, countdown.Length - 1)]);
            yield return null;
        }

        if (magneticBook != null)
        {
            // One save to the reader: a store that cannot keep it says so once, and the writes
            // after a failed one are not tried.
            Store.BeginSave();
            bool kept = Store.SetInt(BookKeys.PageValue(magneticBook.bookId, currentContent), calibrationValue);
            // The cover's own reading, absolute, lets the controller notice START pressed on another spread.
            if (kept && currentContent == 0)
                kept = Store.SetInt(BookKeys.CoverReading(magneticBook.bookId), MagnetValue.Absolute(calibrationValue, baseValue));
            if (kept)
                Store.SetFloat(CalibrationGrades.NoiseKey(magneticBook.bookId, currentContent), noise.Sigma);
            Store.EndSave($"The calibration of spread {PageLabel(currentContent)} of {magneticBook.bookId}");
        }
        currentContent++;
        if (currentContent < PageCount)
        {
            SetInfo(NextPageText(PageLabel(currentContent), App.Language));
            startBtn?.SceneObject.SetActive(true);
            yield break;
        }
        SetInfo(AppStrings.Get(App.Language, "prompt.finished"));
        if (magneticBook != null)
            FindFirst<CalibrationSummary>()?.ShowPageValues(magneticBook.bookId, magneticBook.PageLabels());
        yield return Wait.Seconds(FinishedSeconds);
        SceneObject.SetActive(false);
    }

    private int Relative() => MagnetValue.Relative(MagnetValue.FromRaw(Sensors.MagnetometerRaw), baseValue);

    private string PageLabel(int index)
    {
        var pages = magneticBook?.contents;
        return pages != null && index >= 0 && index < pages.Length ? pages[index]?.pageNumber ?? "" : "";
    }

    private void SetInfo(string text)
    {
        if (infoText != null)
            infoText.Text = text;
    }
}
