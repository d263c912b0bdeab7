using Halaman.Desktop.Hosting;
using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>
/// The device panel's keys: PgUp and PgDn turn the book at any time; the digits, L, Q and N
/// are read only while no text field has the keyboard, so typing a digit never turns a page.
/// </summary>
internal sealed class PanelKeys
{
    private readonly AppSession session;
    private readonly BookWidget book;
    private readonly CameraWidget camera;
    private readonly NfcWidget nfc;

    public PanelKeys(AppSession session, BookWidget book, CameraWidget camera, NfcWidget nfc)
    {
        this.session = session;
        this.book = book;
        this.camera = camera;
        this.nfc = nfc;
    }

    public void Handle()
    {
        camera.HandleDrops();
        var open = book.Book;
        if (open != null)
        {
            if (KeyTaps.WasPressed(KeyboardKey.PageUp))
                open.Previous();
            if (KeyTaps.WasPressed(KeyboardKey.PageDown))
                open.Next();
        }
        if (session.Runtime.Ui.Focused != null)
            return;
        if (open != null)
        {
            for (int i = 0; i < Math.Min(9, open.SpreadCount); i++)
            {
                if (KeyTaps.WasPressed(KeyboardKey.One + i) || KeyTaps.WasPressed(KeyboardKey.Kp1 + i))
                    open.TurnTo(i);
            }
            if (KeyTaps.WasPressed(KeyboardKey.L))
                BookWidget.ToggleLift(open);
        }
        if (KeyTaps.WasPressed(KeyboardKey.Q))
            camera.ToggleQr();
        if (KeyTaps.WasPressed(KeyboardKey.N))
            nfc.TapTag(0);
    }
}
