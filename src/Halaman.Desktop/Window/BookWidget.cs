using System.Numerics;
using Halaman.Desktop.Devices;
using Halaman.Desktop.Hosting;
using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>
/// The device panel's book: the open spread drawn as a book under the phone, buttons to turn
/// back and forth or straight to a spread, and one to lift or lay the phone. Without a virtual
/// book it names the sensors the run reads instead. Its texts are built when the book or the
/// open spread changes, never on a steady frame.
/// </summary>
internal sealed class BookWidget
{
    private readonly AppSession session;
    private readonly PanelUi ui;
    private BookProfile? labelledProfile;
    private string[] chipLabels = [];
    private int counterOpen = -1, counterCount = -1;
    private string counter = "";

    public BookWidget(AppSession session, PanelUi ui)
    {
        this.session = session;
        this.ui = ui;
    }

    public VirtualBook? Book => session.Sensors.Book;

    /// <summary>Draws the widget from <paramref name="y"/> down and gives the height it took.</summary>
    public float Draw(Box panel, float x, float y, float w, double now)
    {
        float top = y;
        var book = Book;
        if (book == null)
        {
            ui.Text("SENSORS", x, y, 14, Palette.TextDim);
            y += 18;
            ui.BoldText(SourceTitle(session.Options.Sensor), x, y, 22, Palette.Text);
            return y + 36 - top;
        }
        ui.Text("VIRTUAL BOOK", x, y, 14, Palette.TextDim);
        y += 18;
        ui.BoldText(book.Profile.Title, x, y, 24, Palette.Text);
        y += 36;
        float bookHeight = DevicePanel.BookPictureHeight(panel, book.SpreadCount);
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
        ui.CenteredText(Counter(book), new Box(x + bw, y, w - 2 * bw, 34), 17, Palette.TextDim);
        y += 44;

        int n = book.SpreadCount;
        int perRow = ChipsPerRow(n, w);
        float chipW = (w - (perRow - 1) * 6) / perRow;
        var labels = ChipLabels(book.Profile);
        for (int i = 0; i < n; i++)
        {
            int row = i / perRow, col = i % perRow;
            var chip = new Box(x + col * (chipW + 6), y + row * 40, chipW, 34);
            if (ui.Button(chip, labels[i], selected: i == book.OpenSpread, size: 15))
                book.TurnTo(i);
        }
        y += (n + perRow - 1) / perRow * 40 + 4;

        if (ui.Button(new Box(x, y, w, 36), book.IsLifted ? "Lay the phone on the book  (L)" : "Lift the phone off the book  (L)", selected: book.IsLifted))
            ToggleLift(book);
        return y + 46 - top;
    }

    public static void ToggleLift(VirtualBook book)
    {
        if (book.IsLifted)
            book.Lay();
        else
            book.Lift();
    }

    public const float HeaderHeight = 14 + 18 + 36;

    /// <summary>The height of the turning buttons, the spread chips and the lift button.</summary>
    public static float ControlsHeight(int spreads, float width)
    {
        int perRow = ChipsPerRow(spreads, width);
        int chipRows = (spreads + perRow - 1) / perRow;
        return 44 + chipRows * 40 + 4 + 46;
    }

    private static int ChipsPerRow(int spreads, float width) => Math.Max(1, Math.Min(spreads, (int)(width / 64)));

    private string Counter(VirtualBook book)
    {
        if (book.OpenSpread != counterOpen || book.SpreadCount != counterCount)
        {
            counterOpen = book.OpenSpread;
            counterCount = book.SpreadCount;
            counter = $"{counterOpen + 1} / {counterCount}";
        }
        return counter;
    }

    /// <summary>Each spread's chip text, with its digit key for the first nine; made again only for another book.</summary>
    private string[] ChipLabels(BookProfile profile)
    {
        if (ReferenceEquals(profile, labelledProfile))
            return chipLabels;
        labelledProfile = profile;
        chipLabels = new string[profile.Spreads.Count];
        for (int i = 0; i < chipLabels.Length; i++)
            chipLabels[i] = (i < 9 ? $"{i + 1}: " : "") + profile.Spreads[i].Label;
        return chipLabels;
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

    private static string SourceTitle(string sensor) =>
        sensor.StartsWith("replay:", StringComparison.Ordinal) ? "Replaying a recorded trace"
        : sensor.StartsWith("phone:", StringComparison.Ordinal) ? "A phone's magnetometer"
        : "Linux IIO sensors";
}
