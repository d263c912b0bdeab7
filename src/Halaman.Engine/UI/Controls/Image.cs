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
}
