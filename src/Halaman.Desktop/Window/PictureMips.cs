using System.Runtime.CompilerServices;
using Halaman.Engine.Assets;

namespace Halaman.Desktop.Window;

/// <summary>
/// The smaller levels of a picture (each half the size of the one before, down to 1 x 1),
/// averaged 2 x 2 on the CPU. Made on the prefetch's workers for the start scene's pictures, so
/// that the window's thread only uploads them: making them on the GPU after the window opens
/// held the first frame back, most of all with a software renderer. The levels are made in one
/// block behind a copy of the picture, as the GPU takes them, so the upload copies nothing on
/// the window's thread (a picture that shows a few seconds in would otherwise cost a block of
/// its size in the frame it first shows).
/// </summary>
internal static class PictureMips
{
    private static readonly ConditionalWeakTable<ImageAsset, MipChain> Made = new();

    /// <summary>Makes the levels of a picture now, unless they are made already or would not fit in one block (the GPU then makes them).</summary>
    public static void Prepare(ImageAsset picture) => Chain(picture);

    /// <summary>The picture and its levels in one block (made now when not prepared), or null when they would not fit in one array.</summary>
    public static MipChain? Chain(ImageAsset picture)
    {
        if (Made.TryGetValue(picture, out var made))
            return made;
        if (Length(picture) is not { } length)
            return null;
        return Made.GetValue(picture, p => Build(p, length));
    }

    /// <summary>The levels when they were prepared ahead; otherwise the GPU makes them, which is quicker there.</summary>
    public static bool TryPrepared(ImageAsset picture, out MipChain chain) => Made.TryGetValue(picture, out chain!);

    /// <summary>Lets the levels go once they are on the GPU.</summary>
    public static void Forget(ImageAsset picture) => Made.Remove(picture);

    /// <summary>The width and height of level <paramref name="level"/> (0 is the picture itself).</summary>
    public static (int Width, int Height) Size(ImageAsset picture, int level) =>
        (Math.Max(1, picture.Width >> level), Math.Max(1, picture.Height >> level));

    // The bytes of the picture and all its levels, counted in 64 bits; null past one array.
    private static long? Length(ImageAsset picture)
    {
        long total = 0;
        int w = picture.Width, h = picture.Height;
        while (true)
        {
            total += (long)w * h * 4;
            if (w == 1 && h == 1)
                break;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return total <= Array.MaxLength ? total : null;
    }

    private static MipChain Build(ImageAsset picture, long length)
    {
        var chain = new byte[length];
        picture.Rgba.CopyTo(chain, 0);
        int count = 1;
        int source = 0, at = picture.Rgba.Length;
        int w = picture.Width, h = picture.Height;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = source + (y0 * w + x0) * 4, b = source + (y0 * w + x1) * 4, c = source + (y1 * w + x0) * 4, d = source + (y1 * w + x1) * 4;
                    int o = at + (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            source = at;
            at += nw * nh * 4;
            w = nw;
            h = nh;
            count++;
        }
        return new MipChain(chain, count);
    }
}

/// <summary>A picture followed by its smaller levels, largest first, in one block; <see cref="Count"/> counts the picture too.</summary>
internal sealed record MipChain(byte[] Bytes, int Count);
