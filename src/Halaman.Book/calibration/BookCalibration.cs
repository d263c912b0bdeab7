using System.Collections;
using System.Globalization;
using Halaman.Book.Core;
using Halaman.Book.Effects;
using Halaman.Book.Grading;
using Halaman.Engine.Routines;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Calibration;

/// <summary>
/// The calibration wizard: a bottom-sheet panel that measures a book page by page, the
/// cover first, 5 seconds per page on a press of MULAI. The cover gives the base (its largest
/// absolute z); every later page gives the smallest and largest absolute z minus that base.
/// Nothing is stored until the last page has been measured; then every page goes to
/// <see cref="CalibrationData"/> at once, the panel thanks the reader and slides out.
/// The scene must have switched the magnetometer on; the wizard does not.
/// </summary>
public sealed class BookCalibration : Component
{
    /// <summary>Seconds each page is measured.</summary>
    public const float SampleSeconds = 5f;

    /// <summary>Seconds the closing text stays before the panel slides out.</summary>
    public const float ThanksSeconds = 5f;

    // The default table's texts, as the tests and the scripts compare them.
    public static string CoverInstructionText => AppStrings.Get("", "wizard.cover_instruction");
    public static string CoverProgressText => AppStrings.Get("", "wizard.cover_progress");
    public static string EndText => AppStrings.Get("", "wizard.end");
    public static string NotKeptText => AppStrings.Get("", "wizard.not_kept");

    public Label? labelText;
    public Label? valueText;
    public Button? startCalibrationBtn;
    public EffectSlideObject? slideEffect;

    // Run-time state; public so a script or a test can read where a run stands.
    [RuntimeState]
    public string bookId = "";
    [RuntimeState]
    public int totalPages;
    [RuntimeState]
    public int currentPage;
    [RuntimeState]
    public float calibrationBase;
    [RuntimeState]
    public Dictionary<int, Dictionary<string, float>> calibrationValues = new();
    [RuntimeState]
    public float currentMinValue;
    [RuntimeState]
    public float currentMaxValue;

    /// <summary>Raised once a run has stored its pages, before the closing text is shown.</summary>
    public event Action<BookCalibration>? Stored;

    // The cover writes every reading to the log. Readings of a book lying still repeat,
    // so their texts are kept (up to a bound) instead of being built again each frame.

    // The spread of each page's readings, kept beside its range when the run is stored.
    private NoiseMeter noise;
    private readonly Dictionary<int, float> pageNoise = new();

    public static string PageProgressText(int page, string language = "") =>
        AppStrings.Format(language, "wizard.page_progress", page.ToString(CultureInfo.InvariantCulture));

    public static string ResultText(float min, float max, string language = "") =>
        AppStrings.Format(language, "wizard.result", Number(min), Number(max));

    public static string NextPageInstructionText(int page, string language = "") =>
        AppStrings.Format(language, "wizard.next_page", page.ToString(CultureInfo.InvariantCulture));

    public static string DebugLine(float min, float max) => "Min : " + Number(min) + ", Max : " + Number(max);

    /// <summary>A measured value as shown and logged: invariant culture, two decimals.</summary>
    public static string Number(float value) => value.ToString("0.00", CultureInfo.InvariantCulture);

    protected override void OnCreate() => CalibrationData.UseStore(Store);

    protected override void OnFirstFrame()
    {
        if (startCalibrationBtn != null)
            startCalibrationBtn.Clicked += StartCalibration;
    }

    /// <summary>Starts a fresh run for a book with <paramref name="_totalPages"/> pages after its cover.</summary>
    public void InitCalibration(string _bookId, int _totalPages)
    {
        // A run still sampling or thanking would otherwise go on writing into the new run
        // (its page into the new cover, its slide-out over the new panel).
        StopAllRoutines();
        bookId = _bookId ?? "";
        totalPages = _totalPages;
        currentPage = 0;
        calibrationValues.Clear();
        pageNoise.Clear();
        currentMinValue = 0f;
        currentMaxValue = 0f;
        SetText(labelText, AppStrings.Get(App.Language, "wizard.cover_instruction"));
        startCalibrationBtn?.SceneObject.SetActive(true);
        SceneObject.SetActive(true);
        slideEffect?.effectUp();
    }

    /// <summary>MULAI: measures the page the panel asked for.</summary>
    public void StartCalibration()
    {
        startCalibrationBtn?.SceneObject.SetActive(false);
        StartRoutine(Sample());
    }

    private IEnumerator Sample()
    {
        float delay = SampleSeconds;
        noise.Reset();
        SetText(labelText, "");
        if (currentPage == 0)
        {
            SetText(valueText, AppStrings.Get(App.Language, "wizard.cover_progress"));
            while (delay > 0f)
            {
                delay -= Time.DeltaTime;
                float v = AbsoluteZ();
                Take(v);
                WriteReading(v);
                yield return null;
            }
            calibrationBase = currentMaxValue;
        }
        else
        {
            SetText(valueText, PageProgressText(currentPage, App.Language));
            float first = AbsoluteZ() - calibrationBase;
            currentMinValue = first;
            currentMaxValue = first;
            while (delay > 0f)
            {
                delay -= Time.DeltaTime;
                Take(AbsoluteZ() - calibrationBase);
                yield return null;
            }
        }

        Log.Write(DebugLine(currentMinValue, currentMaxValue));
        SetText(valueText, ResultText(currentMinValue, currentMaxValue, App.Language));
        calibrationValues[currentPage] = new Dictionary<string, float> { ["min"] = currentMinValue, ["max"] = currentMaxValue };
        pageNoise[currentPage] = noise.Sigma;
        currentPage++;
        if (currentPage <= totalPages)
        {
            SetText(labelText, NextPageInstructionText(currentPage, App.Language));
            startCalibrationBtn?.SceneObject.SetActive(true);
            yield break;
        }

        // The whole book is one save: after a kill or a failed write the store holds all of this
        // run's values or all of the last run's, never a mix, and the screen says which.
        Store.BeginSave();
        for (int i = 0; i <= totalPages; i++)
        {
            var page = calibrationValues[i];
            CalibrationData.CalibratePage(bookId, i, page["min"], page["max"]);
        }
        for (int i = 0; i <= totalPages; i++)
            Store.SetFloat(RangeGrades.NoiseKey(bookId, i), pageNoise[i]);
        if (Store.EndSave($"The calibration of {bookId}"))
        {
            Stored?.Invoke(this);
            SetText(labelText, AppStrings.Get(App.Language, "wizard.end"));
        }
        else
        {
            SetText(labelText, AppStrings.Get(App.Language, "wizard.not_kept"));
        }
        yield return Wait.Seconds(ThanksSeconds);
        slideEffect?.effectDown();
    }

    private float AbsoluteZ() => MathF.Abs(Sensors.MagnetometerRaw.Z);

    // One reading of the page being measured: it widens the range and counts toward the noise.
    private void Take(float v)
    {
        if (v < currentMinValue)
            currentMinValue = v;
        if (v > currentMaxValue)
            currentMaxValue = v;
        noise.Add(v);
    }

    // A reading as logged, two decimals, written into the log's own buffer: the wizard logs every
    // frame's reading while it measures the cover, and that costs no memory.
    private void WriteReading(float v)
    {
        if (!(MathF.Abs(v) < 1e6f))
        {
            Log.Write(Number(v));
            return;
        }
        int hundredths = (int)MathF.Round(v * 100f, MidpointRounding.AwayFromZero);
        Log.Write("", hundredths / 100m, "0.00");
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}
