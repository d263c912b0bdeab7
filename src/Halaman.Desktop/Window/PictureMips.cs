using System.Runtime.CompilerServices;
using Halaman.Engine.Assets;

namespace Halaman.Desktop.Window;

/// <summary>
/// The smaller levels of a picture (each half the size of the one before, down to 1 x 1),
/// averaged 2 x 2 on the CPU. Made on the prefetch's workers for the start scene's pictures, so
/// that the window's thread only uploads them: making them on the GPU after the window opens
/// held the first frame back, most of all with a software renderer.
/// </summary>
internal static class PictureMips
{
    private static readonly ConditionalWeakTable<ImageAsset, byte[][]> Made = new();

    /// <summary>Makes the levels of a picture now, unless they are made already.</summary>
    public static void Prepare(ImageAsset picture) => Levels(picture);

    /// <summary>The levels below the picture itself, largest first (made now when not prepared).</summary>
    public static byte[][] Levels(ImageAsset picture) => Made.GetValue(picture, Build);

    /// <summary>The levels when they were prepared ahead; otherwise the GPU makes them, which is quicker there.</summary>
    public static bool TryPrepared(ImageAsset picture, out byte[][] levels) => Made.TryGetValue(picture, out levels!);

    /// <summary>Lets the levels go once they are on the GPU.</summary>
    public static void Forget(ImageAsset picture) => Made.Remove(picture);

    /// <summary>The width and height of level <paramref name="level"/> (0 is the picture itself).</summary>
    public static (int Width, int Height) Size(ImageAsset picture, int level) =>
        (Math.Max(1, picture.Width >> level), Math.Max(1, picture.Height >> level));

    private static byte[][] Build(ImageAsset picture)
    {
        var levels = new List<byte[]>();
        byte[] source = picture.Rgba;
        int w = picture.Width, h = picture.Height;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var next = new byte[nw * nh * 4];
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = (y0 * w + x0) * 4, b = (y0 * w + x1) * 4, c = (y1 * w + x0) * 4, d = (y1 * w + x1) * 4;
                    int o = (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        next[o + k] = (byte)((source[a + k] + source[b + k] + source[c + k] + source[d + k] + 2) >> 2);
                }
            }
            levels.Add(next);
            source = next;
            w = nw;
            h = nh;
        }
        return levels.ToArray();
    }
}
