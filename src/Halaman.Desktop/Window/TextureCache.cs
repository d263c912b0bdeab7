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
        // Pictures are usually drawn smaller than they are: mipmaps keep them smooth. The start
        // scene's were made on the CPU ahead of time (see PictureMips) and go up with the picture
        // in one upload; for the others the GPU makes them once the picture is up.
        Texture2D texture;
        if (PictureMips.TryPrepared(asset, out var chain))
        {
            texture = Upload(chain.Bytes, asset, chain.Count);
            PictureMips.Forget(asset);
        }
        else
        {
            texture = Upload(asset.Rgba, asset, 1);
            Raylib.GenTextureMipmaps(ref texture);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        textures.Add(asset, new Holder { Texture = texture });
        all.Add(texture);
        return texture;
    }

    private static Texture2D Upload(byte[] pixels, ImageAsset asset, int mipmaps)
    {
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = asset.Width,
                Height = asset.Height,
                Mipmaps = mipmaps,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var t in all)
            Raylib.UnloadTexture(t);
        all.Clear();
    }
}
