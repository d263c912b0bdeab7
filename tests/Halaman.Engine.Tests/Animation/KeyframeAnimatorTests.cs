/*
 * Checks clip playback through KeyframeAnimator by stepping a harness in fixed frames of 0.25
 * seconds and reading the scene objects afterwards. The constructor builds Owner, Sky and Star,
 * one below the other, gives the owner's animator three clips and starts the scene; a test then
 * plays a clip, steps frames and asserts. The clips last one second, so four frames run one from
 * start to end and expected values are quarters of the span between keys. The sampling test needs
 * only a track, and the shared-clip test builds its own harness and scene.
 */
using System.Numerics;
using Halaman.Engine.Animation;
using Halaman.Engine.Hosting;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.Tests.Animation;

public sealed class KeyframeAnimatorTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance of the class for each test, so playback state and
    /// logged lines do not carry over between tests.
    /// </summary>
    private readonly Harness h = new(0.25f);
    private readonly KeyframeAnimator animator;
    private readonly SceneObject star;

    public KeyframeAnimatorTests()
    {
        var scene = Harness.NewScene();
        var owner = scene.CreateObject("Owner");
        // The inner call runs first and puts Sky under Owner, then Star goes under Sky. The
        // "Sky/Star" targets below are paths made of these names, starting beneath the animator's
        // object.
        star = scene.CreateObject("Star", scene.CreateObject("Sky", owner));
        animator = owner.AddComponent<KeyframeAnimator>();
        // An empty target drives the animator's own object, which is why the "grow" tests read the
        // scale of animator.SceneObject.
        animator.AddClip(Clip("grow", 1f, false, Track("", TrackProperty.Scale, Interpolation.Linear, (0, new(1, 1, 1)), (1, new(2, 3, 1)))));
        animator.AddClip(Clip("spin", 1f, true, Track("Sky/Star", TrackProperty.Rotation, Interpolation.Linear, (0, Vector3.Zero), (1, new(0, 0, 360)))));
        // The three tracks change on different frames: position from the first, opacity at 0.5
        // (second frame), active at 0.75 (third frame). A test can therefore tell them apart by
        // stepping one frame at a time.
        animator.AddClip(Clip("blink", 1f, false,
            Track("Sky/Star", TrackProperty.Opacity, Interpolation.Step, (0, new(1, 0, 0)), (0.5f, new(0, 0, 0))),
            Track("Sky", TrackProperty.Active, Interpolation.Step, (0, new(1, 0, 0)), (0.75f, new(0, 0, 0))),
            Track("Sky", TrackProperty.Position, Interpolation.Linear, (0, Vector3.Zero), (1, new(100, -50, 0)))));
        h.Start(scene);
    }

    public void Dispose() => h.Dispose();

    private static KeyframeClip Clip(string name, float length, bool loop, params KeyframeTrack[] tracks)
    {
        var clip = new KeyframeClip(name) { Length = length, Loop = loop };
        clip.Tracks.AddRange(tracks);
        return clip;
    }

    private static KeyframeTrack Track(string target, TrackProperty property, Interpolation interpolation, params (float T, Vector3 V)[] keys)
    {
        var track = new KeyframeTrack { Target = target, Property = property, Interpolation = interpolation };
        track.Keys.AddRange(keys.Select(k => new Keyframe(k.T, k.V)));
        return track;
    }

    [Theory]
    [InlineData(Interpolation.Linear, -1f, 10f)]
    [InlineData(Interpolation.Linear, 0f, 10f)]
    [InlineData(Interpolation.Linear, 0.5f, 15f)]
    [InlineData(Interpolation.Linear, 1.5f, 30f)]
    [InlineData(Interpolation.Linear, 2f, 40f)]
    [InlineData(Interpolation.Linear, 9f, 40f)]
    [InlineData(Interpolation.Step, 0.99f, 10f)]
    [InlineData(Interpolation.Step, 1f, 20f)]
    [InlineData(Interpolation.Step, 1.5f, 20f)]
    [InlineData(Interpolation.Step, 2f, 40f)]
    public void A_track_holds_its_ends_and_goes_linearly_or_in_steps_between_keys(Interpolation interpolation, float t, float x)
    {
        // Keys at 0, 1 and 2 hold X values 10, 20 and 40. At 1.5 the linear track is halfway from
        // 20 to 40 and gives 30, while the stepped one still holds 20. A stepped track takes a
        // key's value exactly at its time: 10 at 0.99, 20 at 1.
        var track = Track("", TrackProperty.Position, interpolation, (0, new(10, 0, 0)), (1, new(20, 0, 0)), (2, new(40, 0, 0)));
        Assert.Equal(x, track.Sample(t).X, 4);
    }

    [Fact]
    public void A_clip_drives_its_tracks_to_the_end_then_stops_there()
    {
        animator.Play("grow");
        Assert.Equal(Vector3.One, animator.SceneObject.Rect.LocalScale);
        h.Step(1);
        // Started before this frame: the first frame moves it.
        Assert.Equal(new Vector3(1.25f, 1.5f, 1), animator.SceneObject.Rect.LocalScale);
        // Three frames bring the clip to 0.75, still short of its length; the fourth reaches 1,
        // where it stops and leaves the last key's value on the object.
        h.Step(2);
        Assert.True(animator.IsPlaying("grow"));
        h.Step(1);
        Assert.False(animator.IsPlaying("grow"));
        Assert.Equal(new Vector3(2, 3, 1), animator.SceneObject.Rect.LocalScale);
    }

    [Fact]
    public void Players_sharing_one_clip_each_drive_their_own_objects_and_lose_one_moved_out_from_under_them()
    {
        using var shared = new Harness(0.25f);
        var scene = Harness.NewScene();
        // Both animators get this same clip instance, so the objects a path leads to must be kept
        // per player and not on the clip.
        var spin = Clip("spin", 1f, true, Track("Sky/Star", TrackProperty.Rotation, Interpolation.Linear, (0, Vector3.Zero), (1, new(0, 0, 360))));
        var stars = new SceneObject[2];
        var players = new KeyframeAnimator[2];
        for (int i = 0; i < 2; i++)
        {
            var owner = scene.CreateObject("Owner" + i);
            stars[i] = scene.CreateObject("Star", scene.CreateObject("Sky", owner));
            players[i] = owner.AddComponent<KeyframeAnimator>();
            players[i].AddClip(spin);
        }
        shared.Start(scene);
        players[0].Play("spin");
        players[1].Play("spin");
        shared.Step(1);
        Assert.Equal(90f, stars[0].Rect.LocalRotation.Z, 3);
        Assert.Equal(90f, stars[1].Rect.LocalRotation.Z, 3);

        // With Star detached, "Sky/Star" leads nowhere from the second owner. That star keeps its
        // 90 degrees while the first goes on to 180.
        stars[1].SetParent(null);
        shared.Step(1);
        Assert.Equal(180f, stars[0].Rect.LocalRotation.Z, 3);
        Assert.Equal(90f, stars[1].Rect.LocalRotation.Z, 3);
    }

    [Fact]
    public void Opacity_active_and_position_tracks_reach_the_objects_below()
    {
        animator.Play("blink");
        var sky = star.Parent!;
        h.Step(1);
        Assert.Equal(1f, star.Group!.Alpha);
        // A quarter of the way from zero to (100, -50).
        Assert.Equal(new Vector2(25, -12.5f), sky.Rect.AnchoredPosition);
        h.Step(1);
        Assert.Equal(0f, star.Group.Alpha);
        Assert.True(sky.ActiveSelf);
        h.Step(1);
        Assert.False(sky.ActiveSelf);
    }

    [Fact]
    public void A_looping_clip_goes_round_until_stopped()
    {
        animator.Play("spin");
        // Five frames are 1.25 seconds; one full round of the one-second clip leaves 0.25, which
        // is 90 degrees. Stopping then keeps that angle and does not restore the first key.
        h.Step(5);
        Assert.True(animator.IsPlaying("spin"));
        Assert.Equal(90f, star.Rect.LocalRotation.Z, 3);
        animator.StopAll();
        h.Step(2);
        Assert.False(animator.IsPlayingAny);
        Assert.Equal(90f, star.Rect.LocalRotation.Z, 3);
    }

    [Fact]
    public void Playing_a_clip_replaces_the_one_playing_and_an_unknown_name_plays_nothing()
    {
        animator.Play("spin");
        h.Step(1);
        animator.Play("grow");
        Assert.False(animator.IsPlaying("spin"));
        Assert.True(animator.IsPlaying("grow"));

        // An unknown name is logged and leaves the current clip running; it neither throws nor
        // stops playback.
        animator.Play("nope");
        Assert.True(animator.IsPlaying("grow"));
        Assert.False(animator.IsPlaying("nope"));
        Assert.Contains(h.Log, l => l.Contains("has no clip \"nope\"", StringComparison.Ordinal));

        // Playing the clip again starts it over.
        h.Step(2);
        // Two frames have taken "grow" to 0.5, so a time of 0 here can only come from the restart.
        animator.Play("grow");
        Assert.Equal(0, animator.ClipTime);
    }

    [Fact]
    public void A_clip_named_to_play_on_activation_starts_each_time_the_object_is_shown()
    {
        // The scene is already running when the name is set, so the object has to be hidden and
        // shown again to be activated with it.
        animator.PlayOnActivate = "spin";
        animator.SceneObject.SetActive(false);
        animator.SceneObject.SetActive(true);
        Assert.True(animator.IsPlaying("spin"));
    }
}
