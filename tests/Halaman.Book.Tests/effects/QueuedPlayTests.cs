/*
 * Checks plays that are queued on another object's motion: when they start, what releases them and
 * what the waiting object looks like meanwhile. A play given a second CanvasAnimation does not run
 * at once; it waits until that animation has been seen moving and then at rest. Pair sets up two
 * objects, A usually being the one waited for and B the one waiting, and the tests step frames
 * while watching isQueueing and isPlaying on both.
 */
using System.Numerics;
using Halaman.Book.Animation;
using Halaman.Book.Effects;
using Halaman.Book.Tests.Animation;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Tests.Effects;

public class QueuedPlayTests
{
    private static readonly Vector2 RestA = new(-200f, 0f);
    private static readonly Vector2 RestB = new(200f, 0f);

    /// <summary>
    /// Two objects side by side on one fixture, already started and stepped once, so that a test
    /// can give its first play straight away. Disposing the pair disposes the fixture.
    /// </summary>
    private sealed class Pair : IDisposable
    {
        public readonly UiFixture F = new();
        public readonly SceneObject A, B;
        public readonly CanvasAnimation CaA, CaB;

        /// <summary>
        /// configureB runs when B already has its animation components, so it can set their fields,
        /// and before the scene starts.
        /// </summary>
        public Pair(Action<SceneObject>? configureB = null)
        {
            A = F.Ui("A", RestA);
            B = F.Ui("B", RestB, configureB);
            F.Start();
            F.Step();
            CaA = A.GetComponent<CanvasAnimation>()!;
            CaB = B.GetComponent<CanvasAnimation>()!;
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>Steps until <paramref name="waiting"/> plays, returning how many frames after <paramref name="other"/> came to rest.</summary>
    private static int FramesFromRestToPlay(UiFixture f, CanvasAnimation other, CanvasAnimation waiting)
    {
        // Stays at -1 until the other object is seen at rest, and then keeps the first such frame.
        int restFrame = -1;
        for (int frame = 0; frame < 2000; frame++)
        {
            // Checked before the waiting object, so a play that starts in the very frame the other
            // comes to rest counts as 0 frames and not as too early. Rest at frame 40 and play at
            // frame 41 gives 1.
            if (restFrame < 0 && !other.isPlaying())
                restFrame = frame;
            if (waiting.isPlaying())
            {
                Assert.True(restFrame >= 0, "the queued play started before the other object came to rest");
                return frame - restFrame;
            }
            f.Step();
        }
        // The frame limit turns a queue that is never released into a failure instead of an
        // endless loop.
        throw new Xunit.Sdk.XunitException("the queued play never started");
    }

    [Fact]
    public void a_queued_slide_waits_for_a_running_slide_and_plays_when_it_is_seen_at_rest()
    {
        using var p = new Pair();
        p.CaA.slideIn(Posisi.ATAS);
        p.CaB.slideIn(Posisi.KIRI, p.CaA);
        Assert.True(p.CaB.isQueueing());
        // Queueing leaves B where it is; only the start of the slide moves it off to the left.
        Assert.Equal(RestB, p.B.Rect.AnchoredPosition);
        Assert.InRange(FramesFromRestToPlay(p.F, p.CaA, p.CaB), 0, 1);
        Assert.False(p.CaB.isQueueing());
        Assert.True(p.B.Rect.AnchoredPosition.X < -1000f);
    }

    [Fact]
    public void when_the_other_has_already_finished_the_queue_waits_for_its_next_motion_too()
    {
        using var p = new Pair();
        p.CaB.bounceOut(true, false, p.CaA);
        // A has not moved at all, and being at rest is not enough: the queue needs to see a motion
        // end, so 100 idle frames leave it waiting.
        p.F.Step(100);
        Assert.False(p.CaB.isPlaying());
        Assert.True(p.CaB.isQueueing());
        p.CaA.moveToSet(new Vector2(0f, 50f));
        Assert.InRange(FramesFromRestToPlay(p.F, p.CaA, p.CaB), 0, 1);
        Assert.False(p.CaB.isQueueing());
    }

    [Fact]
    public void an_other_that_only_swings_and_fades_never_releases_the_queue()
    {
        using var p = new Pair();
        // Swinging and fading do not count as motions for the queue, so B has nothing to wait out
        // and stays queued.
        p.CaA.swing(SwingDirection.HORIZONTAL);
        p.CaA.autoFade();
        p.CaB.moveToDefault(p.CaA);
        p.F.Step(300);
        Assert.True(p.CaB.isQueueing());
        Assert.False(p.CaB.isPlaying());
    }

    [Fact]
    public void entering_plays_keep_the_object_invisible_until_their_turn_the_rest_show_it_at_once()
    {
        using var p = new Pair();
        // Hiding and showing B sets its opacity to 0 again, the state the entering plays must
        // hold.
        p.B.SetActive(false);
        p.B.SetActive(true);
        Assert.Equal(0f, p.B.EnsureGroup().Alpha);
        p.CaB.bounceIn(true, true, p.CaA);
        p.CaB.slideIn(Posisi.ATAS, p.CaA);
        p.CaB.autoFade(p.CaA);
        // Longer than the 50 frames in which the opacity would otherwise return. A never moves
        // here, so none of the three plays has begun.
        p.F.Step(75);
        Assert.Equal(0f, p.B.EnsureGroup().Alpha);

        // A bounce out needs a visible object to start from, so queueing it restores full opacity
        // at once, before its turn.
        p.CaB.bounceOut(false, false, p.CaA);
        Assert.Equal(1f, p.B.EnsureGroup().Alpha);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void a_queued_move_by_zero_or_by_nothing_moves_by_the_configured_distance(bool withZeroDistance)
    {
        // Vector2.Zero stands for no distance given, so both cases must use this one and end at
        // (200, -70).
        using var p = new Pair(o => o.GetComponent<MoveAnimation>()!.distance = new Vector2(0f, -70f));
        if (withZeroDistance)
            p.CaB.moveToSet(Vector2.Zero, p.CaA);
        else
            p.CaB.moveToSet(p.CaA);
        p.CaA.bounceIn(false, false);
        // Wait for the start first: B is not playing while it queues, so waiting only for the end
        // would return at once.
        p.F.StepUntil(() => p.CaB.isPlaying());
        p.F.StepUntil(() => !p.CaB.isPlaying());
        Assert.Equal(RestB + new Vector2(0f, -70f), p.B.Rect.AnchoredPosition);
    }

    [Fact]
    public void a_queued_move_by_a_distance_moves_by_that_distance()
    {
        using var p = new Pair(o => o.GetComponent<MoveAnimation>()!.distance = new Vector2(0f, -70f));
        p.CaB.moveToSet(new Vector2(25f, 0f), p.CaA);
        p.CaA.bounceIn(true, false);
        p.F.StepUntil(() => p.CaB.isPlaying());
        p.F.StepUntil(() => !p.CaB.isPlaying());
        // The given distance replaces the configured one and is not added to it: B ends at (225,
        // 0), not at (225, -70).
        Assert.Equal(RestB + new Vector2(25f, 0f), p.B.Rect.AnchoredPosition);
    }

    [Fact]
    public void stopAnimation_of_the_waiting_object_cancels_the_queued_play_and_leaves_queueing_set()
    {
        using var p = new Pair();
        p.CaA.slideIn(Posisi.BAWAH);
        p.CaB.bounceIn(true, false, p.CaA);
        p.F.Step(3);
        p.CaB.stopAnimation();
        p.F.StepUntil(() => !p.CaA.isPlaying());
        p.F.Step(60);
        Assert.False(p.CaB.isPlaying());
        // The flag is cleared by the queued play starting, not by its being cancelled, so a set
        // flag does not promise that a play will follow.
        Assert.True(p.CaB.isQueueing());
        Assert.Equal(new Vector3(1f, 1f, 0f), p.B.Rect.LocalScale);
    }

    [Fact]
    public void two_queued_plays_on_one_object_both_play_and_queueing_clears_after_both()
    {
        using var p = new Pair();
        p.CaA.moveToSet(new Vector2(0f, 60f));
        p.CaB.bounceIn(true, false, p.CaA);
        p.CaB.moveToSet(new Vector2(0f, 30f), p.CaA);
        p.F.StepUntil(() => !p.CaA.isPlaying());
        // Both plays are released by the same rest of A, so two frames are enough for the flag to
        // clear.
        p.F.Step(2);
        Assert.False(p.CaB.isQueueing());
        p.F.StepUntil(() => !p.CaB.isPlaying());
        Assert.Equal(new Vector3(1f, 1f, 0f), p.B.Rect.LocalScale);
        Assert.Equal(RestB + new Vector2(0f, 30f), p.B.Rect.AnchoredPosition);
    }

    [Fact]
    public void a_play_queued_on_itself_follows_its_own_running_motion()
    {
        using var p = new Pair();
        p.CaB.moveToSet(new Vector2(0f, 100f));
        p.CaB.moveToDefault(p.CaB);
        // The move has landed but the queue has not yet seen it at rest, so the flag is still set
        // in this frame.
        p.F.StepUntil(() => p.B.Rect.AnchoredPosition == RestB + new Vector2(0f, 100f));
        Assert.True(p.CaB.isQueueing());
        p.F.Step(2);
        Assert.False(p.CaB.isQueueing());
        p.F.StepUntil(() => !p.CaB.isPlaying());
        Assert.Equal(RestB, p.B.Rect.AnchoredPosition);
    }

    [Fact]
    public void a_play_queued_on_itself_with_nothing_running_waits_for_its_next_motion()
    {
        using var p = new Pair();
        p.CaB.slideOut(Posisi.KANAN, p.CaB);
        // The queued slide does not count as the motion it waits for, so B stays queued and shown.
        p.F.Step(100);
        Assert.True(p.CaB.isQueueing());
        Assert.True(p.B.ActiveSelf);
    }

    [Theory]
    [InlineData("bounce")]
    [InlineData("move")]
    public void hiding_the_other_object_mid_motion_releases_the_queue(string motion)
    {
        using var p = new Pair();
        if (motion == "bounce")
            p.CaA.bounceIn(true, true);
        else
            p.CaA.moveToSet(new Vector2(0f, 400f));
        p.CaB.bounceIn(false, false, p.CaA);
        // Gives the queue time to see A moving; hiding A then ends that motion, which counts as
        // coming to rest.
        p.F.Step(3);
        p.A.SetActive(false);
        Assert.False(p.CaA.isPlaying());
        p.F.Step(2);
        Assert.False(p.CaB.isQueueing());
        Assert.True(p.CaB.isPlaying());
    }
}
