using Halaman.Desktop.Devices;
using Halaman.Desktop.Hosting;
using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>
/// The emulated phone's devices beside its screen, one widget each: the open book (turn
/// spreads, lift and lay the phone), the live magnetometer plot with each spread's level, the
/// camera with a QR card to hold up, and NFC tags to tap. The same actions have keys
/// (<see cref="PanelKeys"/>). The panel lays the widgets out, top to bottom.
/// </summary>
internal sealed class DevicePanel : IDisposable
{
    private readonly AppSession session;
    private readonly PanelUi ui;
    private readonly ZPlot plot = new();
    private readonly WeakSpreads weakSpreads;
    private readonly BookWidget book;
    private readonly CameraWidget camera;
    private readonly NfcWidget nfc;
    private readonly PanelKeys keys;

    public DevicePanel(AppSession session, PanelUi ui)
    {
        this.session = session;
        this.ui = ui;
        session.Sensors.Sampled += (t, mag, _) => plot.Add(t, mag.Z);
        weakSpreads = new WeakSpreads(session.Runtime);
        book = new BookWidget(session, ui);
        camera = new CameraWidget(session, ui);
        nfc = new NfcWidget(session, ui);
        keys = new PanelKeys(session, book, camera, nfc);
    }

    public void HandleKeys() => keys.Handle();

    public void Draw(Box panel)
    {
        Raylib.DrawRectangleRounded(panel.ToRectangle(), 0.02f, 6, Palette.PanelBack);
        float x = panel.X + 16, w = panel.Width - 32, y = panel.Y + 14;
        var open = book.Book;
        var now = session.Sensors.Last.Time;
        y += book.Draw(panel, x, y, w, now);

        y = LiveDevicesWidget.Draw(ui, session.LiveDevices, x, y, w);
        float devices = DevicesHeight(panel);
        // The plot yields first when the panel is short (the smallest window): better a flat
        // plot than controls drawn past the panel's edge.
        float plotHeight = Math.Max(SmallestPlotHeight, panel.Bottom - y - devices - 24);
        plot.Draw(ui, new Box(x, y, w, plotHeight), open, now, open == null ? null : weakSpreads.For(open));
        DrawInterference(new Box(x, y, w, plotHeight));
        y += plotHeight + 12;

        DrawDevices(new Box(x, y, w, Math.Max(devices, panel.Bottom - y - 12)));
    }

    private static readonly Interference[] InterferenceKinds = Enum.GetValues<Interference>();

    /// <summary>Interference under way, over the foot of the plot: one line each, in the warning colour.</summary>
    private void DrawInterference(Box plotBox)
    {
        var monitor = session.Interference.Monitor;
        if (!monitor.AnyActive)
            return;
        float lineY = plotBox.Bottom - 8;
        for (int i = InterferenceKinds.Length - 1; i >= 0; i--)
        {
            if (monitor.ActiveShortText(InterferenceKinds[i]) is not { } text)
                continue;
            lineY -= 24;
            Raylib.DrawRectangleRounded(new Rectangle(plotBox.X + 6, lineY, plotBox.Width - 12, 22), 0.3f, 4, Palette.Warning);
            ui.BoldText(text, plotBox.X + 12, lineY + 3, 15, Palette.PhoneBody);
        }
    }

    private const float MinPlotHeight = 110;
    private const float SmallestPlotHeight = 56;

    /// <summary>Height of the plot's title and margins around its drawing area.</summary>
    private const float PlotChrome = 40;

    /// <summary>Height each spread's level needs on the plot for its dashed line and its name.</summary>
    public const float LevelSpacing = 18;

    /// <summary>The height the plot needs so that every spread's level stands apart, named.</summary>
    public static float PlotNeeds(int spreads) => Math.Max(MinPlotHeight, PlotChrome + LevelSpacing * spreads);

    /// <summary>
    /// The height of the open book's picture: what the controls, the plot (with room for every
    /// level) and the devices leave, within limits; none when that is too little for a picture,
    /// since the open spread is also marked on its button.
    /// </summary>
    public static float BookPictureHeight(Box panel, int spreads)
    {
        float w = panel.Width - 32;
        float left = panel.Height - BookWidget.HeaderHeight - BookWidget.ControlsHeight(spreads, w) - PlotNeeds(spreads) - 12 - DevicesHeight(panel) - 12 - 12;
        return left < 60 ? 0 : Math.Min(Math.Min(w * 0.5f, left), 230);
    }

    /// <summary>The height the plot gets in a panel: what is left above the devices, at least a flat strip.</summary>
    public static float PlotHeight(Box panel, int spreads)
    {
        float w = panel.Width - 32;
        float picture = BookPictureHeight(panel, spreads);
        float above = BookWidget.HeaderHeight + (picture > 0 ? picture + 12 : 0) + BookWidget.ControlsHeight(spreads, w);
        return Math.Max(SmallestPlotHeight, panel.Height - above - DevicesHeight(panel) - 24);
    }

    /// <summary>The camera and NFC row: with the camera's picture on a tall panel, buttons only on a short one.</summary>
    private static float DevicesHeight(Box panel) => panel.Height >= 760 ? 150 : 74;

    /// <summary>The camera's thumbnail, and beside it the camera's state, the card button and the NFC buttons.</summary>
    private void DrawDevices(Box box)
    {
        float thumbW = CameraWidget.ThumbWidth(box);
        camera.DrawThumbnail(new Box(box.X, box.Y, thumbW, thumbW * 3 / 4));
        float bx = box.X + thumbW + 10, bw = box.Width - thumbW - 10;
        camera.DrawStatus(bx, box.Y);
        if (box.Height < 120)
        {
            // A short panel: the card and the first tag side by side.
            float half = (bw - 6) / 2;
            camera.DrawCardButton(new Box(bx, box.Y + 22, half, 32), shortLabel: true);
            nfc.DrawShort(new Box(bx + half + 6, box.Y + 22, half, 32));
            return;
        }
        camera.DrawCardButton(new Box(bx, box.Y + 22, bw, 32), shortLabel: false);
        nfc.Draw(bx, box.Y + 62, bw, box.Bottom);
    }

    public void Dispose()
    {
        weakSpreads.Dispose();
        camera.Dispose();
    }
}
