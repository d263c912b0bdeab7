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
        var levels = PictureMips.Levels(picture);

        Assert.Equal([(2, 1), (1, 1)], Enumerable.Range(1, levels.Length).Select(l => PictureMips.Size(picture, l)));
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 0 }, levels[0]);
        Assert.Equal(new byte[] { 128, 0, 128, 128 }, levels[1]);
        Assert.Same(levels, PictureMips.Levels(picture));
    }
}
