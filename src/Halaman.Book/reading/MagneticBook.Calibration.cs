using System.Globalization;
using Halaman.Book.Core;
using Halaman.Book.Grading;

namespace Halaman.Book.Reading;

// Calibration mode of the reading controller: while reading, the reader switches it on, steps
// to a page, and the largest relative reading seen over the countdown becomes that page's value.
public sealed partial class MagneticBook
{
    /// <summary>Seconds calibration mode waits after the last page step before it stores the value.</summary>
    public const float CalibrationSeconds = 5f;

    /// <summary>
    /// Calibration mode: how far (in µT) the reading may fall below the largest one recorded
    /// before the book counts as turned away from where that reading was taken. A page lying
    /// still varies by the sensor's noise, about a microtesla; a larger fall is a page turn, and
    /// the recording starts afresh from it, so a step made before the book is turned to the
    /// page still records the page's own value.
    /// </summary>
    public const int TurnedAwayMargin = 5;

    // Set while the reading falls away after a turn, until it stops falling.
    private bool followingFall;

    // The spread of the readings behind the value being recorded, kept beside it when stored.
    private NoiseMeter calibrationNoise;
    private int countdownShown = int.MinValue;

    // The countdown's texts in the reader's language, made when the scene starts.
    private string[] countdownTexts = [];

    private void MakeCountdownTexts() =>
        countdownTexts = Enumerable.Range(0, (int)CalibrationSeconds + 2)
            .Select(i => AppStrings.Format(App.Language, "reading.countdown", Decimal(i))).ToArray();

    private string CountdownText(int left)
    {
        return left >= 0 && left < countdownTexts.Length ? countdownTexts[left] : AppStrings.Format(App.Language, "reading.countdown", Decimal(left));
    }

    /// <summary>
    /// Switches calibration mode. Switching it on starts recording the largest relative
    /// reading; switching it off stores that value for the page on screen and rebuilds the
    /// table. With no page on screen (reading has not found one yet) nothing is stored: the
    /// value belongs to no page. Nor before the first START: with no base reading taken the
    /// value would be the raw field, and stored beside base-relative values it would make
    /// the book misread its pages.
    /// </summary>
    public void ToggleClaibrationCLick()
    {
        delay = 0;
        isCalibrating = !isCalibrating;
        ShowCalibrationControls(isCalibrating);
        if (isCalibrating)
        {
            calibrationValue = RelativeReading;
            followingFall = false;
            calibrationNoise.Reset();
            calibrationNoise.Add(calibrationValue);
        }
        else
        {
            if (currentPage < 0 || currentPage >= contents.Length)
                Log.Write("Calibration not stored: no page is open");
            else if (!baseTaken)
                Log.Write("Calibration not stored: reading has not started");
            else
            {
                // The value, its noise and the cover's reading are one save to the reader: a
                // store that cannot keep them says so once, and the writes after a failed one are
                // not tried (a read-only or locked store refuses them all alike).
                Store.BeginSave();
                bool kept = Store.SetInt(BookKeys.PageValue(bookId, currentPage), calibrationValue);
                if (kept && currentPage == 0)
                    kept = Store.SetInt(BookKeys.CoverReading(bookId), MagnetValue.Absolute(calibrationValue, baseValue));
                if (kept)
                    StoreNoise();
                Store.EndSave($"The calibration of spread {PageLabelOf(currentPage)} of {bookId}");
            }
            LoadCalibrationData();
            if (currentPage >= 0 && currentPage < contents.Length)
                FindFirst<CalibrationSummary>()?.ShowPageValues(bookId, PageLabels());
        }
    }

    /// <summary>Calibration mode: shows the next page and restarts the countdown and the recording.</summary>
    public void CalibratorNextClick()
    {
        // A book without pages has nothing to step to.
        if (contents.Length == 0)
            return;
        RestartRecording();
        currentPage = Math.Min(currentPage + 1, contents.Length - 1);
        ChangePage();
    }

    /// <summary>Calibration mode: shows the previous page and restarts the countdown and the recording.</summary>
    public void CalibratorPrevClick()
    {
        if (contents.Length == 0)
            return;
        RestartRecording();
        currentPage = Math.Max(currentPage - 1, 0);
        ChangePage();
    }

    // Each step starts the page's value afresh, as switching the mode on does: a peak read
    // on the page shown before the step is not that page's, and keeping it would store the
    // same value for two pages, leaving the higher one undetectable. The countdown then keeps
    // the largest reading, starting afresh when the reading falls away (the book being turned).
    private void RestartRecording()
    {
        delay = 0;
        calibrationValue = RelativeReading;
        followingFall = false;
        calibrationNoise.Reset();
        calibrationNoise.Add(calibrationValue);
    }

    // Without two readings behind the value (the mode switched off at once) there is no noise
    // to keep, and an older one would misjudge the new value.
    private void StoreNoise()
    {
        string key = CalibrationGrades.NoiseKey(bookId, currentPage);
        if (calibrationNoise.Count >= 2)
            Store.SetFloat(key, calibrationNoise.Sigma);
        else
            Store.Delete(key);
    }

    private string PageLabelOf(int page) => contents[page]?.pageNumber is { Length: > 0 } label ? label : page.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The labels of the pages, in page order.</summary>
    public List<string> PageLabels()
    {
        var labels = new List<string>(contents.Length);
        foreach (var page in contents)
            labels.Add(page?.pageNumber ?? "");
        return labels;
    }

    private void CalibrationCountdown()
    {
        delay += Time.DeltaTime;
        int r = RelativeReading;
        if (r > calibrationValue)
        {
            calibrationValue = r;
            followingFall = false;
            calibrationNoise.AddPeak(r);
        }
        else if (followingFall || (long)calibrationValue - r > TurnedAwayMargin)
        {
            // Turned away: follow the reading down until it stops falling, then keep the largest again.
            calibrationValue = r;
            followingFall = true;
            calibrationNoise.Reset();
            calibrationNoise.Add(r);
        }
        else
        {
            calibrationNoise.Add(r);
        }
        if (calibrationLoadingText != null)
        {
            // Written only when the seconds shown change, from texts made once: this runs every frame.
            int left = (int)(CalibrationSeconds + 1 - delay);
            if (left != countdownShown)
            {
                countdownShown = left;
                calibrationLoadingText.Text = CountdownText(left);
            }
        }
        if (delay >= CalibrationSeconds)
            ToggleClaibrationCLick();
    }

    private void ShowCalibrationControls(bool show)
    {
        nextBtn?.SceneObject.SetActive(show);
        prevBtn?.SceneObject.SetActive(show);
        calibrationLoadingText?.SceneObject.SetActive(show);
    }
}
