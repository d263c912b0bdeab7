using Halaman.Desktop.Window;
using Halaman.Engine.Assets;

namespace Halaman.Desktop.Tests.Window;

public class PictureMipsTests
{
    [Fact]
    public void Each_level_halves_the_size_down_to_one_pixel_and_averages_the_pixels_it_covers()
    {
        // 4 x 2: a red half and a blue half, the blue half see-through.
        byte[] rgba =
        [
            255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 0, 0, 0, 255, 0,
            255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 0, 0, 0, 255, 0,
        ];
        var picture = new ImageAsset("p", 4, 2, rgba);
        var chain = PictureMips.Chain(picture)!;

        // The picture itself, then 2 x 1, then 1 x 1, in one block as the GPU takes them.
        Assert.Equal(3, chain.Count);
        Assert.Equal([(4, 2), (2, 1), (1, 1)], Enumerable.Range(0, chain.Count).Select(l => PictureMips.Size(picture, l)));
        Assert.Equal([.. rgba, 255, 0, 0, 255, 0, 0, 255, 0, 128, 0, 128, 128], chain.Bytes);
        Assert.Same(chain, PictureMips.Chain(picture));
    }
}
