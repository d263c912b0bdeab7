using Halaman.Engine.Audio;
using Halaman.Engine.Hosting;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    // A ramp of 400 frames at 8 kHz (0.05 s), rendered at 16 kHz stereo in frames of 0.01 s.
    private const int ClipRate = 8000;
    private const int OutRate = 16000;
    private const float Dt = 0.01f;
    private static readonly AudioClip Ramp = new("ramp", Enumerable.Range(0, 400).Select(i => i / 400f).ToArray(), 1, ClipRate);

    private readonly Harness h = new(Dt);
    private readonly AudioMixer mixer = new(OutRate, 2);
    private readonly AudioPlayer player;
    private readonly Scene scene;

    public AudioMixerTests()
    {
        scene = Harness.NewScene();
        player = scene.CreateObject("Player").AddComponent<AudioPlayer>();
        player.Clip = Ramp;
        player.Volume = 0.5f;
    }

    public void Dispose() => h.Dispose();

    /// <summary>Steps frames and renders each, as the host does; returns the left channel.</summary>
    private List<float> Run(int frames)
    {
        var left = new List<float>();
        for (int f = 0; f < frames; f++)
        {
            h.Step();
            var out_ = mixer.Render(h.Scene, Dt);
            Assert.Equal(160 * 2, out_.Length);
            for (int i = 0; i < out_.Length; i += 2)
            {
                Assert.Equal(out_[i], out_[i + 1]);
                left.Add(out_[i]);
            }
        }
        return left;
    }

    /// <summary>The ramp at output frame j after its start, resampled linearly: held at its last sample, or, looped, running into its first.</summary>
    private static float RampAt(int j, bool loop = false)
    {
        double pos = j * (double)ClipRate / OutRate;
        int i0 = (int)pos;
        if (i0 >= 400)
            return 0;
        int i1 = i0 + 1 < 400 ? i0 + 1 : loop ? 0 : 399;
        return (float)(i0 / 400.0 + (i1 / 400.0 - i0 / 400.0) * (pos - i0));
    }

    [Fact]
    public void A_known_clip_comes_out_resampled_at_its_volume_and_ends_with_its_length()
    {
        player.PlayOnCreate = true;
        h.Start(scene);

        var left = Run(7);

        Assert.Equal(7 * 160, left.Count);
        for (int j = 0; j < left.Count; j++)
            Assert.Equal(0.5f * RampAt(j), left[j], tolerance: 1e-5f);
        // 0.05 s at 16 kHz is 800 frames of sound, then silence.
        Assert.NotEqual(0f, left[799]);
        Assert.All(left.Skip(800), s => Assert.Equal(0f, s));
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_delayed_play_sounds_from_the_moment_the_delay_runs_out()
    {
        h.Start(scene);
        player.PlayDelayed(0.015f);

        var left = Run(3);

        // The delay ends halfway through the second frame (sample 240).
        Assert.All(left.Take(240), s => Assert.Equal(0f, s));
        for (int j = 240; j < left.Count; j++)
            Assert.Equal(0.5f * RampAt(j - 240), left[j], tolerance: 1e-5f);
    }

    [Fact]
    public void A_looped_clip_goes_round_and_a_paused_one_is_silent()
    {
        player.Loop = true;
        player.Volume = 1f;
        player.PlayOnCreate = true;
        h.Start(scene);

        var left = Run(8);
        for (int j = 0; j < left.Count; j++)
            Assert.Equal(RampAt(j % 800, loop: true), left[j], tolerance: 1e-4f);

        player.Pause();
        Assert.All(Run(2), s => Assert.Equal(0f, s));
        player.UnPause();
        // Paused 0.03 s into the clip (8 frames of 0.01 s round a 0.05 s clip): it goes on from there.
        var resumed = Run(1);
        Assert.Equal(RampAt(480), resumed[0], tolerance: 1e-4f);
        Assert.Equal(RampAt(639), resumed[159], tolerance: 1e-4f);
    }

    [Fact]
    public void Players_with_no_clip_or_no_volume_and_no_scene_give_silence_of_the_right_length()
    {
        var quiet = scene.CreateObject("Quiet").AddComponent<AudioPlayer>();
        quiet.Play();
        player.Volume = 0;
        player.PlayOnCreate = true;
        h.Start(scene);
        Assert.All(Run(3), s => Assert.Equal(0f, s));
        Assert.Equal(160 * 2, mixer.Render(null, Dt).Length);
    }

    [Theory]
    [InlineData(48000, 1f / 60, new[] { 800, 800, 800 })]
    [InlineData(44100, 1f / 60, new[] { 735, 735, 735 })]
    [InlineData(10, 1f / 3, new[] { 3, 3, 4 })]
    public void Each_frame_gets_its_share_of_samples_with_the_fractions_carried(int rate, float dt, int[] expected)
    {
        var m = new AudioMixer(rate, 1);
        Assert.Equal(expected, expected.Select(_ => m.Render(null, dt).Length));
    }

    [Fact]
    public void The_sample_a_carried_fraction_adds_now_and_then_needs_no_new_buffer()
    {
        // 1/60 s at 48 kHz is a hair over 800 samples: about every 16,000 frames one frame
        // comes out a sample longer, and a long run meets it.
        var m = new AudioMixer(48000, 2);
        m.Render(null, 1f / 60);
        int longest = 0;
        long bytes = 0;
        // Counted around each call: the loop's own frame may be recompiled while it runs.
        for (int i = 0; i < 40_000; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            longest = Math.Max(longest, m.Render(null, 1f / 60).Length);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(801 * 2, longest);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Two_players_add_up()
    {
        var second = scene.CreateObject("Second").AddComponent<AudioPlayer>();
        second.Clip = Ramp;
        second.Volume = 0.25f;
        second.PlayOnCreate = true;
        player.PlayOnCreate = true;
        h.Start(scene);
        var left = Run(2);
        Assert.Equal(0.75f * RampAt(100), left[100], tolerance: 1e-5f);
    }

    [Fact]
    public void A_player_added_or_moved_while_the_scene_plays_is_heard_at_once()
    {
        h.Start(scene);
        Run(2);
        Assert.All(Run(1), v => Assert.Equal(0f, v));   // nothing plays yet

        var late = scene.CreateObject("Late").AddComponent<AudioPlayer>();
        late.Clip = Ramp;
        late.Play();
        Assert.Contains(Run(1), v => v > 0f);

        var holder = scene.CreateObject("Holder");
        late.SceneObject.SetParent(holder);
        Assert.Contains(Run(1), v => v > 0f);
    }
}
