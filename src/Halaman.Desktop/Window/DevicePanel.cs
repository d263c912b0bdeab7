using System.Collections;
using System.Numerics;
using System.Reflection;
using Halaman.Desktop.Devices;
using Halaman.Desktop.Hosting;
using Halaman.Engine.Scenes;
using Halaman.Engine.Sensors;
using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>
/// The emulated phone's devices beside its screen: the open book (turn spreads, lift and
/// lay the phone), the live magnetometer plot with each spread's level, the camera with a
/// QR card to hold up, and NFC tags to tap. The same actions have keys, read only while no
/// text field has the keyboard, so typing a digit never turns a page.
/// </summary>
internal sealed unsafe class DevicePanel : IDisposable
{
    /// <summary>A tag to tap when the scene lists none.</summary>
    public static readonly byte[] DemoTag = [0x04, 0xA2, 0x3B, 0x11];

    private readonly AppSession session;
    private readonly PanelUi ui;
    private readonly ZPlot plot = new();
    private readonly WeakSpreads weakSpreads;
    // Camera pictures on the GPU: still frames (cards, pictures) each keep their texture, so
    // holding the card up or taking it away only swaps which one is drawn; a webcam's frames
    // stream into one texture.
    private readonly List<(CameraFrame Frame, Texture2D Texture)> stills = new();
    private Texture2D liveTexture;
    private CameraFrame? liveShown;
    private string? preparedFor;
    private Task<CameraFrame>? pictureLoad;
    private string pictureName = "";
    private string? captionSource, captionRead, captionCard;
    private string caption = "";
    private Scene? tagsScene;
    private List<byte[]> tags = new();

    public DevicePanel(AppSession session, PanelUi ui)
    {
        this.session = session;
        this.ui = ui;
        session.Sensors.Sampled += (t, mag, _) => plot.Add(t, mag.Z);
        weakSpreads = new WeakSpreads(session.Runtime);
    }

    private VirtualBook? Book => session.Sensors.Book;

    /// <summary>The QR card's text: the book's id, which is its code.</summary>
    private string QrText => Book?.Profile.BookId ?? "tarsika_dan_lumo";

    public void HandleKeys()
    {
        HandleDrops();
        var book = Book;
        if (book != null)
        {
            if (KeyTaps.WasPressed(KeyboardKey.PageUp))
                book.Previous();
            if (KeyTaps.WasPressed(KeyboardKey.PageDown))
                book.Next();
        }
        if (session.Runtime.Ui.Focused != null)
            return;
        if (book != null)
        {
            for (int i = 0; i < Math.Min(9, book.SpreadCount); i++)
            {
                if (KeyTaps.WasPressed(KeyboardKey.One + i) || KeyTaps.WasPressed(KeyboardKey.Kp1 + i))
                    book.TurnTo(i);
            }
            if (KeyTaps.WasPressed(KeyboardKey.L))
                ToggleLift(book);
        }
        if (KeyTaps.WasPressed(KeyboardKey.Q))
            ToggleQr();
        if (KeyTaps.WasPressed(KeyboardKey.N))
            TapTag(0);
    }

    /// <summary>
    /// A PNG or JPEG dropped on the window becomes what the camera sees. It is read and decoded
    /// on a worker thread; a file that is no picture gives one line in the log and the camera
    /// keeps its view.
    /// </summary>
    private void HandleDrops()
    {
        if (Raylib.IsFileDropped())
        {
            string[] files = Raylib.GetDroppedFiles();
            if (files.Length > 0 && pictureLoad == null)
            {
                string path = files[0];
                pictureName = Path.GetFileName(path);
                pictureLoad = Task.Run(() => CameraPicture.Load(path));
            }
        }
        if (pictureLoad is not { IsCompleted: true } done)
            return;
        pictureLoad = null;
        if (done.Status == TaskStatus.RanToCompletion)
        {
            session.Camera.ShowPicture(done.Result, pictureName);
            session.Runtime.Log.Write("Camera: picture", pictureName);
        }
        else
        {
            var error = done.Exception?.InnerException;
            session.Runtime.Log.Warning(error is CameraSourceException ? error.Message : $"The picture {pictureName} cannot be read: {error?.Message}");
        }
    }

    private static void ToggleLift(VirtualBook book)
    {
        if (book.IsLifted)
            book.Lay();
        else
            book.Lift();
    }

    private void ToggleQr() => session.Camera.Show(session.Camera.Shown == null ? QrText : null);

    private void TapTag(int index)
    {
        var list = Tags();
        if (index < list.Count)
            session.Runtime.Android.TapNfcTag(list[index]);
    }

    /// <summary>The tag ids the scene's NFC table knows (its sceneCode entries' Base64 codes), else a demo tag.</summary>
    private List<byte[]> Tags()
    {
        var scene = session.Runtime.CurrentScene;
        if (scene == tagsScene)
            return tags;
        tagsScene = scene;
        tags = new List<byte[]>();
        if (scene != null)
        {
            foreach (var o in scene.AllObjects())
            {
                foreach (var c in o.Components)
                {
                    if (c.GetType().GetField("sceneCode", BindingFlags.Public | BindingFlags.Instance)?.GetValue(c) is not IEnumerable entries)
                        continue;
                    foreach (var entry in entries)
                    {
                        if (entry?.GetType().GetField("code")?.GetValue(entry) is string code && code.Length > 0)
                        {
                            try
                            {
                                tags.Add(Convert.FromBase64String(code));
                            }
                            catch (FormatException)
                            {
                                // A code that is not Base64 can never match a tag; there is nothing to tap for it.
                            }
                        }
                    }
                }
            }
        }
        if (tags.Count == 0)
            tags.Add(DemoTag);
        return tags;
    }

    public void Draw(Box panel)
    {
        Raylib.DrawRectangleRounded(panel.ToRectangle(), 0.02f, 6, Palette.PanelBack);
        float x = panel.X + 16, w = panel.Width - 32, y = panel.Y + 14;
        var book = Book;
        var now = session.Sensors.Last.Time;

        if (book == null)
        {
            ui.Text("SENSORS", x, y, 14, Palette.TextDim);
            y += 18;
            ui.BoldText(SourceTitle(session.Options.Sensor), x, y, 22, Palette.Text);
            y += 36;
        }
        else
        {
            ui.Text("VIRTUAL BOOK", x, y, 14, Palette.TextDim);
            y += 18;
            ui.BoldText(book.Profile.Title, x, y, 24, Palette.Text);
            y += 36;
            float bookHeight = BookPictureHeight(panel, book.SpreadCount);
            if (bookHeight > 0)
            {
                DrawBook(new Box(x, y, w, bookHeight), book, now);
                y += bookHeight + 12;
            }

            float bw = 96;
            if (ui.Button(new Box(x, y, bw, 34), "‹ PgUp", enabled: book.OpenSpread > 0))
                book.Previous();
            if (ui.Button(new Box(x + w - bw, y, bw, 34), "PgDn ›", enabled: book.OpenSpread < book.SpreadCount - 1))
                book.Next();
            ui.CenteredText($"{book.OpenSpread + 1} / {book.SpreadCount}", new Box(x + bw, y, w - 2 * bw, 34), 17, Palette.TextDim);
            y += 44;

            int n = book.SpreadCount;
            int perRow = ChipsPerRow(n, w);
            float chipW = (w - (perRow - 1) * 6) / perRow;
            for (int i = 0; i < n; i++)
            {
                int row = i / perRow, col = i % perRow;
                var chip = new Box(x + col * (chipW + 6), y + row * 40, chipW, 34);
                string key = i < 9 ? $"{i + 1}: " : "";
                if (ui.Button(chip, key + book.Profile.Spreads[i].Label, selected: i == book.OpenSpread, size: 15))
                    book.TurnTo(i);
            }
            y += (n + perRow - 1) / perRow * 40 + 4;

            if (ui.Button(new Box(x, y, w, 36), book.IsLifted ? "Lay the phone on the book  (L)" : "Lift the phone off the book  (L)", selected: book.IsLifted))
                ToggleLift(book);
            y += 46;
        }

        y = LiveDevicesWidget.Draw(ui, session.LiveDevices, x, y, w);
        float devices = DevicesHeight(panel);
        // The plot yields first when the panel is short (the smallest window): better a flat
        // plot than controls drawn past the panel's edge.
        float plotHeight = Math.Max(SmallestPlotHeight, panel.Bottom - y - devices - 24);
        plot.Draw(ui, new Box(x, y, w, plotHeight), book, now, book == null ? null : weakSpreads.For(book));
        DrawInterference(new Box(x, y, w, plotHeight));
        y += plotHeight + 12;

        DrawDevices(new Box(x, y, w, Math.Max(devices, panel.Bottom - y - 12)));
    }

    private static string SourceTitle(string sensor) =>
        sensor.StartsWith("replay:", StringComparison.Ordinal) ? "Replaying a recorded trace"
        : sensor.StartsWith("phone:", StringComparison.Ordinal) ? "A phone's magnetometer"
        : "Linux IIO sensors";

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

    private const float HeaderHeight = 14 + 18 + 36;

    private static float ControlsHeight(int spreads, float width)
    {
        int perRow = ChipsPerRow(spreads, width);
        int chipRows = (spreads + perRow - 1) / perRow;
        return 44 + chipRows * 40 + 4 + 46;
    }

    /// <summary>
    /// The height of the open book's picture: what the controls, the plot (with room for every
    /// level) and the devices leave, within limits; none when that is too little for a picture,
    /// since the open spread is also marked on its button.
    /// </summary>
    public static float BookPictureHeight(Box panel, int spreads)
    {
        float w = panel.Width - 32;
        float left = panel.Height - HeaderHeight - ControlsHeight(spreads, w) - PlotNeeds(spreads) - 12 - DevicesHeight(panel) - 12 - 12;
        return left < 60 ? 0 : Math.Min(Math.Min(w * 0.5f, left), 230);
    }

    /// <summary>The height the plot gets in a panel: what is left above the devices, at least a flat strip.</summary>
    public static float PlotHeight(Box panel, int spreads)
    {
        float w = panel.Width - 32;
        float book = BookPictureHeight(panel, spreads);
        float above = HeaderHeight + (book > 0 ? book + 12 : 0) + ControlsHeight(spreads, w);
        return Math.Max(SmallestPlotHeight, panel.Height - above - DevicesHeight(panel) - 24);
    }

    private static int ChipsPerRow(int spreads, float width) => Math.Max(1, Math.Min(spreads, (int)(width / 64)));

    /// <summary>The camera and NFC row: with the camera's picture on a tall panel, buttons only on a short one.</summary>
    private static float DevicesHeight(Box panel) => panel.Height >= 760 ? 150 : 74;

    private void DrawDevices(Box box)
    {
        var camera = session.Camera;
        float thumbW = box.Height >= 150 ? Math.Min(box.Height * 4 / 3, box.Width * 0.42f) : Math.Min(box.Height * 4 / 3, box.Width * 0.3f);
        float thumbH = thumbW * 3 / 4;
        var thumb = new Box(box.X, box.Y, thumbW, thumbH);
        DrawCamera(thumb, camera);
        float bx = box.X + thumbW + 10, bw = box.Width - thumbW - 10;
        ui.Text(session.Runtime.Qr.IsScanning ? "Camera: scanning" : "Camera: off", bx, box.Y, 15, session.Runtime.Qr.IsScanning ? Palette.Accent : Palette.TextDim);
        if (box.Height < 120)
        {
            // A short panel: the card and the first tag side by side.
            float half = (bw - 6) / 2;
            if (ui.Button(new Box(bx, box.Y + 22, half, 32), camera.Shown == null ? "QR card (Q)" : "Card away (Q)", selected: camera.Shown != null, size: 14))
                ToggleQr();
            if (ui.Button(new Box(bx + half + 6, box.Y + 22, half - MenuButtonWidth - 4, 32), "NFC (N)", enabled: NfcOn, size: 14))
                TapTag(0);
            NfcMenu(new Box(bx + bw - MenuButtonWidth, box.Y + 22, MenuButtonWidth, 32));
            return;
        }
        if (ui.Button(new Box(bx, box.Y + 22, bw, 32), camera.Shown == null ? "Show QR card  (Q)" : "Take card away  (Q)", selected: camera.Shown != null, size: 15))
            ToggleQr();
        float ty = box.Y + 62;
        var labels = TagLabels();
        for (int i = 0; i < labels.Length; i++)
        {
            float tw = i == 0 ? bw - MenuButtonWidth - 6 : bw;
            if (ui.Button(new Box(bx, ty, tw, 32), labels[i], enabled: NfcOn, size: 14))
                TapTag(i);
            if (i == 0)
                NfcMenu(new Box(bx + bw - MenuButtonWidth, ty, MenuButtonWidth, 32));
            ty += 38;
        }
        // What the phone was handed: an intent, or a failing call that the app's status line shows for one frame only.
        string note = nfcNote.Update(session.Runtime.Android);
        if (ty + 16 <= box.Bottom)
            ui.Text(note, bx, ty, 13, ReferenceEquals(note, NfcNote.FailureTaken) ? Palette.Accent : Palette.TextDim);
    }

    private readonly NfcNote nfcNote = new();
    private List<byte[]>? labelledTags;
    private string[] tagLabels = [];

    /// <summary>The buttons' texts for the first two tags, built again only when the scene's tags change.</summary>
    private string[] TagLabels()
    {
        var list = Tags();
        if (ReferenceEquals(list, labelledTags))
            return tagLabels;
        labelledTags = list;
        tagLabels = new string[Math.Min(2, list.Count)];
        for (int i = 0; i < tagLabels.Length; i++)
            tagLabels[i] = (i == 0 ? "Tap NFC tag (N) " : "Tap tag ") + Convert.ToHexString(list[i]);
        return tagLabels;
    }

    private const float MenuButtonWidth = 40;

    /// <summary>The other intents a phone can be handed, and a failing bridge call, for trying the reader's paths.</summary>
    private static readonly (string Label, NfcKind Kind)[] NfcMenuItems =
    [
        ("Tech intent without a tag", NfcKind.TechWithoutTag),
        ("NDEF intent with the tag", NfcKind.Ndef),
        ("Tag-discovered intent", NfcKind.Tag),
        ("Intent without NFC", NfcKind.None),
        ("Next bridge call fails", NfcKind.Fail),
    ];

    private bool nfcMenuOpen;

    /// <summary>Off the emulated phone (--plain-desktop) there is no activity to hand an intent to.</summary>
    private bool NfcOn => session.Runtime.Android.CurrentActivity != null;

    /// <summary>The menu button at <paramref name="at"/> and, while open, its list drawn above it.</summary>
    private void NfcMenu(Box at)
    {
        if (ui.Button(at, "...", selected: nfcMenuOpen, enabled: NfcOn, size: 15))
            nfcMenuOpen = !nfcMenuOpen;
        if (!nfcMenuOpen || !NfcOn)
        {
            ui.Overlay = null;
            return;
        }
        const float itemH = 30, width = 230;
        var menu = new Box(at.Right - width, at.Y - 8 - NfcMenuItems.Length * (itemH + 4) - 8, width, NfcMenuItems.Length * (itemH + 4) + 12);
        ui.Overlay = menu;
        Raylib.DrawRectangleRounded(menu.ToRectangle(), 0.08f, 6, Palette.PanelBack);
        Raylib.DrawRectangleRoundedLinesEx(menu.ToRectangle(), 0.08f, 6, 1f, Palette.PanelLine);
        for (int i = 0; i < NfcMenuItems.Length; i++)
        {
            var (label, kind) = NfcMenuItems[i];
            if (!ui.Button(new Box(menu.X + 6, menu.Y + 6 + i * (itemH + 4), width - 12, itemH), label, size: 14, onOverlay: true))
                continue;
            NfcIntents.Give(session.Runtime.Android, kind, Tags()[0], FailureMessage);
            nfcMenuOpen = false;
        }
    }

    private const string FailureMessage = "Tag connection lost";

    private void DrawCamera(Box box, VirtualCamera camera)
    {
        // The book's card is drawn and sent to the GPU before anyone holds it up.
        string card = QrText;
        if (!ReferenceEquals(card, preparedFor))
        {
            preparedFor = card;
            camera.Prepare(card);
        }
        if (camera.PreparedCard(card) is { } ready)
            TextureFor(ready);

        var frame = camera.Frame;
        Raylib.DrawRectangleRec(box.ToRectangle(), new Color(16, 18, 22, 255));
        if (frame == null)
        {
            string empty = camera.Shown != null ? camera.CardProblem != null ? "card cannot be drawn" : "holding up the card..." : "table";
            ui.CenteredText(empty, box, 14, Palette.TextDim);
        }
        else
        {
            // The whole frame, letterboxed into the thumbnail.
            float scale = Math.Min(box.Width / frame.Width, box.Height / frame.Height);
            float w = frame.Width * scale, h = frame.Height * scale;
            var target = new Rectangle(box.X + (box.Width - w) / 2, box.Y + (box.Height - h) / 2, w, h);
            Raylib.DrawTexturePro(TextureFor(frame), new Rectangle(0, 0, frame.Width, frame.Height), target, Vector2.Zero, 0, Color.White);
        }
        // What the camera looks at and what it last read, on a strip along the bottom; the
        // text is built only when one of its parts changes.
        string source = camera.Source, read = camera.LastRead ?? "";
        string? shown = camera.Shown;
        if (!ReferenceEquals(source, captionSource) || !ReferenceEquals(read, captionRead) || !ReferenceEquals(shown, captionCard))
        {
            captionSource = source;
            captionRead = read;
            captionCard = shown;
            string looking = shown == null ? source : "card over the " + source;
            caption = read.Length == 0 ? looking : looking + " · reads " + read;
        }
        // A picture the camera looks at can be taken away again, back to the bare table.
        if (camera.ShowsPicture && ui.Button(new Box(box.Right - 22, box.Y + 3, 19, 19), "x", size: 13))
            camera.ShowTable();
        if (box.Height >= 60)
        {
            Raylib.DrawRectangleRec(new Rectangle(box.X, box.Bottom - 18, box.Width, 18), new Color(0, 0, 0, 160));
            Raylib.BeginScissorMode((int)box.X, (int)(box.Bottom - 18), (int)box.Width, 18);
            ui.Text(caption, box.X + 4, box.Bottom - 16, 13, Palette.Text);
            Raylib.EndScissorMode();
        }
    }

    private Texture2D TextureFor(CameraFrame frame)
    {
        if (frame.Live)
        {
            if (!ReferenceEquals(frame, liveShown))
            {
                if (liveTexture.Id != 0 && liveTexture.Width == frame.Width && liveTexture.Height == frame.Height)
                {
                    Raylib.UpdateTexture(liveTexture, frame.Luminance);
                }
                else
                {
                    if (liveTexture.Id != 0)
                        Raylib.UnloadTexture(liveTexture);
                    liveTexture = Upload(frame);
                }
                liveShown = frame;
            }
            return liveTexture;
        }
        for (int i = 0; i < stills.Count; i++)
        {
            if (ReferenceEquals(stills[i].Frame, frame))
                return stills[i].Texture;
        }
        if (stills.Count >= 4)
        {
            Raylib.UnloadTexture(stills[0].Texture);
            stills.RemoveAt(0);
        }
        var texture = Upload(frame);
        stills.Add((frame, texture));
        return texture;
    }

    private static Texture2D Upload(CameraFrame frame)
    {
        Texture2D texture;
        fixed (byte* data = frame.Luminance)
        {
            var image = new Image { Data = data, Width = frame.Width, Height = frame.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private void DrawBook(Box box, VirtualBook book, double now)
    {
        float lift = book.IsLifted ? 0.45f : 1f;
        var pageL = new Box(box.X + 6, box.Y + 6, box.Width / 2 - 6, box.Height - 12);
        var pageR = new Box(box.Center.X, box.Y + 6, box.Width / 2 - 6, box.Height - 12);
        Raylib.DrawRectangleRounded(new Rectangle(box.X, box.Y + 4, box.Width, box.Height - 2), 0.06f, 4, Palette.Fade(new Color(92, 58, 40, 255), lift));
        Raylib.DrawRectangleRec(pageL.ToRectangle(), Palette.Fade(Palette.Paper, lift));
        Raylib.DrawRectangleRec(pageR.ToRectangle(), Palette.Fade(Palette.Paper, lift));
        Raylib.DrawRectangleGradientH((int)(box.Center.X - 14), (int)pageL.Y, 14, (int)pageL.Height, Palette.Fade(Palette.Paper, 0), Palette.Fade(Palette.PaperShade, lift));
        Raylib.DrawRectangleGradientH((int)box.Center.X, (int)pageR.Y, 14, (int)pageR.Height, Palette.Fade(Palette.PaperShade, lift), Palette.Fade(Palette.Paper, 0));

        // The open spread's magnets, as the dots a reader would feel under the page.
        var field = book.Profile.Spreads[book.OpenSpread].FieldMicrotesla;
        int dots = Math.Clamp((int)MathF.Round(field.Length() / 40f), 0, 5);
        for (int i = 0; i < dots; i++)
            Raylib.DrawCircleV(new Vector2(pageR.X + pageR.Width * 0.5f + (i - (dots - 1) / 2f) * 16, pageR.Bottom - 16), 5, Palette.Fade(new Color(180, 60, 60, 255), lift));

        string label = book.Profile.Spreads[book.OpenSpread].Label;
        ui.CenteredText(label, new Box(pageL.X, pageL.Y, pageL.Width * 2, pageL.Height), Math.Min(54, box.Height * 0.3f), Palette.Fade(Palette.Ink, lift), bold: true);
        if (box.Height >= 110)
            ui.CenteredText("spread", new Box(pageL.X, pageL.Bottom - 30, pageL.Width * 2, 24), 14, Palette.Fade(Palette.TextDim, lift));

        if (book.IsTurning)
        {
            // A page in mid-air: a sheet narrowing towards the spine and opening on the other side.
            float phase = (float)((now * 2.2) % 1.0);
            float half = pageR.Width * MathF.Abs(MathF.Cos(phase * MathF.PI));
            var sheet = phase < 0.5f
                ? new Rectangle(box.Center.X, pageR.Y - 6, half, pageR.Height + 12)
                : new Rectangle(box.Center.X - half, pageL.Y - 6, half, pageL.Height + 12);
            Raylib.DrawRectangleRec(sheet, Palette.PaperShade);
            Raylib.DrawRectangleLinesEx(sheet, 1, Palette.Fade(Palette.Ink, 0.4f));
        }
        if (book.IsLifted)
        {
            var phone = new Rectangle(box.Center.X - 28, box.Y - 14, 56, 96);
            Raylib.DrawRectangleRounded(phone, 0.25f, 6, Palette.PhoneBody);
            Raylib.DrawRectangleRoundedLinesEx(phone, 0.25f, 6, 2, Palette.Accent);
            ui.CenteredText("phone lifted", new Box(box.X, box.Bottom - 58, box.Width, 24), 16, Palette.Accent, bold: true);
        }
    }

    public void Dispose()
    {
        weakSpreads.Dispose();
        foreach (var (_, texture) in stills)
            Raylib.UnloadTexture(texture);
        stills.Clear();
        if (liveTexture.Id != 0)
            Raylib.UnloadTexture(liveTexture);
    }
}
