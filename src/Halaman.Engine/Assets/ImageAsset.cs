namespace Halaman.Engine.Assets;

/// <summary>A decoded picture: RGBA8 pixels on the CPU, top row first.</summary>
public sealed class ImageAsset
{
    public ImageAsset(string path, int width, int height, byte[] rgba)
    {
        // In 64 bits: a width and height whose product overflows an int never pass as a match.
        if (width <= 0 || height <= 0 || rgba.LongLength != (long)width * height * 4)
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Path = path;
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>Path under assets/, or a made-up name for generated pictures.</summary>
    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }
}
