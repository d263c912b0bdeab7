/*
 * Checks the motion of three components frame by frame: MoveAnimation, FadeAnimation and
 * AutoRotate. The move and fade tests run on UiFixture at 0.02 s a frame, while the rotation test
 * builds its own Harness at 1/60 s. Moves and fades make their first step inside the call that
 * starts them, so expected values count one step more than the frames run. Each Started helper
 * hands its caller a fixture to dispose, with the component set up but not yet moving or fading.
 */
using System.Numerics;
using Halaman.Book.Animation;
using Halaman.Engine.Hosting;

namespace Halaman.Book.Tests.Animation;

public class MoveAnimationTests
{
    private static readonly Vector2 Rest = new(50f, 60f);

    /// <summary>
    /// Standing position and rest position are set apart, so a test can begin a move away from the
    /// place its offsets are measured from.
    /// </summary>
    private static (UiFixture, MoveAnimation) Started(Vector2 standing)
    {
        var f = new UiFixture();
        var move = f.Bare<MoveAnimation>("Cloud", standing);
        f.Start();
        f.Step();
        move.setDefaultPosition(Rest);
        return (f, move);
    }

    // The runner takes a move's plain frames; a speed written meanwhile must still count from the next frame.
    [Fact]
    public void a_speed_changed_while_the_object_moves_applies_from_the_next_frame()
    {
        var (f, move) = Started(Rest);
        using var _ = f;
        move.moveToDistanceSet(new Vector2(0f, 300f));
        f.Step(3);
        // 5 × 100 units a second at 0.02 s a frame: 10 a frame, the first step taken at the call.
        UiAssert.Near(Rest + new Vector2(0f, 40f), move.SceneObject.Rect.AnchoredPosition);
        move.speed = 10f;
        // At speed 10 a frame covers 20 units: 40 + 20 = 60 here, then two more frames make 100.
        // The target at 300 is too far off to cut a step short.
        f.Step();
        UiAssert.Near(Rest + new Vector2(0f, 60f), move.SceneObject.Rect.AnchoredPosition);
        f.Step(2);
        UiAssert.Near(Rest + new Vector2(0f, 100f), move.SceneObject.Rect.AnchoredPosition);
    }

    [Fact]
    public void moveToDefaultPos_at_rest_stays_and_is_not_playing_when_it_returns()
    {
        var (f, move) = Started(Rest);
        using var _ = f;
        // The distance to cover is zero, so the move ends within the call and no frame is needed.
        move.moveToDefaultPos();
        Assert.False(move.isPlaying());
        Assert.Equal(Rest, move.SceneObject.Rect.AnchoredPosition);
    }

    [Theory]
    [InlineData(-200f, 0f)]
    [InlineData(50f, 500f)]
    [InlineData(50f, 300f)]
    public void moveToDistanceSet_lands_exactly_at_rest_plus_the_offset_from_wherever_it_starts(float x, float y)
    {
        var (f, move) = Started(new Vector2(x, y));
        using var _ = f;
        // The offset counts from the rest position, so all three starts must end at (50, 90).
        move.moveToDistanceSet(new Vector2(0f, 30f));
        Assert.True(move.isPlaying());
        Vector2 last = new(x, y);
        f.StepUntil(() =>
        {
            Vector2 now = move.SceneObject.Rect.AnchoredPosition;
            // One frame may cover at most 5 × 100 × 0.02 = 10 units; the small slack is for
            // rounding.
            Assert.True(Vector2.Distance(last, now) <= 10f + 1e-3f);
            last = now;
            return !move.isPlaying();
        });
        Assert.Equal(Rest + new Vector2(0f, 30f), move.SceneObject.Rect.AnchoredPosition);
    }

    [Fact]
    public void moveToDistanceSet_without_argument_uses_the_configured_distance_or_rest_when_none()
    {
        var (f, move) = Started(new Vector2(0f, 0f));
        using var _ = f;
        move.moveToDistanceSet();
        f.StepUntil(() => !move.isPlaying());
        Assert.Equal(Rest, move.SceneObject.Rect.AnchoredPosition);
        // The distance is added to the rest position (50, 60), giving (10, 60).
        move.distance = new Vector2(-40f, 0f);
        move.moveToDistanceSet();
        f.StepUntil(() => !move.isPlaying());
        Assert.Equal(Rest + new Vector2(-40f, 0f), move.SceneObject.Rect.AnchoredPosition);
    }

    [Fact]
    public void two_moves_toward_one_target_both_step_the_object_twice_as_fast_and_both_end()
    {
        var (f, move) = Started(Rest + new Vector2(0f, 200f));
        using var _ = f;
        move.moveToDefaultPos();
        move.moveToDefaultPos();
        // Each call has made its own step of 10, so 200 has become 180; from here both moves step
        // in every frame, 20 together.
        Assert.Equal(Rest + new Vector2(0f, 180f), move.SceneObject.Rect.AnchoredPosition);
        f.Step();
        Assert.Equal(Rest + new Vector2(0f, 160f), move.SceneObject.Rect.AnchoredPosition);
        int frames = f.StepUntil(() => !move.isPlaying());
        // The remaining 160 units take 8 frames at 20 a frame, and one frame either way is
        // accepted.
        Assert.InRange(frames, 7, 9);
        Assert.Equal(Rest, move.SceneObject.Rect.AnchoredPosition);
    }

    [Fact]
    public void a_move_toward_another_target_takes_over_instead_of_holding_the_object_between_them()
    {
        var (f, move) = Started(Rest);
        using var _ = f;
        move.moveToDistanceSet(new Vector2(100f, 0f));
        f.Step(3);
        // If the first move kept running, its 10 units one way would cancel the new move's 10 the
        // other way, and the object would hang in place until the frame limit.
        move.moveToDefaultPos();
        f.StepUntil(() => !move.isPlaying(), maxFrames: 50);
        Assert.Equal(Rest, move.SceneObject.Rect.AnchoredPosition);
        // Further frames show that the replaced move does not come back once the new one has
        // ended.
        f.Step(20);
        Assert.Equal(Rest, move.SceneObject.Rect.AnchoredPosition);
    }

    [Fact]
    public void deactivation_during_a_move_leaves_the_object_and_ends_playing()
    {
        var (f, move) = Started(Rest);
        using var _ = f;
        move.moveToDistanceSet(new Vector2(0f, 100f));
        f.Step(2);
        Vector2 stood = move.SceneObject.Rect.AnchoredPosition;
        move.SceneObject.SetActive(false);
        Assert.False(move.isPlaying());
        // Three steps have covered 30 of the 100 units; showing the object again must not carry it
        // over the rest.
        move.SceneObject.SetActive(true);
        f.Step(5);
        Assert.Equal(stood, move.SceneObject.Rect.AnchoredPosition);
    }
}

public class FadeAnimationTests
{
    /// <summary>
    /// Speed, delay and opacity are written before the scene starts, and the fade itself waits for
    /// the test to call it.
    /// </summary>
    private static (UiFixture, FadeAnimation) Started(float alpha, float speed, float delay)
    {
        var f = new UiFixture();
        var fade = f.Bare<FadeAnimation>("Glow");
        fade.speed = speed;
        fade.delay = delay;
        fade.SceneObject.EnsureGroup().Alpha = alpha;
        f.Start();
        f.Step();
        return (f, fade);
    }

    private static float Alpha(FadeAnimation fade) => fade.SceneObject.EnsureGroup().Alpha;

    [Fact]
    public void a_fade_rises_from_the_opacity_it_finds_and_holds_until_the_counted_time_exceeds_delay()
    {
        // 12.5 a second at 0.02 s: 0.25 a step. The step that reaches 1 counts 0.02; 0.04 is not more
        // than the delay of 0.04, so the turn comes with the third step at 1.
        var (f, fade) = Started(0.5f, 12.5f, 0.04f);
        using var _ = f;
        fade.fadeInAndOut();
        Assert.Equal(0.75f, Alpha(fade));
        f.Step();
        Assert.Equal(1f, Alpha(fade));
        f.Step(2);
        Assert.Equal(1f, Alpha(fade));
        f.Step();
        Assert.Equal(0.75f, Alpha(fade));
        // The turn at the bottom follows the same count: 0.5, 0.25, then 0 with 0.02 counted. Two
        // more frames bring 0.06, above the delay, and the next one rises again, so the cycle
        // repeats.
        f.Step(3);
        Assert.Equal(0f, Alpha(fade));
        f.Step(2);
        Assert.Equal(0f, Alpha(fade));
        f.Step();
        Assert.Equal(0.25f, Alpha(fade));
    }

    [Fact]
    public void stopAnimation_sets_full_opacity_at_the_next_step_not_at_once_and_ends_the_fade()
    {
        var (f, fade) = Started(0f, 5f, 1f);
        using var _ = f;
        fade.fadeInAndOut();
        f.Step(2);
        float before = Alpha(fade);
        fade.stopAnimation();
        // Three steps of 5 × 0.02 have given about 0.3, and stopping leaves that in place until
        // the next frame writes 1.
        Assert.Equal(before, Alpha(fade));
        f.Step();
        Assert.Equal(1f, Alpha(fade));
        // A value written by hand must survive the following frames, which shows that the fade no
        // longer writes the opacity.
        fade.SceneObject.EnsureGroup().Alpha = 0.3f;
        f.Step(10);
        Assert.Equal(0.3f, Alpha(fade));
    }

    [Fact]
    public void autoStart_starts_the_fade_on_the_first_active_frame()
    {
        using var f = new UiFixture();
        var fade = f.Bare<FadeAnimation>("Glow");
        // Has to be set before the scene starts, which is why this test does not use Started.
        // Starting alone leaves the opacity at 0; the first frame adds 1 × 0.02.
        fade.autoStart = true;
        fade.speed = 1f;
        fade.SceneObject.EnsureGroup().Alpha = 0f;
        f.Start();
        Assert.Equal(0f, Alpha(fade));
        f.Step();
        Assert.Equal(0.02f, Alpha(fade), 5);
        f.Step();
        Assert.Equal(0.04f, Alpha(fade), 5);
    }
}

public class AutoRotateTests
{
    [Fact]
    public void at_60_frames_a_second_it_turns_its_object_2_5_degrees_a_frame_in_the_negative_sense()
    {
        using var harness = new Harness(1f / 60f);
        var scene = Harness.NewScene();
        var obj = scene.CreateObject("Sun");
        obj.Rect.LocalRotation = new Vector3(0f, 0f, 30f);
        obj.AddComponent<AutoRotate>();
        harness.Start(scene);
        harness.Step();
        Assert.Equal(27.5f, obj.Rect.LocalRotation.Z, 3);
        // Frame 60 completes one second: 60 × 2.5 = 150 degrees. The angle is still read as a
        // plain negative number here.
        harness.Step(59);
        Assert.Equal(30f - 150f, obj.Rect.LocalRotation.Z, 2);
        harness.Step(48);
        // 270 degrees turned in all: one turn less than -240 is 120.
        Assert.Equal(120f, obj.Rect.LocalRotation.Z, 2);
        obj.SetActive(false);
        // An inactive object must not turn, so the angle holds through these frames.
        harness.Step(10);
        Assert.Equal(120f, obj.Rect.LocalRotation.Z, 2);
    }
}
