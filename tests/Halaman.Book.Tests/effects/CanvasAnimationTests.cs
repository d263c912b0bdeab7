/*
 * Exercises CanvasAnimation, the component through which slides, bounces, swings, moves and fades
 * of one object are asked for. Most tests get a running object from Started, call a play, step
 * frames and compare position, scale, opacity or isPlaying. Times are counted in frames of 0.02
 * seconds, so 50 steps make one second. Settings have to be made in the configure callback, which
 * runs before the scene starts.
 */
using System.Numerics;
using Halaman.Book.Animation;
using Halaman.Book.Effects;
using Halaman.Book.Tests.Animation;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Tests.Effects;

public class CanvasAnimationTests
{
    /// <summary>
    /// Both coordinates differ from zero, so an object left at the origin cannot pass for one that
    /// returned to its rest position.
    /// </summary>
    private static readonly Vector2 Rest = new(120f, -80f);

    /// <summary>
    /// Builds the object at Rest and half scale, applies the test's settings, then starts the scene
    /// and steps one frame. The components already exist when configure runs. The caller owns the
    /// returned fixture and must dispose it.
    /// </summary>
    private static (UiFixture, SceneObject, CanvasAnimation) Started(Action<SceneObject>? configure = null)
    {
        var f = new UiFixture();
        var obj = f.Ui("Bird", Rest, o =>
        {
            o.Rect.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            configure?.Invoke(o);
        });
        f.Start();
        f.Step();
        return (f, obj, obj.GetComponent<CanvasAnimation>()!);
    }

    private static float Alpha(SceneObject o) => o.EnsureGroup().Alpha;

    /// <summary>
    /// The first flag decides the opacity at activation: the object's own 0.6 when set, otherwise
    /// 0. The second decides what follows a second later: the activation value is kept when set,
    /// otherwise it becomes 1.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, 1f)]
    [InlineData(true, false, 0.6f, 1f)]
    [InlineData(false, true, 0f, 0f)]
    [InlineData(true, true, 0.6f, 0.6f)]
    public void activation_sets_the_opacity_by_the_two_flags_and_returns_it_one_second_later(
        bool disableTransparent, bool keepTransparent, float atOnce, float afterOneSecond)
    {
        using var f = new UiFixture();
        var obj = f.Ui("Bird", Rest, o =>
        {
            o.EnsureGroup().Alpha = 0.6f;
            var ca = o.GetComponent<CanvasAnimation>()!;
            ca.disableTransparent = disableTransparent;
            ca.keepTransparent = keepTransparent;
        });
        f.Start();
        Assert.Equal(atOnce, Alpha(obj));
        // 49 frames are 0.98 seconds, so nothing may have changed yet; the fiftieth frame
        // completes the second.
        f.Step(49);
        Assert.Equal(atOnce, Alpha(obj));
        f.Step();
        Assert.Equal(afterOneSecond, Alpha(obj));
    }

    [Fact]
    public void the_rest_pose_is_read_once_at_creation_and_kept_through_later_showings()
    {
        var (f, obj, ca) = Started();
        using var _ = f;
        // The pose is altered while the object is hidden, so a second reading of it on showing
        // would make the stop return to (999, 999).
        obj.SetActive(false);
        obj.Rect.AnchoredPosition = new Vector2(999f, 999f);
        obj.Rect.LocalScale = new Vector3(3f, 3f, 3f);
        obj.SetActive(true);
        ca.slideIn(Posisi.KIRI);
        ca.bounceIn(true, true);
        f.Step(5);
        ca.stopAnimation();
        Assert.Equal(Rest, obj.Rect.AnchoredPosition);
        // The stop restores X and Y of the scale, but Z comes out as 0 although the object began
        // with 1.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), obj.Rect.LocalScale);
    }

    [Fact]
    public void an_object_that_starts_hidden_records_its_rest_pose_when_first_shown()
    {
        using var f = new UiFixture();
        var obj = f.Ui("Late", Vector2.Zero, active: false);
        f.Start();
        // Moved before its first showing, the object takes (10, 20) as its rest position. The move
        // of (0, 40) then ends at (10, 60), not at (0, 40) as it would from the position it was
        // created with.
        obj.Rect.AnchoredPosition = new Vector2(10f, 20f);
        obj.SetActive(true);
        var ca = obj.GetComponent<CanvasAnimation>()!;
        f.Step();
        ca.moveToSet(new Vector2(0f, 40f));
        f.StepUntil(() => !ca.isPlaying());
        Assert.Equal(new Vector2(10f, 60f), obj.Rect.AnchoredPosition);
    }

    /// <summary>
    /// Names understood by Play, listed for the theory below. autoFade is left out because it does
    /// not raise the opacity at once.
    /// </summary>
    public static TheoryData<string> RaisingPlays() => new()
    {
        "slideIn", "slideOut", "bounceIn", "bounceOut", "swing", "moveToSet", "moveToSet(distance)", "moveToDefault",
    };

    /// <summary>
    /// Turns a row's name into a call with fixed arguments. An unknown name throws, so a misspelt
    /// row fails instead of testing nothing.
    /// </summary>
    internal static void Play(CanvasAnimation ca, string play)
    {
        switch (play)
        {
            case "slideIn": ca.slideIn(Posisi.ATAS); break;
            case "slideOut": ca.slideOut(Posisi.BAWAH); break;
            case "bounceIn": ca.bounceIn(true, true); break;
            case "bounceOut": ca.bounceOut(false, false); break;
            case "swing": ca.swing(SwingDirection.HORIZONTAL); break;
            case "moveToSet": ca.moveToSet(); break;
            case "moveToSet(distance)": ca.moveToSet(new Vector2(0f, 300f)); break;
            case "moveToDefault": ca.moveToDefault(); break;
            case "autoFade": ca.autoFade(); break;
            default: throw new ArgumentException(play);
        }
    }

    [Theory]
    [MemberData(nameof(RaisingPlays))]
    public void every_play_but_autoFade_makes_a_kept_transparent_object_fully_opaque_at_once(string play)
    {
        var (f, obj, ca) = Started(o => o.GetComponent<CanvasAnimation>()!.keepTransparent = true);
        using var _ = f;
        // Checked first, so that the 1 below can only come from the play; no frame passes between
        // the two.
        Assert.Equal(0f, Alpha(obj));
        Play(ca, play);
        Assert.Equal(1f, Alpha(obj));
    }

    [Fact]
    public void autoFade_leaves_the_opacity_to_the_fade_routine()
    {
        var (f, obj, ca) = Started(o =>
        {
            o.GetComponent<CanvasAnimation>()!.keepTransparent = true;
            o.GetComponent<FadeAnimation>()!.speed = 1f;
        });
        using var _ = f;
        ca.autoFade();
        // The fade takes its first step within the call: speed 1 times a frame of 0.02 seconds
        // gives 0.02.
        Assert.Equal(0.02f, Alpha(obj), 5);
        Assert.False(ca.isPlaying());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void no_forced_stop_when_the_time_is_zero_or_less(float seconds)
    {
        var (f, obj, ca) = Started(o => o.GetComponent<CanvasAnimation>()!.forceStopAnimationAfterSecond = seconds);
        using var _ = f;
        ca.slideIn(Posisi.KANAN);
        ca.bounceIn(false, true);
        // The forced stop is scheduled under its method name, so this shows that neither the slide
        // nor the bounce armed it. Both then run to their natural end.
        Assert.False(ca.IsScheduled(nameof(CanvasAnimation.stopAnimation)));
        f.StepUntil(() => !ca.isPlaying());
        Assert.Equal(Rest, obj.Rect.AnchoredPosition);
    }

    [Fact]
    public void a_forced_stop_ends_an_unfinished_slide_at_rest_after_its_time()
    {
        var (f, obj, ca) = Started(o => o.GetComponent<CanvasAnimation>()!.forceStopAnimationAfterSecond = 0.5f);
        using var _ = f;
        ca.slideIn(Posisi.ATAS);
        // Half a second is 25 frames: the slide still plays after 24 and is stopped by the next.
        f.Step(24);
        Assert.True(ca.isPlaying());
        f.Step();
        Assert.False(ca.isPlaying());
        Assert.Equal(Rest, obj.Rect.AnchoredPosition);
    }

    [Fact]
    public void a_forced_stop_armed_by_an_earlier_slide_ends_a_later_one_still_running()
    {
        var (f, obj, ca) = Started(o => o.GetComponent<CanvasAnimation>()!.forceStopAnimationAfterSecond = 2f);
        using var _ = f;
        ca.slideIn(Posisi.ATAS);
        // The first slide arms the stop for 2 seconds, which is 100 frames. The second begins at
        // frame 50 and does not push that back: it still plays at frame 99 and is ended at frame
        // 100.
        f.Step(50);
        ca.slideIn(Posisi.BAWAH);
        f.Step(49);
        Assert.True(ca.isPlaying());
        f.Step();
        Assert.False(ca.isPlaying());
        Assert.Equal(Rest, obj.Rect.AnchoredPosition);
    }

    [Fact]
    public void swings_and_moves_never_arm_the_forced_stop()
    {
        var (f, obj, ca) = Started(o => o.GetComponent<CanvasAnimation>()!.forceStopAnimationAfterSecond = 0.1f);
        using var _ = f;
        ca.swing(SwingDirection.VERTICAL);
        ca.moveToSet(new Vector2(500f, 0f));
        ca.moveToDefault();
        Assert.False(ca.IsScheduled(nameof(CanvasAnimation.stopAnimation)));
    }

    /// <summary>
    /// The swing and the fade are left running first, to show that they do not count. Each later
    /// play is then waited out, so that the next true answer belongs to its own play.
    /// </summary>
    [Fact]
    public void isPlaying_counts_slides_bounces_and_moves_but_not_swings_or_fades()
    {
        var (f, obj, ca) = Started();
        using var _ = f;
        ca.swing(SwingDirection.TO_SCREEN);
        ca.autoFade();
        f.Step(5);
        Assert.False(ca.isPlaying());
        foreach (var play in new[] { "slideIn", "bounceIn", "moveToSet(distance)" })
        {
            Play(ca, play);
            Assert.True(ca.isPlaying(), play);
            f.StepUntil(() => !ca.isPlaying());
        }
    }

    /// <summary>
    /// A move survives the stop and ends at its target, so code that needs the object to stand
    /// still has to wait on isPlaying.
    /// </summary>
    [Fact]
    public void stopAnimation_does_not_stop_a_move_which_plays_on_to_its_target()
    {
        var (f, obj, ca) = Started();
        using var _ = f;
        ca.moveToSet(new Vector2(0f, 100f));
        f.Step(2);
        ca.stopAnimation();
        Assert.True(ca.isPlaying());
        f.StepUntil(() => !ca.isPlaying());
        Assert.Equal(Rest + new Vector2(0f, 100f), obj.Rect.AnchoredPosition);
    }

    [Fact]
    public void swing_beside_the_configured_swing_doubles_it_and_stopAnimation_ends_both()
    {
        var (f, obj, ca) = Started(o => o.GetComponent<SwingAnimation>()!.direction = SwingDirection.HORIZONTAL);
        using var _ = f;
        UiAssert.Near(Rest + new Vector2(-2f, 0f), obj.Rect.AnchoredPosition);
        // The configured swing has put the object 2 units to the left. With a second one beside it
        // the next frame brings 4 more instead of 2, hence -6.
        ca.swing(SwingDirection.HORIZONTAL);
        f.Step();
        UiAssert.Near(Rest + new Vector2(-6f, 0f), obj.Rect.AnchoredPosition);
        ca.stopAnimation();
        f.Step();
        Assert.Equal(Rest, obj.Rect.AnchoredPosition);
        // Ten further frames show that neither swing is still writing the position.
        f.Step(10);
        Assert.Equal(Rest, obj.Rect.AnchoredPosition);
    }

    /// <summary>
    /// Asking a hidden object to play is harmless: no exception, and isPlaying stays false, so a
    /// sequence waiting on it does not hang.
    /// </summary>
    [Theory]
    [InlineData("slideIn")]
    [InlineData("slideOut")]
    [InlineData("bounceIn")]
    [InlineData("bounceOut")]
    [InlineData("moveToSet(distance)")]
    public void a_play_asked_of_a_hidden_object_starts_nothing_and_does_not_count_as_playing(string play)
    {
        var (f, obj, ca) = Started();
        using var _ = f;
        obj.SetActive(false);
        Play(ca, play);
        Assert.False(ca.isPlaying());
    }
}
