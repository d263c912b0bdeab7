/*
 * Holds the fixed colours that the panel and log overlay draw with, plus stateless helpers that
 * derive others from them. The helpers return new values, so a shared colour is not altered by
 * fading or scaling it.
 */
using Halaman.Engine.UI;
using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>The window's own colours, and the step from engine colours to raylib's.</summary>
internal static class Palette
{
    public static readonly Color Desk = new(34, 38, 46, 255);
    public static readonly Color PhoneBody = new(18, 19, 23, 255);
    public static readonly Color PhoneEdge = new(70, 74, 84, 255);
    public static readonly Color PanelBack = new(46, 51, 61, 255);
    public static readonly Color PanelLine = new(66, 72, 86, 255);
    public static readonly Color Text = new(228, 232, 240, 255);
    public static readonly Color TextDim = new(150, 158, 172, 255);
    /// <summary>
    /// Also the face of a selected button, where PanelUi.Button sets its own dark ink on it; a
    /// darker accent would make that label hard to read.
    /// </summary>
    public static readonly Color Accent = new(255, 196, 84, 255);
    public static readonly Color AccentDim = new(120, 96, 52, 255);
    public static readonly Color Paper = new(246, 239, 222, 255);
    public static readonly Color PaperShade = new(222, 212, 190, 255);
    public static readonly Color Ink = new(60, 52, 44, 255);
    public static readonly Color Plot = new(110, 200, 255, 255);
    public static readonly Color Warning = new(255, 112, 92, 255);
    public static readonly Color ButtonFace = new(64, 71, 86, 255);
    public static readonly Color ButtonHover = new(82, 91, 110, 255);
    public static readonly Color ButtonDown = new(50, 55, 66, 255);

    /// <summary>An engine colour with an extra opacity, as 8-bit straight alpha.</summary>
    public static Color From(Color4 c, float alpha = 1f) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.A * alpha, 0f, 1f) * 255f));

    /// <summary>
    /// Multiplies the alpha the colour already has instead of replacing it: ButtonFace at 0.45 gets
    /// 255 * 0.45 = 114.75, rounded to 115.
    /// </summary>
    public static Color Fade(Color c, float alpha) => c with { A = (byte)MathF.Round(c.A * Math.Clamp(alpha, 0f, 1f)) };

    /// <summary>
    /// Alpha is kept; colour channels stop at 255 and the cast drops fractions, so 19 * 0.5 gives
    /// 9.
    /// </summary>
    public static Color Scale(Color c, float k) => new(
        (byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);
}
