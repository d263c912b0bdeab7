using System.Globalization;
using Halaman.Book.Core;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Calibration;

/// <summary>
/// The threshold editor of the five-spread book: it shows, every frame, the reading relative
/// to a base captured with a button, and one field per stored bound; finishing an edit
/// stores the field's number under its key. With a spread open, the number shown is what
/// <see cref="MagneticValue"/> compares with that spread's bound.
/// </summary>
public sealed class ConfigMangnet : Component, IBookIdentity
{
    /// <summary>The stored base; nothing in the app writes it, so it is only read.</summary>
    public const string CalibValueKey = "calib_value";

    /// <summary>Kept and edited here only: the detector counts every reading above pages 5-6 as pages 7-8.</summary>
    public const string Page7_8Key = "page_7_8";

    /// <summary>The default table's text before the reading.</summary>
    public static string DebugPrefix => AppStrings.Get("", "thresholds.current");

    public Label? debugText;
    public Button? getCalibBtn;
    public InputField? pageCover;
    public InputField? page1_2;
    public InputField? page3_4;
    public InputField? page5_6;
    public InputField? page7_8;
    [RuntimeState]
    public int calibValue;

    /// <summary>
    /// Optional: says after each finished edit whether the bound was stored. A field keeps
    /// whatever was typed, so without it "-" or "." left in a field reads like a saved bound.
    /// Shown without tags (the typed text goes in as it stands), coloured by the outcome.
    /// </summary>
    public Label? statusText;

    public static readonly Color4 StoredColor = new(0.49f, 0.88f, 0.54f);
    public static readonly Color4 NotStoredColor = new(1f, 0.69f, 0.38f);

    /// <summary>The book whose bounds are edited, so the host lays the phone on the matching virtual book.</summary>
    public string bookId = "";

    // The relative reading last written to the label; the text is built only when it changes.
    private long shown;
    // The reading changes every frame or two: each value's text is made once.
    private NumberTexts debugTexts = new(DebugPrefix);
    private bool hasShown;

    string IBookIdentity.BookId => bookId;

    protected override void OnFirstFrame()
    {
        if (App.Language.Length > 0)
            debugTexts = new NumberTexts(AppStrings.Get(App.Language, "thresholds.current"));
        calibValue = Store.GetInt(CalibValueKey, 0);
        Show(pageCover, MagneticValue.PageCoverKey, OnPageCoverValueChange);
        Show(page1_2, MagneticValue.Page1_2Key, OnPage1_2ValueChange);
        Show(page3_4, MagneticValue.Page3_4Key, OnPage3_4ValueChange);
        Show(page5_6, MagneticValue.Page5_6Key, OnPage5_6ValueChange);
        Show(page7_8, Page7_8Key, OnPage7_8ValueChange);
        if (getCalibBtn != null)
            getCalibBtn.Clicked += GetCalibValue;
    }

    protected override void OnFrame()
    {
        // In 64 bits, so a saturated reading minus a negative base cannot wrap around.
        long relative = (long)MagnetValue.FromRaw(Sensors.MagnetometerRaw) - calibValue;
        if (hasShown && relative == shown)
            return;
        shown = relative;
        hasShown = true;
        if (debugText != null)
            debugText.Text = debugTexts.For(relative);
    }

    /// <summary>Takes the current reading as the base, for this visit of the screen only.</summary>
    public void GetCalibValue() => calibValue = MagnetValue.FromRaw(Sensors.MagnetometerRaw);

    public void OnPageCoverValueChange(string value) => StoreBound(MagneticValue.PageCoverKey, value);

    public void OnPage1_2ValueChange(string value) => StoreBound(MagneticValue.Page1_2Key, value);

    public void OnPage3_4ValueChange(string value) => StoreBound(MagneticValue.Page3_4Key, value);

    public void OnPage5_6ValueChange(string value) => StoreBound(MagneticValue.Page5_6Key, value);

    public void OnPage7_8ValueChange(string value) => StoreBound(Page7_8Key, value);

    /// <summary>
    /// A bound as typed: a decimal number with a point, in the invariant culture ("12.5",
    /// "-3", "1e2"). Anything else, a comma included, is no number; neither is one that is
    /// not finite, since such a bound would send every reading to the last spread.
    /// </summary>
    public static bool TryParseBound(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>A stored bound as a field shows it: "0" for 0.0, "12.5" for 12.5.</summary>
    public static string BoundText(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The status line after a bound was stored: "Tersimpan: page_1_2 = 12.5".</summary>
    public static string StoredText(string key, float value, string language = "") =>
        AppStrings.Format(language, "thresholds.stored", key, BoundText(value));

    /// <summary>The status line after a text that is no number: the key keeps its value, and the line says which.</summary>
    public static string NotStoredText(string key, string typed, float kept, string language = "") =>
        string.Format(CultureInfo.InvariantCulture, AppStrings.Get(language, "thresholds.not_stored"), typed, key, BoundText(kept));

    private void StoreBound(string key, string value)
    {
        if (TryParseBound(value, out float bound))
        {
            Store.SetFloat(key, bound);
            SetStatus(StoredText(key, bound, App.Language), StoredColor);
        }
        else
        {
            SetStatus(NotStoredText(key, value ?? "", Store.GetFloat(key, 0f), App.Language), NotStoredColor);
        }
    }

    private void SetStatus(string text, Color4 color)
    {
        if (statusText == null)
            return;
        statusText.Text = text;
        statusText.Color = color;
    }

    // Fills a bound's field with its stored value and stores what is typed there from now on.
    private void Show(InputField? field, string key, Action<string> onEdit)
    {
        if (field == null)
            return;
        field.Text = BoundText(Store.GetFloat(key, 0f));
        field.EditFinished += onEdit;
    }
}
