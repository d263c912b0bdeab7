using System.Text;
using Halaman.Book.Calibration;
using Halaman.Book.Core;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Grading;

/// <summary>
/// A short summary in Indonesian, shown on a label of its own after a calibration: every
/// spread reads clearly, or which spreads are weak and what the reader can do about it. The
/// reading scene's calibration paths hand it the book they stored; a calibration wizard in
/// the scene is followed by itself.
/// </summary>
public sealed class CalibrationSummary : Component
{
    /// <summary>Seconds the summary stands before it hides itself.</summary>
    public const float DefaultShowSeconds = 12f;

    /// <summary>The default table's text when every spread reads clearly.</summary>
    public static string AllGoodText => AppStrings.Get("", "summary.all_good");

    /// <summary>The default table's advice after the weak spreads.</summary>
    public static string AdviceText => AppStrings.Get("", "summary.advice");

    /// <summary>The label the summary is written to.</summary>
    public Label? summaryText;

    /// <summary>What is shown while the summary stands (a card behind the label); the label's own object when not set.</summary>
    public SceneObject? summaryPanel;

    /// <summary>Seconds the summary stands; 0 keeps it until the next calibration replaces it.</summary>
    [SceneRange(0, 600, "seconds")]
    public float showSeconds = DefaultShowSeconds;

    /// <summary>
    /// The object the spreads are shown in. While one of its children is shown, the card stands
    /// where <see cref="readingPlace"/> stands instead of its own place, so it never covers the art.
    /// </summary>
    public SceneObject? art;

    /// <summary>The card's place while a spread is shown (its rectangle is taken); none keeps the card where it is.</summary>
    public SceneObject? readingPlace;

    private BookCalibration? wizard;
    private UiRect? home;
    private bool away;

    /// <summary>Raised after a summary is shown: the grades of the book have changed (the device panel marks weak spreads).</summary>
    public event Action? Shown;

    private SceneObject? Panel => summaryPanel ?? summaryText?.SceneObject;

    protected override void OnCreate()
    {
        if (Panel is { } panel)
        {
            home = Copy(panel.Rect, new UiRect());
            panel.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        if (Panel is not { ActiveSelf: true } panel || art == null || readingPlace == null || home == null)
            return;
        bool reading = false;
        var spreads = art.Children;
        for (int i = 0; i < spreads.Count && !reading; i++)
            reading = spreads[i].ActiveSelf;
        if (reading == away)
            return;
        away = reading;
        Copy(reading ? readingPlace.Rect : home, panel.Rect);
    }

    private static UiRect Copy(UiRect from, UiRect to)
    {
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
        to.Pivot = from.Pivot;
        to.AnchoredPosition = from.AnchoredPosition;
        to.Size = from.Size;
        return to;
    }

    protected override void OnActivate()
    {
        wizard = FindFirst<BookCalibration>();
        if (wizard != null)
            wizard.Stored += OnWizardStored;
    }

    protected override void OnDeactivate()
    {
        if (wizard != null)
            wizard.Stored -= OnWizardStored;
        wizard = null;
    }

    /// <summary>Grades the page values a reading scene just stored for <paramref name="bookId"/> and shows the summary.</summary>
    public void ShowPageValues(string bookId, IReadOnlyList<string> labels)
    {
        Show(CalibrationGrades.Read(Store, bookId, labels));
    }

    private void OnWizardStored(BookCalibration run)
    {
        var labels = new List<string>();
        for (int p = 0; p <= run.totalPages; p++)
            labels.Add(p == 0 ? AppStrings.Get(App.Language, "summary.cover") : p.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Show(RangeGrades.Read(Store, run.bookId, labels));
    }

    // Shows the summary of graded spreads: those that cannot be told apart, then the weak ones.
    private void Show<T>(IReadOnlyList<T> reports) where T : IGradedSpread
    {
        var weak = new List<string>();
        var apart = new List<(string, string)>();
        foreach (var r in reports)
        {
            if (r.Grade == SpreadGrade.CannotBeToldApart)
                apart.Add((r.Label, reports[r.SameAs].Label));
            else if (r.IsWeak)
                weak.Add(r.Label);
        }
        Show(Text(weak, apart, App.Language));
    }

    /// <summary>The summary for the weak spreads and the pairs that cannot be told apart (labels as the reader sees them).</summary>
    public static string Text(IReadOnlyList<string> weak, IReadOnlyList<(string Spread, string SameAs)> apart, string language = "")
    {
        if (weak.Count == 0 && apart.Count == 0)
            return AppStrings.Get(language, "summary.all_good");
        var text = new StringBuilder();
        foreach (var (spread, sameAs) in apart)
            text.Append(AppStrings.Format(language, "summary.apart", spread, sameAs)).Append('\n');
        if (weak.Count > 0)
            text.Append(AppStrings.Format(language, "summary.weak", Join(weak, language))).Append('\n');
        text.Append(AppStrings.Get(language, "summary.advice"));
        return text.ToString();
    }

    // "a", "a dan b", "a, b dan c".
    private static string Join(IReadOnlyList<string> items, string language)
    {
        if (items.Count == 1)
            return items[0];
        return string.Join(", ", items.Take(items.Count - 1)) + AppStrings.Get(language, "summary.and") + items[^1];
    }

    private void Show(string text)
    {
        if (summaryText == null)
        {
            Shown?.Invoke();
            return;
        }
        summaryText.Text = text;
        Panel?.SetActive(true);
        Shown?.Invoke();
        CancelScheduled(nameof(Hide));
        if (showSeconds > 0)
            Schedule(nameof(Hide), showSeconds);
    }

    /// <summary>Hides the summary.</summary>
    public void Hide() => Panel?.SetActive(false);
}
