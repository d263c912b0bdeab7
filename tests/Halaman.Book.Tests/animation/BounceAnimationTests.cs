/*
 * Checks how BounceAnimation scales an object in and out: its path, its pace, its end state and
 * what an interruption does. Most tests take a running fixture and component from Started, begin a
 * play, step frames by hand and compare the scale with values worked out from D and UiFixture.Dt.
 * Beginning a play already makes one step inside the call, so after N further frames N + 1 steps
 * have been made. RunToEnd records a play for the tests that look at its path.
 */
using System.Numerics;
using Halaman.Book.Animation;

namespace Halaman.Book.Tests.Animation;

public class BounceAnimationTests
{
    /// <summary>
    /// The axes differ, so stepping x and y separately instead of along the diagonal would give
    /// other numbers.
    /// </summary>
    private static readonly Vector2 D = new(1f, 1.5f);

    /// <summary>
    /// The caller owns the returned fixture and must dispose it, hence the using line that follows
    /// the deconstruction in the tests.
    /// </summary>
    private static (UiFixture, BounceAnimation) Started()
    {
        var f = new UiFixture();
        var bounce = f.Bare<BounceAnimation>("Star");
        f.Start();
        f.Step();
        bounce.setDefaultScale(D);
        // The z of 7 is a marker: plays are expected to write z as 0, which a z left untouched
        // would reveal.
        bounce.SceneObject.Rect.LocalScale = new Vector3(D, 7f);
        return (f, bounce);
    }

    [Fact]
    public void a_speed_changed_while_the_bounce_runs_applies_from_the_next_frame()
    {
        var (f, bounce) = Started();
        using var _ = f;
        bounce.speed = 1f;
        bounce.bounceIn(membesar: true, isBouncing: false);
        // Three steps in all, one in the call and two here: 3 × 0.04 = 0.12. At speed 3 a frame
        // covers 0.12, so the next one reaches 0.24.
        f.Step(2);
        // Growing from 0 toward D at twice the speed (Euclidean over x and y): 0.04 a frame along D.
        var along = Vector2.Normalize(D);
        UiAssert.Near(along * 0.12f, bounce.SceneObject.Rect.LocalScale.Xy());
        bounce.speed = 3f;
        f.Step();
        UiAssert.Near(along * 0.24f, bounce.SceneObject.Rect.LocalScale.Xy());
    }

    /// <summary>
    /// The path begins with the scale the call's own first step left, not the scale before it, and
    /// ends with the scale of the frame in which playing stopped. The limit of 2000 entries turns
    /// an endless bounce into a failure instead of a hang.
    /// </summary>
    private static List<Vector3> RunToEnd(UiFixture f, BounceAnimation bounce)
    {
        var path = new List<Vector3> { bounce.SceneObject.Rect.LocalScale };
        while (bounce.isPlaying())
        {
            f.Step();
            path.Add(bounce.SceneObject.Rect.LocalScale);
            Assert.True(path.Count < 2000, "the bounce never ended");
        }
        return path;
    }

    // The eight plays as multiples of the rest scale: start (NaN = the current scale), overshoot (NaN = none), end.
    [Theory]
    [InlineData(true, true, true, 0f, 2f, 1f)]
    [InlineData(true, true, false, 0f, float.NaN, 1f)]
    [InlineData(true, false, true, 2f, 0.5f, 1f)]
    [InlineData(true, false, false, 2f, float.NaN, 1f)]
    [InlineData(false, true, true, float.NaN, 0.5f, 2f)]
    [InlineData(false, true, false, float.NaN, float.NaN, 2f)]
    [InlineData(false, false, true, float.NaN, 2f, 0f)]
    [InlineData(false, false, false, float.NaN, float.NaN, 0f)]
    public void each_play_follows_its_scale_path_and_ends_exactly_visible_in_or_hidden_out(
        bool isIn, bool membesar, bool isBouncing, float start, float overshoot, float end)
    {
        var (f, bounce) = Started();
        using var _ = f;
        if (isIn)
            bounce.bounceIn(membesar, isBouncing);
        else
            bounce.bounceOut(membesar, isBouncing);
        Assert.True(bounce.isPlaying());

        var path = RunToEnd(f, bounce);
        Vector2 first = path[0].Xy();
        Vector2 startScale = float.IsNaN(start) ? D : D * start;
        Vector2 firstTarget = float.IsNaN(overshoot) ? D * end : D * overshoot;
        float firstRate = float.IsNaN(overshoot) ? 10f : 5f;
        // The start scale was set (or kept) and one step made before the call returned.
        UiAssert.Near(VectorMoveTowards(startScale, firstTarget, firstRate * UiFixture.Dt), first, 1e-4f);
        // The path must land on the overshoot in some frame; turning back just short of it or
        // stepping past it fails.
        if (!float.IsNaN(overshoot))
            Assert.Contains(path, s => Vector2.Distance(s.Xy(), D * overshoot) <= 0.0001f);
        Assert.Equal(new Vector3(D * end, 0f), path[^1]);
        Assert.All(path, s => Assert.Equal(0f, s.Z));
        Assert.Equal(isIn, bounce.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Expected result of one step. A target within reach is returned as it is, which also keeps a
    /// zero difference away from Normalize, where it would give NaN.
    /// </summary>
    private static Vector2 VectorMoveTowards(Vector2 from, Vector2 to, float step)
    {
        var d = to - from;
        return d.Length() <= step ? to : from + Vector2.Normalize(d) * step;
    }

    [Fact]
    public void a_growing_bounce_moves_speed_units_along_the_diagonal_and_returns_twice_as_fast()
    {
        var (f, bounce) = Started();
        using var _ = f;
        bounce.setDefaultScale(Vector2.One);
        bounce.bounceIn(true, true);
        // 5 units a second along the diagonal: each axis about 3.54 a second, 0.0707 a frame.
        Assert.Equal(0.0707f, bounce.SceneObject.Rect.LocalScale.X, 3);
        var path = RunToEnd(f, bounce);
        // Both samples lie on the way back, clear of the turn: from (2, 2) to (1, 1) is about 1.41
        // units, some seven frames at 10 × 0.02 = 0.2 a frame.
        int peak = path.FindIndex(s => s.X >= 2f - 1e-4f);
        Vector2 a = path[peak + 2].Xy(), b = path[peak + 3].Xy();
        Assert.Equal(0.2f, Vector2.Distance(a, b), 4);
    }

    [Fact]
    public void bounceIn_during_a_bounce_out_abandons_it_and_restarts_from_the_start_scale()
    {
        var (f, bounce) = Started();
        using var _ = f;
        bounce.bounceOut(false, false);
        f.Step(3);
        // The scale jumps to zero before the step, whatever the shrinking had reached. The object
        // must still be active at the end, so the abandoned bounce out may not hide it later.
        bounce.bounceIn(true, false);
        UiAssert.Near(VectorMoveTowards(Vector2.Zero, D, 10f * UiFixture.Dt), bounce.SceneObject.Rect.LocalScale.Xy(), 1e-5f);
        RunToEnd(f, bounce);
        Assert.True(bounce.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(D, 0f), bounce.SceneObject.Rect.LocalScale);
    }

    [Fact]
    public void bounceOut_during_a_bounce_in_starts_from_the_scale_reached()
    {
        var (f, bounce) = Started();
        using var _ = f;
        bounce.bounceIn(true, false);
        f.Step(2);
        Vector2 reached = bounce.SceneObject.Rect.LocalScale.Xy();
        // Three steps of 0.2 have brought the scale 0.6 along D; the bounce out goes on from there
        // to 0.8, with no jump to the rest scale first.
        bounce.bounceOut(true, false);
        UiAssert.Near(VectorMoveTowards(reached, 2f * D, 10f * UiFixture.Dt), bounce.SceneObject.Rect.LocalScale.Xy(), 1e-5f);
    }

    [Fact]
    public void stopAnimation_restores_the_rest_scale_during_and_after_a_bounce_out_without_showing_or_hiding()
    {
        var (f, bounce) = Started();
        using var _ = f;
        bounce.bounceOut(true, true);
        f.Step(3);
        bounce.stopAnimation();
        Assert.Equal(new Vector3(D, 0f), bounce.SceneObject.Rect.LocalScale);
        Assert.False(bounce.isPlaying());
        // Far longer than the stopped play would have lasted, so a bounce that was still running
        // would have hidden the object by now.
        f.Step(100);
        Assert.True(bounce.SceneObject.ActiveSelf);

        bounce.bounceOut(false, false);
        RunToEnd(f, bounce);
        Assert.False(bounce.SceneObject.ActiveSelf);
        bounce.stopAnimation();
        Assert.False(bounce.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(D, 0f), bounce.SceneObject.Rect.LocalScale);
    }

    [Fact]
    public void deactivation_during_a_bounce_leaves_the_scale_and_ends_playing()
    {
        var (f, bounce) = Started();
        using var _ = f;
        bounce.bounceIn(false, true);
        f.Step(4);
        Vector3 stood = bounce.SceneObject.Rect.LocalScale;
        bounce.SceneObject.SetActive(false);
        Assert.False(bounce.isPlaying());
        // Activating the object again must not resume the play, which was still on its first leg
        // after these few frames.
        bounce.SceneObject.SetActive(true);
        f.Step(10);
        Assert.Equal(stood, bounce.SceneObject.Rect.LocalScale);
    }

    [Fact]
    public void with_no_rest_scale_a_bounce_in_ends_in_its_first_step_at_zero()
    {
        using var f = new UiFixture();
        var bounce = f.Bare<BounceAnimation>("Star");
        f.Start();
        f.Step();
        // Start, overshoot and end are multiples of the rest scale, so with none set they are all
        // zero and the play is over before the call returns.
        bounce.bounceIn(false, true);
        Assert.False(bounce.isPlaying());
        Assert.Equal(Vector3.Zero, bounce.SceneObject.Rect.LocalScale);
    }
}
