using Halaman.Engine.Assets;

namespace Halaman.Engine.Tests.Assets;

/// <summary>
/// Pictures whose headers lie: data that inflates far past the size the header gives, a small
/// frame header behind a giant one (or the other way round), thousands of scans. Each is refused
/// from its structure within a fraction of a second and a few megabytes, before the decoder
/// takes the memory or the time.
/// </summary>
public sealed class PictureBombTests : IDisposable
{
    private readonly TestAssets assets = new();

    public void Dispose() => assets.Dispose();

    private static readonly byte[] Progressive = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", "progressive.jpg"));

    private static byte[] Png(int width, int height, long inflated, bool secondHeader = false) => PictureBombs.Png(width, height, inflated, secondHeader);

    private static byte[] TwoFrames(int width, int height, bool giantFirst) => PictureBombs.TwoFrames(width, height, giantFirst);

    private static byte[] ManyScans(int scans) => PictureBombs.ManyScans(Progressive, scans);

    private static readonly Dictionary<string, (Func<byte[]> File, string Problem)> Bombs = new()
    {
        ["png of 16 x 16 inflating to 64 MB"] = (() => Png(16, 16, 64L << 20), "the PNG file is damaged: its picture data inflates to more than a 16 x 16 picture holds"),
        ["png whose data is short of its size"] = (() => Png(64, 64, 64 * 65), "the PNG file is damaged: its picture data holds less than a 64 x 64 picture needs"),
        ["png with two headers"] = (() => Png(16, 16, 16 * 65, secondHeader: true), "the PNG file is damaged: it has a second header (IHDR chunk) at byte 33"),
        ["png of 20000 x 20000"] = (() => Png(20000, 20000, 1000), "is 20000 x 20000 pixels; a picture may be at most 4096 x 4096"),
        ["jpeg of 20000 x 20000 behind one of 32 x 32"] = (() => TwoFrames(20000, 20000, giantFirst: false), "it has a second frame header"),
        ["jpeg of 32 x 32 behind one of 23000 x 23000"] = (() => TwoFrames(23000, 23000, giantFirst: true), "is 23000 x 23000 pixels; a picture may be at most 4096 x 4096"),
        ["jpeg of two frame headers of 32 x 32"] = (() => TwoFrames(32, 32, giantFirst: true), "it has a second frame header"),
        ["progressive jpeg of 20000 scans"] = (() => ManyScans(20000), $"the JPEG file is damaged: it has more than {PictureCheck.MaxScans} scans"),
    };

    public static TheoryData<string> BombCases => new(Bombs.Keys);

    [Theory]
    [MemberData(nameof(BombCases))]
    public void A_picture_whose_header_lies_is_refused_quickly_and_in_little_memory(string name)
    {
        var file = Bombs[name].File();
        assets.WriteBytes("images/bomb.pic", file);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<AssetException>(() => assets.Cache.Image("images/bomb.pic"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains(Bombs[name].Problem, error.Message);
        // The file read, its picture data joined once, a small buffer: never the size it claims.
        Assert.True(allocated < 3L * file.Length + (4 << 20), $"{name}: {allocated / 1024} KB allocated for a file of {file.Length / 1024} KB");
    }

    [Fact]
    public void Pictures_at_the_limits_still_load()
    {
        // (Repeated scans are no picture a decoder accepts, so the scan count is checked alone.)
        Assert.Equal(PictureCheck.Check(Progressive), PictureCheck.Check(ManyScans(PictureCheck.MaxScans)));
        assets.WriteBytes("images/square.png", TestAssets.Png(64, 64, new byte[64 * 64 * 4]));
        Assert.Equal(64, assets.Cache.Image("images/square.png").Height);
    }
}
