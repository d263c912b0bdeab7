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
        // Pictures are usually drawn smaller than they are: mipmaps keep them smooth. The levels
        // are made on the CPU (for the start scene ahead of time, see PictureMips) and go up with
        // the picture in one upload.
        var levels = PictureMips.Levels(asset);
        long total = asset.Rgba.Length;
        foreach (var level in levels)
            total += level.Length;
        var chain = new byte[total];
        asset.Rgba.CopyTo(chain, 0);
        long at = asset.Rgba.Length;
        foreach (var level in levels)
        {
            level.CopyTo(chain, at);
            at += level.Length;
        }
        Texture2D texture;
        fixed (byte* data = chain)
        {
            var image = new Image
            {
                Data = data,
                Width = asset.Width,
                Height = asset.Height,
                Mipmaps = levels.Length + 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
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
