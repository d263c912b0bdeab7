/*
 * Checks how an AudioPlayer's state and position follow frame time, without rendering any sound.
 * The constructor starts a scene with one player holding a silent clip of 1 s, and each test then
 * calls the player and steps the harness by frames of 0.1 s. Ten steps are therefore one clip
 * length, and the expected numbers below come from counting steps. xUnit makes a new instance for
 * each case, so no playback state carries over.
 */
using Halaman.Engine.Audio;
using Halaman.Engine.Hosting;

namespace Halaman.Engine.Tests.Audio;

public sealed class AudioPlayerTests : IDisposable
{
    // Frames of 0.1 s against a clip of exactly 1 s.
    private readonly Harness h = new(0.1f);
    private readonly AudioPlayer player;

    public AudioPlayerTests()
    {
        var scene = Harness.NewScene();
        player = scene.CreateObject("Player").AddComponent<AudioPlayer>();
        // 100 samples at 100 Hz make exactly 1 s.
        player.Clip = AudioClip.Silence("second", 1f, sampleRate: 100);
        h.Start(scene);
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Looped, 25 frames are 2.5 s: two full rounds and 0.5 s into the third. Unlooped, the tenth
    /// frame ends the clip and the position returns to 0.
    /// </summary>
    [Theory]
    [InlineData(false, 9, true, 0.9)]
    [InlineData(false, 10, false, 0.0)]
    [InlineData(true, 10, true, 0.0)]
    [InlineData(true, 25, true, 0.5)]
    public void A_clip_plays_for_its_length_in_frame_time_and_a_looped_one_goes_round(bool loop, int frames, bool playing, double position)
    {
        player.Loop = loop;
        player.Play();
        h.Step(frames);
        Assert.Equal(playing, player.IsPlaying);
        Assert.Equal(position, player.Position, 6);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on_from_it()
    {
        player.Play();
        h.Step(3);
        player.Pause();
        // The five paused steps must not count: 0.3 s before and 0.6 s after leave the clip at 0.9
        // s, still playing, and one more step ends it.
        h.Step(5);
        Assert.False(player.IsPlaying);
        Assert.True(player.IsPaused);
        Assert.Equal(0.3, player.Position, 6);

        player.UnPause();
        h.Step(6);
        Assert.True(player.IsPlaying);
        h.Step(1);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_delayed_play_waits_then_plays_the_whole_clip()
    {
        player.PlayDelayed(0.5f);
        // After 0.4 s of a 0.5 s delay the player already counts as playing, though its position
        // has not moved. The fifth step uses up the delay exactly, and the clip then takes ten
        // steps of its own.
        h.Step(4);
        Assert.True(player.IsPlaying);
        Assert.True(player.IsDelayed);
        Assert.Equal(0, player.Position);
        h.Step(1);
        Assert.True(player.IsSounding);
        Assert.Equal(0, player.Position, 6);
        h.Step(9);
        Assert.True(player.IsSounding);
        Assert.Equal(0.9, player.Position, 6);
        h.Step(1);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Play_starts_again_from_the_beginning_and_stop_rewinds()
    {
        player.Play();
        h.Step(6);
        player.Play();
        h.Step(1);
        // Without the restart the position would be 0.7.
        Assert.Equal(0.1, player.Position, 6);
        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Position);
    }

    [Fact]
    public void A_player_with_no_clip_never_plays()
    {
        player.Clip = null;
        player.Play();
        Assert.False(player.IsPlaying);
        player.PlayDelayed(0.2f);
        h.Step(5);
        Assert.False(player.IsPlaying);

        player.Clip = AudioClip.Silence("again", 1f, 100);
        player.Play();
        h.Step();
        // Taking the clip away during playback must stop the player by the next step.
        player.Clip = null;
        h.Step();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Hiding_the_player_silences_it()
    {
        player.Loop = true;
        player.Play();
        h.Step(2);
        player.SceneObject.SetActive(false);
        Assert.False(player.IsPlaying);
        // Showing the object again does not resume the sound; looping rules out that the clip
        // simply reached its end.
        player.SceneObject.SetActive(true);
        h.Step(2);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Play_on_create_starts_when_the_scene_starts()
    {
        // Needs its own harness, since the shared scene has already started. Three steps, 0.3 s,
        // outlast the 0.25 s clip.
        using var other = new Harness(0.1f);
        var scene = Harness.NewScene();
        var p = scene.CreateObject("P").AddComponent<AudioPlayer>();
        p.Clip = AudioClip.Silence("c", 0.25f, 100);
        p.PlayOnCreate = true;
        other.Start(scene);
        Assert.True(p.IsPlaying);
        other.Step(3);
        Assert.False(p.IsPlaying);
    }
}
