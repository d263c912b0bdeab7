using Halaman.Book.Core;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Calibration;

/// <summary>
/// Tells the reader of a fixed-layout book that its bounds are missing: while the store holds
/// none of them, the label on this object shows <see cref="notice"/> instead of its own text.
/// Without bounds every spread above the cover reads as the last one, so the book would show
/// a wrong page without a word.
/// </summary>
public sealed class ThresholdNotice : Component
{
    public string notice = "";

    /// <summary>The notice's key in the app's texts: when the table holds it, its text in the reader's language is shown instead of <see cref="notice"/>.</summary>
    public string key = "";

    protected override void OnActivate()
    {
        if (Store.HasKey(MagneticValue.PageCoverKey) || Store.HasKey(MagneticValue.Page1_2Key) ||
            Store.HasKey(MagneticValue.Page3_4Key) || Store.HasKey(MagneticValue.Page5_6Key))
            return;
        if (GetComponent<Label>() is { } label)
            label.Text = key.Length > 0 && AppStrings.Has(key) ? AppStrings.Get(App.Language, key) : notice;
    }
}
