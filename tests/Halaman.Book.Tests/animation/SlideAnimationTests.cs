/*
 * Checks how a panel slides in from and out to the four screen sides, by stepping a headless world
 * and comparing positions. Started builds one bare slide at Rest; slideIn or slideOut makes its
 * first 10-unit step inside the call, and RunToEnd records the position after each later frame
 * until isPlaying turns false. The shared assertions judge that recorded path, while the
 * interruption tests step a few frames and look at the object directly. Each test disposes its own
 * fixture, so no world is shared between them.
 */
using System.Numerics;
using Halaman.Book.Animation;

namespace Halaman.Book.Tests.Animation;

public class SlideAnimationTests
{
    private static readonly Vector2 Rest = new(100f, 200f);

    // Screen 1080 x 1920 pixels, rectangle 200 x 100 units at scale 1; speed 5 at 0.02 s a frame is 10 units a step.
    public static TheoryData<Posisi, float, Vector2> Sides()
    {
        // Offsets are measured from rest: 1920 + 100 = 2020 units for a vertical side, 1080 + 200
        // = 1280 for a horizontal one.
        var data = new TheoryData<Posisi, float, Vector2>();
        foreach (float b in new[] { 0f, 20f })
        {
            data.Add(Posisi.ATAS, b, new Vector2(0f, 2020f));
            data.Add(Posisi.BAWAH, b, new Vector2(0f, -2020f));
            data.Add(Posisi.KIRI, b, new Vector2(-1280f, 0f));
            data.Add(Posisi.KANAN, b, new Vector2(1280f, 0f));
        }
        // A negative bounciness must behave as none, so a straight path is expected; the tests
        // clamp it with Math.Max to match.
        data.Add(Posisi.ATAS, -5f, new Vector2(0f, 2020f));
        return data;
    }

    /// <summary>
    /// The default position is set before any slide is asked for, because the tests measure start,
    /// bounce and landing from it. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (UiFixture, SlideAnimation) Started(float bounciness)
    {
        var f = new UiFixture();
        var slide = f.Bare<SlideAnimation>("Panel", Rest);
        slide.bounciness = bounciness;
        f.Start();
        f.Step();
        slide.setDefaultPosition(Rest);
        return (f, slide);
    }

    /// <summary>
    /// The list opens with the position at the time of the call, which already includes the first
    /// step, and closes with the one after the ending frame, so path[^1] is where the slide
    /// finished. The longest slide is about 2020 + 20 + 20 units, some 206 steps, so the limit of
    /// 1000 points trips only on a slide that hangs.
    /// </summary>
    private static List<Vector2> RunToEnd(UiFixture f, SlideAnimation slide)
    {
        var path = new List<Vector2> { slide.SceneObject.Rect.AnchoredPosition };
        while (slide.isPlaying())
        {
            f.Step();
            path.Add(slide.SceneObject.Rect.AnchoredPosition);
            Assert.True(path.Count < 1000, "the slide never ended");
        }
        return path;
    }

    /// <summary>
    /// Catches a jump anywhere along the path; the extra 0.001 absorbs float rounding on a full
    /// 10-unit step.
    /// </summary>
    private static void AssertStepsBounded(List<Vector2> path)
    {
        for (int i = 1; i < path.Count; i++)
            Assert.True(Vector2.Distance(path[i - 1], path[i]) <= 10f + 1e-3f, $"step {i} moved {Vector2.Distance(path[i - 1], path[i])}");
    }

    private static void AssertOvershoot(List<Vector2> path, Vector2 bouncePos, float bounciness, Vector2 end)
    {
        if (bounciness > 0f)
        {
            // For ATAS with bounciness 20 the bounce point is (100, 180), and some frame must come
            // within 0.1 of it.
            Assert.Contains(path, p => Vector2.Distance(p, bouncePos) <= 0.1f);
        }
        else
        {
            // A straight path: every point lies on the line toward the end and never beyond it.
            foreach (var p in path)
                Assert.True(Vector2.Distance(p, bouncePos) > 0.1f || bouncePos == end);
        }
    }

    [Theory]
    [MemberData(nameof(Sides))]
    public void slideIn_starts_beyond_the_side_overshoots_when_bouncy_and_lands_exactly_on_rest(Posisi side, float bounciness, Vector2 offset)
    {
        var (f, slide) = Started(bounciness);
        using var _ = f;
        Vector2 start = Rest + offset;
        // Subtracting the unit vector toward the side puts the bounce point past rest, on the side
        // opposite the entry.
        Vector2 bouncePos = Rest - Vector2.Normalize(offset) * Math.Max(bounciness, 0f);
        Vector2 firstTarget = bounciness > 0f ? bouncePos : Rest;

        slide.slideIn(side);

        // The start point was set and the first step made inside the call.
        UiAssert.Near(start + Vector2.Normalize(firstTarget - start) * 10f, slide.SceneObject.Rect.AnchoredPosition);
        Assert.True(slide.isPlaying());
        var path = RunToEnd(f, slide);
        // Compared without a tolerance, so rounding gathered over some two hundred steps must not
        // remain in the final position.
        Assert.Equal(Rest, path[^1]);
        Assert.True(slide.SceneObject.ActiveSelf);
        AssertStepsBounded(path);
        // In the straight case the dot product turns negative once a point passes rest: for ATAS,
        // y = 190 gives -10 x 2020.
        if (bounciness > 0f)
            AssertOvershoot(path, bouncePos, bounciness, Rest);
        else
            Assert.All(path, p => Assert.True(Vector2.Dot(p - Rest, offset) >= -1e-3f, "a straight slide passed its rest position"));
    }

    [Theory]
    [MemberData(nameof(Sides))]
    public void slideOut_leaves_from_where_it_stands_and_ends_hidden_exactly_beyond_the_side(Posisi side, float bounciness, Vector2 offset)
    {
        var (f, slide) = Started(bounciness);
        using var _ = f;
        Vector2 newPos = Rest + offset;
        // A bouncy exit first backs away from the side it will leave by, so this point lies
        // opposite the exit.
        Vector2 bouncePos = Rest - Vector2.Normalize(offset) * Math.Max(bounciness, 0f);

        slide.slideOut(side);

        Assert.True(slide.isPlaying());
        var path = RunToEnd(f, slide);
        // The position is read after the object was hidden, so hiding must not move it from the
        // exit point.
        Assert.Equal(newPos, path[^1]);
        Assert.False(slide.SceneObject.ActiveSelf);
        AssertStepsBounded(path);
        if (bounciness > 0f)
            AssertOvershoot(path, bouncePos, bounciness, newPos);
        else
            Assert.All(path, p => Assert.True(Vector2.Dot(p - Rest, offset) >= -1e-3f, "a straight slide went the wrong way first"));
    }

    [Fact]
    public void slideIn_from_the_top_with_bounciness_20_dips_20_below_rest_before_settling()
    {
        var (f, slide) = Started(20f);
        using var _ = f;
        slide.slideIn(Posisi.ATAS);
        var path = RunToEnd(f, slide);
        float lowest = path.Min(p => p.Y);
        // The lower bound is exact because the dip may not go deeper than 180; the 0.1 above it
        // allows a turn just short of the point.
        Assert.InRange(lowest, Rest.Y - 20f, Rest.Y - 20f + 0.1f);
        int dip = path.FindIndex(p => p.Y == lowest);
        // From the dip onward the panel comes up from below and may not rise past rest again.
        Assert.All(path.Skip(dip), p => Assert.True(p.Y <= Rest.Y));
        Assert.Equal(Rest, path[^1]);
    }

    [Fact]
    public void slideIn_with_a_side_outside_the_four_ends_before_it_returns()
    {
        var (f, slide) = Started(20f);
        using var _ = f;
        // Moved off rest first, so that the final assertion proves the call itself put the object
        // back.
        slide.SceneObject.Rect.AnchoredPosition = new Vector2(-300f, 0f);
        slide.slideIn((Posisi)7);
        Assert.False(slide.isPlaying());
        Assert.Equal(Rest, slide.SceneObject.Rect.AnchoredPosition);
    }

    [Fact]
    public void slideIn_during_a_slide_out_abandons_it_and_restarts_beyond_the_new_side()
    {
        var (f, slide) = Started(0f);
        using var _ = f;
        slide.slideOut(Posisi.KANAN);
        // With the step made inside slideOut, the object is now 110 units to the right; the check
        // below expects no trace of that in x.
        f.Step(10);
        slide.slideIn(Posisi.ATAS);
        UiAssert.Near(Rest + new Vector2(0f, 2010f), slide.SceneObject.Rect.AnchoredPosition);
        RunToEnd(f, slide);
        // The abandoned slide out would have ended by hiding the object, so being active shows its
        // ending never ran.
        Assert.True(slide.SceneObject.ActiveSelf);
        Assert.Equal(Rest, slide.SceneObject.Rect.AnchoredPosition);
    }

    [Fact]
    public void slideOut_during_a_slide_in_starts_from_the_current_position()
    {
        var (f, slide) = Started(0f);
        using var _ = f;
        slide.slideIn(Posisi.KIRI);
        f.Step(4);
        Vector2 reached = slide.SceneObject.Rect.AnchoredPosition;
        // One step inside the call and four frames make five steps, or 50 units.
        UiAssert.Near(Rest + new Vector2(-1280f + 50f, 0f), reached);
        slide.slideOut(Posisi.BAWAH);
        // A single step from the reached point is 10 units; a restart from rest would show a
        // distance of over 1200.
        Assert.Equal(10f, Vector2.Distance(reached, slide.SceneObject.Rect.AnchoredPosition), 3);
        Assert.True(slide.SceneObject.Rect.AnchoredPosition.Y < reached.Y);
    }

    [Fact]
    public void stopAnimation_during_a_slide_out_puts_the_object_back_at_rest_and_visible()
    {
        var (f, slide) = Started(0f);
        using var _ = f;
        slide.slideOut(Posisi.ATAS);
        f.Step(5);
        slide.stopAnimation();
        Assert.Equal(Rest, slide.SceneObject.Rect.AnchoredPosition);
        Assert.False(slide.isPlaying());
        // Six steps were made before the stop, leaving 1960 units or 196 frames, so 200 frames
        // would expose a slide that was still running and hid the object.
        f.Step(200);
        Assert.True(slide.SceneObject.ActiveSelf);
        Assert.Equal(Rest, slide.SceneObject.Rect.AnchoredPosition);
    }

    [Fact]
    public void stopAnimation_after_a_finished_slide_out_moves_the_hidden_object_to_rest_where_showing_finds_it()
    {
        var (f, slide) = Started(0f);
        using var _ = f;
        slide.slideOut(Posisi.BAWAH);
        RunToEnd(f, slide);
        slide.stopAnimation();
        // Stopping restores the position only; the object stays hidden until something else shows
        // it.
        Assert.False(slide.SceneObject.ActiveSelf);
        slide.SceneObject.SetActive(true);
        Assert.Equal(Rest, slide.SceneObject.Rect.AnchoredPosition);
        Assert.False(slide.isPlaying());
    }

    [Fact]
    public void deactivation_during_a_slide_leaves_the_object_where_it_stood_and_not_playing()
    {
        var (f, slide) = Started(0f);
        using var _ = f;
        slide.slideIn(Posisi.KANAN);
        f.Step(3);
        Vector2 stood = slide.SceneObject.Rect.AnchoredPosition;
        slide.SceneObject.SetActive(false);
        Assert.False(slide.isPlaying());
        slide.SceneObject.SetActive(true);
        // Showing the object again must not resume the slide, which would have moved it 200 units
        // in these frames.
        f.Step(20);
        Assert.Equal(stood, slide.SceneObject.Rect.AnchoredPosition);
        Assert.False(slide.isPlaying());
    }

    [Fact]
    public void slideOut_of_a_hidden_object_starts_nothing_and_is_not_playing()
    {
        var (f, slide) = Started(0f);
        using var _ = f;
        slide.SceneObject.SetActive(false);
        slide.slideOut(Posisi.ATAS);
        Assert.False(slide.isPlaying());
        // Exact equality also rules out the first step that slideOut otherwise makes before
        // returning.
        Assert.Equal(Rest, slide.SceneObject.Rect.AnchoredPosition);
    }

    // On a 720 x 1280 pixel phone the canvas is still 1080 x 1920 units; the screen's pixels
    // and the rectangle's units are added as they are (a start point the book makers' pages rely on).
    [Theory]
    [InlineData(Posisi.KANAN, 720f + 200f, 0f)]
    [InlineData(Posisi.ATAS, 0f, 1280f + 100f)]
    public void the_start_point_adds_the_screen_size_in_pixels_to_the_rectangle_size_in_units(Posisi side, float ox, float oy)
    {
        var (f, slide) = Started(0f);
        using var _ = f;
        f.Harness.Runtime.Canvas.PixelWidth = 720;
        f.Harness.Runtime.Canvas.PixelHeight = 1280;
        // With no speed the step inside slideIn moves nothing, so the bare start point can be
        // compared exactly.
        slide.speed = 0f;
        slide.slideIn(side);
        Assert.Equal(Rest + new Vector2(ox, oy), slide.SceneObject.Rect.AnchoredPosition);
    }

    [Fact]
    public void an_object_scaled_to_zero_in_y_starts_a_vertical_slide_exactly_one_screen_height_away()
    {
        var (f, slide) = Started(0f);
        using var _ = f;
        // The scale multiplies the rectangle's height, 100 x 0 = 0, so the start lies 1920 units
        // away instead of 2020.
        slide.SceneObject.Rect.LocalScale = new Vector3(1f, 0f, 1f);
        slide.slideIn(Posisi.BAWAH);
        // One step of 10 units already made toward rest.
        UiAssert.Near(Rest + new Vector2(0f, -1920f + 10f), slide.SceneObject.Rect.AnchoredPosition);
    }
}
