/*
 * Checks on which frame a routine resumes after each kind of wait, what ends it, and how its
 * handle is reused. Most tests start Steps or another small iterator on a Probe, advance the
 * harness, and read the journal, where each step leaves its number and frame. The body runs up to
 * its first wait inside StartRoutine, so step0 carries the frame of the start call. ScriptedSteps
 * does the same work without an iterator and must leave the same journal.
 */
using System.Collections;
using Halaman.Engine.Hosting;
using Halaman.Engine.Routines;
using Halaman.Engine.Scenes;
using Halaman.Engine.Tests.Scenes;

namespace Halaman.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// The caller owns the harness and must dispose it, which the tests do with a using block
    /// around their work.
    /// </summary>
    private static (Harness, Probe) Start(float dt = 0.1f)
    {
        var h = new Harness(dt);
        var p = h.StartWith<Probe>();
        return (h, p);
    }

    /// <summary>
    /// Calling this runs nothing yet, as with any iterator; step0 is written when the routine first
    /// advances it. Step n is written once the nth wait is over, so two waits give three entries.
    /// </summary>
    private static IEnumerator Steps(Probe p, params object?[] waits)
    {
        int i = 0;
        p.Journal.Add($"step{i}@{p.Scene.Runtime!.Time.Frame}");
        foreach (var w in waits)
        {
            yield return w;
            i++;
            p.Journal.Add($"step{i}@{p.Scene.Runtime!.Time.Frame}");
        }
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_a_frame_wait_resumes_on_the_next_frame()
    {
        var (h, p) = Start();
        using (h)
        {
            // Drops what the probe wrote while the scene started, so the exact comparison below
            // sees only the routine.
            p.Journal.Clear();
            p.StartRoutine(Steps(p, null, Wait.Frame));
            Assert.Equal(new[] { "step0@0" }, p.Journal);
            h.Step();
            h.Step();
            h.Step();
            Assert.Equal(new[] { "step0@0", "step1@1", "step2@2" }, p.Journal.Where(l => l.StartsWith("step")));
        }
    }

    [Theory]
    [InlineData(0.1f, 0.3f, 3)]   // 0.1 + 0.1 + 0.1 sums to a hair under 0.3 in floating point, still counts
    [InlineData(0.1f, 0.25f, 3)]  // first frame at least 0.25 s later
    [InlineData(1f / 60f, 5f, 300)]
    [InlineData(0.5f, 0f, 1)]     // a zero wait still waits for the next frame
    public void A_seconds_wait_resumes_on_the_first_frame_at_least_that_long_after_it_began(float dt, float seconds, int framesLater)
    {
        var (h, p) = Start(dt);
        using (h)
        {
            // Starts the wait on frame 2 rather than 0, so it must be measured from its own
            // beginning: 0.25 s at 0.1 s per frame ends on frame 5.
            h.Step(2);
            long began = h.Runtime.Time.Frame;
            p.Journal.Clear();
            p.StartRoutine(Steps(p, Wait.Seconds(seconds)));
            // Stops one frame short to prove that the wait does not end early; for the zero wait
            // this is no frame at all.
            h.Step(framesLater - 1);
            Assert.DoesNotContain(p.Journal, l => l.StartsWith("step1"));
            h.Step();
            Assert.Contains($"step1@{began + framesLater}", p.Journal);
        }
    }

    [Fact]
    public void Routines_resume_after_every_frame_steps_and_frame_waits_before_seconds_waits()
    {
        var (h, p) = Start(0.1f);
        using (h)
        {
            h.Step();
            p.StartRoutine(Steps(p, Wait.Seconds(0.1f)));
            p.StartRoutine(Steps(p, Wait.Frame));
            // Both step0 entries are already written and are removed here, leaving only what
            // happens in frame 2, when both waits are due.
            p.Journal.Clear();
            h.Step();
            Assert.Equal(new[] { "p.frame@2", "step1@2", "step1@2" }, p.Journal);
        }
    }

    [Fact]
    public void Stopping_all_routines_from_inside_one_ends_them_all()
    {
        var (h, p) = Start();
        using (h)
        {
            IEnumerator Stopper()
            {
                yield return null;
                // Stopping does not interrupt the step in progress: the line after it still runs,
                // and the routine is simply not resumed from its next yield.
                p.StopAllRoutines();
                p.Journal.Add("after-stop");
                yield return null;
                p.Journal.Add("never");
            }
            // Started before the stopper, it may still take step1 in frame 1, but the stop in that
            // frame keeps it from step2.
            var other = p.StartRoutine(Steps(p, null, null, null))!;
            var stopper = p.StartRoutine(Stopper())!;
            h.Step(3);
            Assert.False(other.IsRunning);
            Assert.False(stopper.IsRunning);
            Assert.Contains("after-stop", p.Journal);
            Assert.DoesNotContain("never", p.Journal);
            Assert.DoesNotContain(p.Journal, l => l.StartsWith("step2"));
            Assert.Equal(0, h.Runtime.Routines.Count);
        }
    }

    [Fact]
    public void Deactivation_ends_routines_of_the_object_and_its_children_for_good_while_delayed_calls_still_fire()
    {
        using var h = new Harness(0.1f);
        var scene = Harness.NewScene();
        var parent = scene.CreateObject("Parent");
        var child = scene.CreateObject("Child", parent);
        var journal = new List<string>();
        var pp = new Probe { Journal = journal, Tag = "p" };
        var cp = new Probe { Journal = journal, Tag = "c" };
        parent.AddComponent(pp);
        child.AddComponent(cp);
        h.Start(scene);
        pp.StartRoutine(Steps(pp, null, null, null));
        cp.StartRoutine(Steps(cp, Wait.Seconds(0.2f), null));
        cp.Schedule(nameof(Probe.Ping), 0.3f);
        // Only the parent is switched off; the child's routine must end as well, although it is in
        // the middle of a seconds wait.
        parent.SetActive(false);
        h.Step(2);
        parent.SetActive(true);
        h.Step(3);
        // One entry per routine, both from the start calls: switching the parent on again neither
        // resumes nor restarts them.
        Assert.Equal(2, journal.Count(l => l.StartsWith("step0")));
        Assert.DoesNotContain(journal, l => l.StartsWith("step1"));
        // 0.3 s from frame 0 is frame 3, so the two frames spent inactive count towards the delay.
        Assert.Contains("c.ping@3", journal);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_starts_nothing_and_warns()
    {
        using var h = new Harness(0.1f);
        var scene = Harness.NewScene();
        var o = scene.CreateObject("Sleeping", active: false);
        var p = o.AddComponent<Probe>();
        h.Start(scene);
        Assert.Null(p.StartRoutine(Steps(p, Wait.Frame)));
        // Not even step0 is written, so the body was never advanced.
        Assert.Empty(p.Journal);
        Assert.Contains(h.Log, l => l.Contains("Sleeping") && l.Contains("inactive"));
    }

    [Fact]
    public void A_routine_can_start_another_and_wait_for_it_to_end()
    {
        var (h, p) = Start();
        using (h)
        {
            IEnumerator Outer()
            {
                p.Journal.Add("outer-begin");
                // The inner routine takes its first step inside this call, which puts step0 on
                // frame 0. It ends on frame 2, and the outer one resumes a frame later, on frame
                // 3.
                yield return p.StartRoutine(Steps(p, null, null));
                p.Journal.Add($"outer-end@{h.Runtime.Time.Frame}");
            }
            p.Journal.Clear();
            p.StartRoutine(Outer());
            h.Step(4);
            Assert.Equal(new[] { "outer-begin", "step0@0", "step1@1", "step2@2", "outer-end@3" },
                p.Journal.Where(l => !l.StartsWith("p.")));
        }
    }

    [Fact]
    public void A_routine_started_again_through_its_handle_is_reused_and_runs_like_a_new_one()
    {
        using var h = new Harness(0.1f);
        var r = h.StartWith<Restarter>();
        r.Run(Frames(1));
        var first = r.Handle;
        h.Step(2);                                  // ended and compacted
        Assert.False(first!.IsRunning);

        r.Run(Frames(2));
        // The ended routine's object is used again, so a kept reference to it reports as running
        // once more.
        Assert.Same(first, r.Handle);
        Assert.True(first.IsRunning);
        h.Step();
        Assert.True(first.IsRunning);
        h.Step();
        Assert.False(first.IsRunning);

        // Stopped and started again in one frame, before the runner drops it: reused as well, and
        // it steps once a frame like a new one.
        r.Run(Frames(2));
        var running = r.Handle!;
        r.StopAllRoutines();
        r.Run(Frames(2));
        Assert.Same(running, r.Handle);
        // The stopped entry had not been dropped yet, so the restart must not add a second one.
        // Entered twice, the body would advance twice a frame and be over after one step instead
        // of two.
        Assert.Equal(1, h.Runtime.Routines.Count);
        h.Step();
        Assert.True(running.IsRunning);
        h.Step();
        Assert.False(running.IsRunning);
        Assert.Equal(0, h.Runtime.Routines.Count);
    }

    /// <summary>
    /// Each name stands for one wait, in order; WaitOf turns it into the object to yield.
    /// </summary>
    public static TheoryData<string> WaitMixes => new() { "frame", "null,seconds,frame", "seconds,nested,null", "nested,nested" };

    [Theory]
    [MemberData(nameof(WaitMixes))]
    public void A_hand_written_body_resumes_on_the_same_frames_as_the_iterator_yielding_the_same_waits(string mix)
    {
        // Builds a fresh harness and fresh waits for each form, as a nested iterator can be used
        // up only once.
        List<string> Run(bool handWritten)
        {
            var (h, p) = Start(0.1f);
            using (h)
            {
                var names = mix.Split(',');
                object? WaitOf(int i) => names[i] switch
                {
                    "frame" => Wait.Frame,
                    "seconds" => Wait.Seconds(0.25f),
                    "nested" => Steps(p, null, null),
                    _ => null,
                };
                var waits = new object?[names.Length];
                for (int i = 0; i < waits.Length; i++)
                    waits[i] = WaitOf(i);
                p.Journal.Clear();
                var routine = p.StartRoutine(handWritten ? new ScriptedSteps(p, waits) : Steps(p, waits));
                // The limit of 12 frames keeps a body that never ends from looping forever; the
                // assertion after it then fails.
                for (int f = 0; f < 12 && routine!.IsRunning; f++)
                    h.Step();
                Assert.False(routine!.IsRunning);
                return p.Journal.Where(l => !l.StartsWith("p.")).ToList();
            }
        }

        Assert.Equal(Run(handWritten: false), Run(handWritten: true));
    }

    /// <summary>The iterator of <see cref="Steps"/>, written out by hand.</summary>
    private sealed class ScriptedSteps(Probe p, object?[] waits) : RoutineSteps
    {
        /// <summary>
        /// Both the number of the step to journal and the index of the wait that follows it.
        /// </summary>
        private int i;

        // The engine's tests see its internals, so the override keeps the internal access too.
        protected internal override bool Step()
        {
            p.Journal.Add($"step{i}@{p.Scene.Runtime!.Time.Frame}");
            // Tested after the entry is written, so the last step is journalled too: with two
            // waits, the third call writes step2 and ends.
            if (i == waits.Length)
                return false;
            // Takes the place of yield return: the runner reads the wait from here once Step has
            // returned true.
            Waiting = waits[i++];
            return true;
        }
    }

    /// <summary>
    /// The start call uses up the first advance, so the routine ends on the nth step after it.
    /// </summary>
    private static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++)
            yield return null;
    }

    internal sealed class Restarter : Component
    {
        public Routine? Handle;

        /// <summary>
        /// The handle goes in by reference, so StartRoutine can find the earlier routine in it and
        /// leave the current one there.
        /// </summary>
        public void Run(IEnumerator body) => StartRoutine(body, ref Handle);
    }
}
