using System.Numerics;

namespace Halaman.Engine.UI;

/// <summary>
/// The phone screen: its size in pixels and the canvas of UI units laid over it. The
/// canvas scales with the screen from a 1080 x 1920 portrait reference, matching width
/// and height equally, so UI units mean the same on any phone of that shape.
/// </summary>
public sealed class Canvas
{
    /// <summary>The reference resolution the scenes are laid out for.</summary>
    public static readonly Vector2 DefaultReference = new(1080f, 1920f);

    public Vector2 ReferenceResolution { get; set; } = DefaultReference;

    /// <summary>Screen width in pixels (the phone's, not the window's).</summary>
    public int PixelWidth { get; set; } = 1080;

    /// <summary>Screen height in pixels.</summary>
    public int PixelHeight { get; set; } = 1920;

    /// <summary>Pixels per UI unit.</summary>
    public float ScaleFactor
    {
        get
        {
            float sx = PixelWidth / ReferenceResolution.X;
            float sy = PixelHeight / ReferenceResolution.Y;
            return MathF.Sqrt(sx * sy);
        }
    }

    /// <summary>The canvas size in UI units.</summary>
    public Vector2 Size => new Vector2(PixelWidth, PixelHeight) / ScaleFactor;

    /// <summary>From canvas units (origin bottom left, y up) to screen pixels (origin top left, y down).</summary>
    public Vector2 ToPixels(Vector2 canvasPoint)
    {
        float s = ScaleFactor;
        return new Vector2(canvasPoint.X * s, PixelHeight - canvasPoint.Y * s);
    }

    /// <summary>From screen pixels to canvas units.</summary>
    public Vector2 ToCanvas(Vector2 pixel)
    {
        float s = ScaleFactor;
        return new Vector2(pixel.X / s, (PixelHeight - pixel.Y) / s);
    }
}
