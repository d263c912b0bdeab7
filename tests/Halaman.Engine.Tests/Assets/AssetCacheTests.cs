/*
 * Checks the asset cache against a temporary set of files: decoding of sounds, refusal of paths
 * that lead outside the folder, sharing of one decoded result, and retry after failure. The tests
 * reach the files through TestAssets, whose Root is the folder and whose Cache does the loading.
 * AssetLocator, which finds the folder itself, is tested last.
 */
using Halaman.Engine.Assets;

namespace Halaman.Engine.Tests.Assets;

public sealed class AssetCacheTests : IDisposable
{
    private readonly TestAssets assets = new();

    public void Dispose() => assets.Dispose();

    [Fact]
    public void Wav_and_ogg_clips_decode_to_their_samples_rate_and_length()
    {
        var wav = assets.Cache.Clip("audio/beep.wav");
        Assert.Equal((1, 8000, 4), (wav.Channels, wav.SampleRate, wav.FrameCount));
        // Samples are rounded to three places because decoded values need not match the fractions
        // exactly.
        Assert.Equal(new[] { 0f, 0.5f, -0.5f, 1f }, wav.Samples.Select(s => MathF.Round(s, 3)));

        var ogg = assets.Cache.Clip("audio/tone.ogg");
        Assert.Equal((1, 8000), (ogg.Channels, ogg.SampleRate));
        Assert.Equal(0.25f, ogg.Length, 2);
        // A 440 Hz sine tone: the decoded signal is not silence.
        Assert.InRange(ogg.Samples.Max(), 0.5f, 1.05f);
    }

    [Theory]
    [InlineData("../secret.png")]
    [InlineData("images/../../secret.png")]
    [InlineData("/etc/passwd")]
    [InlineData("images/link.png")]
    [InlineData("")]
    public void Paths_that_reach_outside_assets_are_refused(string path)
    {
        Assert.Throws<AssetException>(() => assets.Cache.Image(path));
        // Exists answers false for a refused path, where loading throws.
        Assert.False(assets.Cache.Exists(path));
    }

    [Fact]
    public void A_link_that_stays_inside_assets_is_followed()
    {
        File.CreateSymbolicLink(Path.Combine(assets.Root, "images/alias.png"), Path.Combine(assets.Root, "images/two.png"));
        Assert.Equal(2, assets.Cache.Image("images/alias.png").Width);
    }

    [Fact]
    public void A_file_asked_for_at_once_from_many_threads_and_by_a_link_to_it_is_decoded_once()
    {
        File.CreateSymbolicLink(Path.Combine(assets.Root, "audio/alias.ogg"), Path.Combine(assets.Root, "audio/tone.ogg"));
        const int threads = 8;
        // Holds the threads until all eight are ready, so their requests overlap; otherwise the
        // first could finish before the others ask.
        using var start = new Barrier(threads);
        var got = new Halaman.Engine.Audio.AudioClip[threads];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // Even threads use the file's own name and odd ones the link, so one shared clip shows
            // that both names lead to the same cache entry.
            got[i] = assets.Cache.Clip(i % 2 == 0 ? "audio/tone.ogg" : "audio/alias.ogg");
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());

        Assert.All(got, c => Assert.Same(got[0], c));
        Assert.Equal(1, assets.Cache.Decodes);
        Assert.Same(got[0], assets.Cache.Clip("audio/alias.ogg"));
        Assert.Equal(1, assets.Cache.Decodes);
    }

    [Fact]
    public void A_file_fixed_after_a_failed_decode_loads_on_the_next_try()
    {
        Assert.Throws<AssetException>(() => assets.Cache.Image("images/broken.png"));
        // The file is replaced under the same path, so a remembered failure would make the second
        // load throw again.
        assets.WriteBytes("images/broken.png", TestAssets.Png(1, 1, new byte[] { 1, 2, 3, 4 }));
        Assert.Equal(1, assets.Cache.Image("images/broken.png").Width);
    }

    [Fact]
    public void The_locator_takes_an_explicit_folder_and_says_when_it_is_missing()
    {
        Assert.Equal(assets.Root, AssetLocator.Find(assets.Root));
        var missing = Path.Combine(assets.Parent, "nowhere");
        var ex = Assert.Throws<AssetException>(() => AssetLocator.Find(missing));
        // The message is compared whole, so a change to its wording must be made here too.
        Assert.Equal($"The assets folder \"{missing}\" does not exist. Give the path of an existing assets folder.", ex.Message);
    }
}
