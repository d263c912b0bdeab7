using System.Numerics;
using Halaman.Desktop.Devices;
using Halaman.Desktop.Hosting;
using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>
/// The device panel's camera: a thumbnail of what the virtual camera sees with a caption of
/// what it looks at and last read, the button that holds the book's QR card up, and pictures
/// dropped on the window.
/// </summary>
internal sealed unsafe class CameraWidget : IDisposable
{
    private readonly AppSession session;
    private readonly PanelUi ui;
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

    public CameraWidget(AppSession session, PanelUi ui)
    {
        this.session = session;
        this.ui = ui;
    }

    /// <summary>The QR card's text: the book's id, which is its code.</summary>
    private string QrText => session.Sensors.Book?.Profile.BookId ?? "tarsika_dan_lumo";

    public void ToggleQr() => session.Camera.Show(session.Camera.Shown == null ? QrText : null);

    /// <summary>
    /// A PNG or JPEG dropped on the window becomes what the camera sees. It is read and decoded
    /// on a worker thread; a file that is no picture gives one line in the log and the camera
    /// keeps its view.
    /// </summary>
    public void HandleDrops()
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

    /// <summary>The thumbnail's width in a devices row of <paramref name="box"/>'s size.</summary>
    public static float ThumbWidth(Box box) =>
        box.Height >= 150 ? Math.Min(box.Height * 4 / 3, box.Width * 0.42f) : Math.Min(box.Height * 4 / 3, box.Width * 0.3f);

    /// <summary>The camera's state line over the buttons beside the thumbnail.</summary>
    public void DrawStatus(float x, float y)
    {
        bool scanning = session.Runtime.Qr.IsScanning;
        ui.Text(scanning ? "Camera: scanning" : "Camera: off", x, y, 15, scanning ? Palette.Accent : Palette.TextDim);
    }

    /// <summary>The card button: a short label on a short panel.</summary>
    public void DrawCardButton(Box at, bool shortLabel)
    {
        var camera = session.Camera;
        string label = shortLabel
            ? camera.Shown == null ? "QR card (Q)" : "Card away (Q)"
            : camera.Shown == null ? "Show QR card  (Q)" : "Take card away  (Q)";
        if (ui.Button(at, label, selected: camera.Shown != null, size: shortLabel ? 14 : 15))
            ToggleQr();
    }

    public void DrawThumbnail(Box box)
    {
        var camera = session.Camera;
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

    public void Dispose()
    {
        foreach (var (_, texture) in stills)
            Raylib.UnloadTexture(texture);
        stills.Clear();
        if (liveTexture.Id != 0)
            Raylib.UnloadTexture(liveTexture);
    }
}
