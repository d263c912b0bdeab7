using System.Globalization;
using Halaman.Book.Core;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Reading;

/// <summary>
/// The loading panel's count of the warm-up after START: the whole seconds left until reading
/// starts, in the reader's words ("5 detik lagi"), then nothing once the warm-up is over. It
/// only reads the controller's clock, so the warm-up keeps its length to the frame; the texts
/// are made once and the label is written only when the second changes.
/// </summary>
public sealed class WarmUpCountdown : Component
{
    public MagneticBook? book;
    public Label? countdownText;

    private string[] counts = [];
    private int shown = -1;

    protected override void OnCreate()
    {
        book ??= FindFirst<MagneticBook>();
        int most = (int)MathF.Ceiling(MagneticBook.WarmUpSeconds);
        counts = new string[most + 1];
        counts[0] = "";
        for (int i = 1; i <= most; i++)
            counts[i] = AppStrings.Format(App.Language, "reading.warmup_count", i.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnActivate() => shown = -1;

    protected override void OnFrame()
    {
        if (book == null || countdownText == null)
            return;
        int left = Math.Clamp((int)Math.Ceiling(book.WarmUpLeft), 0, counts.Length - 1);
        if (left == shown)
            return;
        shown = left;
        countdownText.Text = counts[left];
    }
}
