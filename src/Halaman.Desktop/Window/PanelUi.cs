using System.Numerics;
using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>Small immediate-mode controls for the device panel: text and buttons that click on release.</summary>
internal sealed unsafe class PanelUi
{
    private readonly FontLibrary fonts;
    private MouseState mouse;
    private Box? pressedBox;
    private Box? pressedAt;

    public PanelUi(FontLibrary fonts) => this.fonts = fonts;

    /// <summary>
    /// A box drawn over the others (an open menu): the buttons beneath it do not see the mouse
    /// while it is over the box, only those drawn with <c>onOverlay</c>. Kept until changed.
    /// </summary>
    public Box? Overlay { get; set; }

    public void BeginFrame(MouseState state)
    {
        mouse = state;
        pressedAt = pressedBox;
        if (mouse.Pressed)
            pressedBox = null;
    }

    public void EndFrame()
    {
        if (mouse.Released || !mouse.Held)
            pressedBox = null;
    }

    public void Text(string text, float x, float y, float size, Color color) =>
        Raylib.DrawTextEx(fonts.Regular, text, new Vector2(x, y), size, 0, color);

    public void BoldText(string text, float x, float y, float size, Color color) =>
        Raylib.DrawTextEx(fonts.Bold, text, new Vector2(x, y), size, 0, color);

    /// <summary>
    /// A number in bold whose right edge is at <paramref name="right"/>, printed into a buffer
    /// on the stack: a reading that changes every frame makes no text to draw.
    /// </summary>
    public void BoldNumberLeftOf(float right, float value, string format, float y, float size, Color color)
    {
        byte* utf8 = stackalloc byte[48];
        var span = new Span<byte>(utf8, 47);
        if (!value.TryFormat(span, out int n, format, System.Globalization.CultureInfo.InvariantCulture))
            n = 0;
        utf8[n] = 0;
        float width = Raylib.MeasureTextEx(fonts.Bold, (sbyte*)utf8, size, 0).X;
        Raylib.DrawTextEx(fonts.Bold, (sbyte*)utf8, new Vector2(right - width, y), size, 0, color);
    }

    public float Measure(string text, float size) => Raylib.MeasureTextEx(fonts.Regular, text, size, 0).X;

    public void CenteredText(string text, Box box, float size, Color color, bool bold = false)
    {
        var font = bold ? fonts.Bold : fonts.Regular;
        var m = Raylib.MeasureTextEx(font, text, size, 0);
        Raylib.DrawTextEx(font, text, new Vector2(box.X + (box.Width - m.X) / 2, box.Y + (box.Height - m.Y) / 2), size, 0, color);
    }

    /// <summary>A button; true on the frame the mouse is released over it after pressing on it.</summary>
    public bool Button(Box box, string label, bool selected = false, bool enabled = true, float size = 17, bool onOverlay = false)
    {
        bool over = box.Contains(mouse.Position) && (onOverlay || Overlay is not { } top || !top.Contains(mouse.Position));
        if (enabled && over && mouse.Pressed)
            pressedBox = box;
        bool down = pressedBox == box && mouse.Held;
        var face = !enabled ? Palette.Fade(Palette.ButtonFace, 0.45f)
            : selected ? Palette.Accent
            : down ? Palette.ButtonDown
            : over ? Palette.ButtonHover : Palette.ButtonFace;
        Raylib.DrawRectangleRounded(box.ToRectangle(), 0.35f, 6, face);
        if (!selected)
            Raylib.DrawRectangleRoundedLinesEx(box.ToRectangle(), 0.35f, 6, 1f, Palette.PanelLine);
        var ink = !enabled ? Palette.TextDim : selected ? new Color(40, 32, 16, 255) : Palette.Text;
        CenteredText(label, box, size, ink, bold: selected);
        bool clicked = enabled && mouse.Released && over && (pressedBox == box || pressedAt == box);
        if (clicked)
            pressedBox = null;
        return clicked;
    }
}
