using System.Numerics;
using Halaman.Engine.Assets;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.UI.Controls;

/// <summary>An image: a texture (or a plain colour when none) tinted and fitted to the rectangle.</summary>
public sealed class Image : Component
{
    /// <summary>The picture, decoded on the CPU; null draws a plain rectangle of <see cref="Color"/>.</summary>
    public ImageAsset? Texture { get; set; }

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Keep the picture's shape, fitting it inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Stops taps from reaching objects below it.</summary>
    public bool RaycastTarget { get; set; } = true;

    public override bool BlocksTaps => RaycastTarget;

    /// <summary>
    /// Where the picture goes inside a rectangle from <paramref name="min"/> to <paramref name="max"/>:
    /// all of it, or with <see cref="PreserveAspect"/> the largest box of the picture's shape, centred.
    /// </summary>
    public (Vector2 Min, Vector2 Max) DrawArea(Vector2 min, Vector2 max)
    {
        if (!PreserveAspect || Texture == null || Texture.Width == 0 || Texture.Height == 0)
            return (min, max);
        Vector2 size = max - min;
        float aspect = (float)Texture.Width / Texture.Height;
        Vector2 fitted = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        Vector2 centre = (min + max) / 2f;
        return (centre - fitted / 2f, centre + fitted / 2f);
    }
}
