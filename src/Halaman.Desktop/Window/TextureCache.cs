using System.Runtime.CompilerServices;
using Halaman.Engine.Assets;
using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>GPU textures for the pictures the scene shows, made once per picture and freed with the window.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly ConditionalWeakTable<ImageAsset, Holder> textures = new();
    private readonly List<Texture2D> all = new();

    private sealed class Holder
    {
        public Texture2D Texture;
    }

    public Texture2D Get(ImageAsset asset)
    {
        if (textures.TryGetValue(asset, out var holder))
            return holder.Texture;
        Texture2D texture;
        fixed (byte* data = asset.Rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = asset.Width,
                Height = asset.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        // Pictures are usually drawn smaller than they are: mipmaps keep them smooth.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        textures.Add(asset, new Holder { Texture = texture });
        all.Add(texture);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in all)
            Raylib.UnloadTexture(t);
        all.Clear();
    }
}
