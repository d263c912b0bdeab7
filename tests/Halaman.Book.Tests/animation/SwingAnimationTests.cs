/*
 * Checks the rocking motion of a swing along an axis, about z and in scale, by counting frames in
 * a headless world. Swinging builds a full UI object whose swing begins when the scene starts, and
 * the tests then predict the value after a given number of steps. Others interrupt the motion with
 * a facade animation, a stop or a deactivation. The last two build a bare swing, which needs its
 * rest position and scale set by hand, and compare it with or turn it into one that has a facade.
 */
using System.Numerics;
using Halaman.Book.Animation;
using Halaman.Book.Effects;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Tests.Animation;

public class SwingAnimationTests
{
    private static readonly Vector2 Rest = new(300f, 400f);

    /// <summary>
    /// The settings are written in the configure callback, after the components exist but before
    /// the scene starts, because the swing reads them when it is first shown. The caller disposes
    /// the fixture.
    /// </summary>
    private static (UiFixture, SceneObject, SwingAnimation) Swinging(SwingDirection direction, float distance = 10f, float delay = 0f)
    {
        var f = new UiFixture();
        var obj = f.Ui("Leaf", Rest, o =>
        {
            var s = o.GetComponent<SwingAnimation>()!;
            s.direction = direction;
            s.distance = distance;
            s.delaySecond = delay;
        });
        f.Start();
        return (f, obj, obj.GetComponent<SwingAnimation>()!);
    }

    /// <summary>
    /// A positive distance goes toward the negative side first, left or down, and a negative
    /// distance swaps the order.
    /// </summary>
    [Theory]
    [InlineData(SwingDirection.HORIZONTAL, 10f, -1f, 0f)]
    [InlineData(SwingDirection.HORIZONTAL, -10f, 1f, 0f)]
    [InlineData(SwingDirection.VERTICAL, 10f, 0f, -1f)]
    [InlineData(SwingDirection.VERTICAL, -10f, 0f, 1f)]
    public void an_axis_swing_starts_on_showing_waits_its_delay_then_rocks_between_the_two_points(
        SwingDirection direction, float distance, float dx, float dy)
    {
        var (f, obj, _) = Swinging(direction, distance, delay: 0.1f);
        using var _f = f;
        var first = new Vector2(dx, dy) * 10f;
        // Four frames are 0.08 s, still inside the 0.1 s delay; the fifth frame both ends the wait
        // and makes the first step.
        f.Step(4);
        Assert.Equal(Rest, obj.Rect.AnchoredPosition);
        // 100 units a second at 0.02 s a frame: 2 units a step, first toward the first swing point.
        f.Step();
        UiAssert.Near(Rest + first * 0.2f, obj.Rect.AnchoredPosition);
        f.Step(4);
        UiAssert.Near(Rest + first, obj.Rect.AnchoredPosition);
        // The step that finds the point reached turns without moving; the next heads for the other point.
        f.Step();
        UiAssert.Near(Rest + first, obj.Rect.AnchoredPosition);
        f.Step();
        UiAssert.Near(Rest + first * 0.8f, obj.Rect.AnchoredPosition);
        // From 8 units on one side to 10 on the other is 18 units, hence nine steps.
        f.Step(9);
        UiAssert.Near(Rest - first, obj.Rect.AnchoredPosition);
        // One frame turns at the second point and the next moves 2 units back.
        f.Step(2);
        UiAssert.Near(Rest - first * 0.8f, obj.Rect.AnchoredPosition);
    }

    [Fact]
    public void the_swing_holds_still_while_the_facade_plays_and_resumes_toward_the_same_point()
    {
        var (f, obj, _) = Swinging(SwingDirection.HORIZONTAL);
        using var _f = f;
        f.Step(2);
        UiAssert.Near(Rest + new Vector2(-4f, 0f), obj.Rect.AnchoredPosition);
        var ca = obj.GetComponent<CanvasAnimation>()!;
        ca.bounceIn(true, false);
        // The position is checked before each step, so the frame in which the facade finishes is
        // not checked in the loop.
        while (ca.isPlaying())
        {
            UiAssert.Near(Rest + new Vector2(-4f, 0f), obj.Rect.AnchoredPosition);
            f.Step();
        }
        // The finishing frame and this one together give a single swing step: -4 goes on to -6,
        // where a reversed swing would show -2.
        f.Step();
        UiAssert.Near(Rest + new Vector2(-6f, 0f), obj.Rect.AnchoredPosition);
    }

    [Fact]
    public void stop_puts_the_property_back_to_rest_at_the_next_step_and_ends_the_swing()
    {
        var (f, obj, swing) = Swinging(SwingDirection.VERTICAL);
        using var _f = f;
        f.Step(3);
        swing.stopAnimation();
        // The stop is only a request at this point; the object still stands 6 units off until the
        // next frame handles it.
        Assert.NotEqual(Rest, obj.Rect.AnchoredPosition);
        f.Step();
        Assert.Equal(Rest, obj.Rect.AnchoredPosition);
        f.Step(20);
        Assert.Equal(Rest, obj.Rect.AnchoredPosition);
    }

    [Fact]
    public void startSwing_with_NONE_starts_nothing_but_clears_a_pending_stop()
    {
        var (f, obj, swing) = Swinging(SwingDirection.HORIZONTAL);
        using var _f = f;
        f.Step(2);
        swing.stopAnimation();
        // Without this call the next step would return the object to rest; instead the running
        // swing carries on from -4 to -6.
        swing.startSwing(SwingDirection.NONE);
        f.Step();
        UiAssert.Near(Rest + new Vector2(-6f, 0f), obj.Rect.AnchoredPosition);
    }

    [Fact]
    public void a_rotation_swing_alternates_between_minus_and_plus_distance_about_z()
    {
        var (f, obj, _) = Swinging(SwingDirection.ROTATION);
        using var _f = f;
        var angles = new List<float>();
        // Sixty frames cover more than one full swing, since at 2 degrees a step each crossing
        // takes ten moves and a turn.
        for (int i = 0; i < 60; i++)
        {
            f.Step();
            angles.Add(obj.Rect.LocalRotation.Z);
        }
        Assert.InRange(angles.Min(), -10.1f, -9.9f);
        Assert.InRange(angles.Max(), 9.9f, 10.1f);
        // IndexOf gives the first frame of each extreme, so the comparison shows which side was
        // visited first.
        Assert.True(angles.IndexOf(angles.Min()) < angles.IndexOf(angles.Max()), "the swing turns to minus distance first");
    }

    [Fact]
    public void a_rotation_reported_as_350_degrees_counts_as_minus_10()
    {
        // NONE keeps the swing from starting on its own, so the rotation can be set before the
        // swing begins.
        var (f, obj, swing) = Swinging(SwingDirection.NONE);
        using var _f = f;
        obj.Rect.LocalRotation = new Vector3(0f, 0f, 350f);
        swing.startSwing(SwingDirection.ROTATION);
        f.Step();
        // Already at the first swing point: the step turns, then the swing heads up through 0.
        Assert.Equal(-10f, Normalised(obj.Rect.LocalRotation.Z), 3);
        f.Step();
        Assert.Equal(-8f, obj.Rect.LocalRotation.Z, 3);
    }

    /// <summary>
    /// Brings an angle from 0 to 360 into the range above -180 up to 180: 350 becomes -10, while
    /// 180 stays.
    /// </summary>
    private static float Normalised(float a) => a > 180f ? a - 360f : a;

    [Fact]
    public void a_scale_swing_rocks_the_scale_a_hundredth_of_distance_around_rest_with_z_zero()
    {
        var (f, obj, _) = Swinging(SwingDirection.TO_SCREEN);
        using var _f = f;
        var scales = new List<Vector3>();
        for (int i = 0; i < 80; i++)
        {
            f.Step();
            scales.Add(obj.Rect.LocalScale);
        }
        // A distance of 10 means 0.1 of scale, so the range is 0.9 to 1.1; reading the minimum
        // from X and the maximum from Y covers both axes.
        Assert.InRange(scales.Min(s => s.X), 0.9f - 1e-4f, 0.9f + 1e-4f);
        Assert.InRange(scales.Max(s => s.Y), 1.1f - 1e-4f, 1.1f + 1e-4f);
        Assert.All(scales, s => Assert.Equal(0f, s.Z));
    }

    [Fact]
    public void deactivation_puts_scale_and_position_back_to_rest_but_leaves_a_rotation_where_it_stood()
    {
        var (f, obj, swing) = Swinging(SwingDirection.TO_SCREEN);
        using var _f = f;
        swing.startSwing(SwingDirection.ROTATION);
        f.Step(4);
        Vector3 turned = obj.Rect.LocalRotation;
        Assert.NotEqual(Vector3.One, obj.Rect.LocalScale);
        obj.SetActive(false);
        // The rest scale is given as a Vector2, so the restored scale has z 0 rather than 1.
        Assert.Equal(new Vector3(1f, 1f, 0f), obj.Rect.LocalScale);
        Assert.Equal(Rest, obj.Rect.AnchoredPosition);
        Assert.Equal(turned, obj.Rect.LocalRotation);
    }

    // A swing alone on its object has no facade to watch, so the runner takes its frames; it
    // must rock, turn and stop exactly as one whose facade stands still.
    [Theory]
    [InlineData(SwingDirection.HORIZONTAL, 0f)]
    [InlineData(SwingDirection.VERTICAL, 0.1f)]
    [InlineData(SwingDirection.TO_SCREEN, 0f)]
    public void a_swing_without_a_facade_moves_and_stops_exactly_as_one_whose_facade_stands_still(SwingDirection direction, float delay)
    {
        var (f, watched, watchedSwing) = Swinging(direction, delay: delay);
        using var _f = f;
        using var g = new UiFixture();
        var alone = g.Bare<SwingAnimation>("Leaf", Rest);
        alone.direction = direction;
        alone.delaySecond = delay;
        alone.setDefaultPosition(Rest);
        alone.setDefaultScale(Vector2.One);
        g.Start();
        // The facade's fixture leaves the scale's z at 0; the comparison is of the motions only.
        alone.SceneObject.Rect.LocalScale = watched.Rect.LocalScale;
        // The two worlds advance in lockstep. The stop comes before frame 70 is stepped, leaving
        // twenty frames to show that both return to rest and stay there.
        for (int i = 0; i < 90; i++)
        {
            if (i == 70)
            {
                watchedSwing.stopAnimation();
                alone.stopAnimation();
            }
            f.Step();
            g.Step();
            // No tolerance is used, because both swings must do the same arithmetic in the same
            // frames.
            Assert.Equal(watched.Rect.AnchoredPosition, alone.SceneObject.Rect.AnchoredPosition);
            Assert.Equal(watched.Rect.LocalScale, alone.SceneObject.Rect.LocalScale);
        }
        Assert.Equal(Rest, alone.SceneObject.Rect.AnchoredPosition);
    }

    [Fact]
    public void a_facade_set_up_while_the_swing_runs_holds_it_from_the_next_step()
    {
        using var f = new UiFixture();
        var swing = f.Bare<SwingAnimation>("Leaf", Rest);
        swing.direction = SwingDirection.HORIZONTAL;
        swing.setDefaultPosition(Rest);
        swing.setDefaultScale(Vector2.One);
        f.Start();
        f.Step(2);
        var obj = swing.SceneObject;
        UiAssert.Near(Rest + new Vector2(-4f, 0f), obj.Rect.AnchoredPosition);
        // The facade arrives while the swing is already under way, so the swing has to notice it
        // during its run and not only at the start.
        obj.AddComponent<BounceAnimation>();
        var ca = obj.AddComponent<CanvasAnimation>();
        ca.bounceIn(true, false);
        Assert.True(ca.isPlaying());
        while (ca.isPlaying())
        {
            f.Step();
            // The position is checked only if the facade still plays after the step, which leaves
            // the finishing frame out.
            if (ca.isPlaying())
                UiAssert.Near(Rest + new Vector2(-4f, 0f), obj.Rect.AnchoredPosition);
        }
        f.Step();
        UiAssert.Near(Rest + new Vector2(-6f, 0f), obj.Rect.AnchoredPosition);
    }
}
