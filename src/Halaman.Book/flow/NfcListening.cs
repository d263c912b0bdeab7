using Halaman.Book.Core;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Flow;

/// <summary>
/// The "Pindai NFC lagi" button while its wait runs: its caption counts the seconds until the
/// tag reader listens again, so a touch shows it was heard; then the caption is as written.
/// </summary>
public sealed class NfcListening : Component
{
    public NFC? nfc;
    public Label? caption;

    private string idle = "";
    private string[] counts = [];
    private int shown = -1;

    protected override void OnCreate()
    {
        nfc ??= FindFirst<NFC>();
        caption ??= SceneObject.GetComponentInChildren<Label>();
        idle = caption?.Text ?? "";
        int most = (int)MathF.Ceiling(NFC.RestartSeconds);
        counts = new string[most + 1];
        for (int i = 1; i <= most; i++)
            counts[i] = AppStrings.Format(App.Language, "title.nfc_waiting", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected override void OnFrame()
    {
        if (nfc == null || caption == null)
            return;
        int left = Math.Min(counts.Length - 1, (int)Math.Ceiling(nfc.RestartLeft));
        if (left == shown)
            return;
        shown = left;
        caption.Text = left > 0 ? counts[left] : idle;
    }
}
