/*
 * Checks which components are stepped in each frame, and in what order, while the tree changes
 * between or during frames. Tree order means an object's own components first, then its children,
 * then its next sibling. Two tests read the order from a journal shared by the probes, filtered by
 * frame number through FramesOf. The other two cover the advance step, once with a component that
 * throws and once with keyframe players that affect each other.
 */
using System.Numerics;
using Halaman.Engine.Animation;
using Halaman.Engine.Hosting;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.Tests.Scenes;

/// <summary>The every-frame and advance steps follow the tree as it changes, in tree order.</summary>
public class UpdateListTests
{
    private readonly List<string> journal = new();

    /// <summary>
    /// On a live scene the create and activate entries are written before the tag is set and land
    /// in the probe's own list. The tests here read only later entries, so this does not disturb
    /// them.
    /// </summary>
    private Probe Add(SceneObject o, string tag)
    {
        var p = o.AddComponent<Probe>();
        p.Journal = journal;
        p.Tag = tag;
        return p;
    }

    /// <summary>
    /// Picks the every-frame entries of one frame and keeps the tag before the first dot, so
    /// "a1.frame@3" gives "a1" for frame 3. Tags must therefore contain no dot.
    /// </summary>
    private List<string> FramesOf(long frame) =>
        journal.Where(l => l.EndsWith($".frame@{frame}", StringComparison.Ordinal)).Select(l => l[..l.IndexOf('.')]).ToList();

    [Fact]
    public void Every_frame_steps_keep_tree_order_through_hiding_showing_adding_moving_and_disabling()
    {
        using var h = new Harness(0.1f);
        var scene = Harness.NewScene();
        var a = scene.CreateObject("A");
        var b = scene.CreateObject("B");
        var c = scene.CreateObject("C");
        Add(a, "a");
        var pb = Add(b, "b");
        Add(c, "c");
        h.Start(scene);
        h.Step();
        Assert.Equal(["a", "b", "c"], FramesOf(1));

        b.SetActive(false);
        h.Step();
        Assert.Equal(["a", "c"], FramesOf(2));

        b.SetActive(true);
        Add(scene.CreateObject("A1", a), "a1");   // below A: after A's own, before B
        Add(a, "a2");                              // A's second component: after A's first
        h.Step();                                  // first frames this frame, then every-frame steps
        // a2 was added after a1 but comes before it, because both components of A go ahead of A's
        // children.
        Assert.Equal(["a", "a2", "a1", "b", "c"], FramesOf(3));

        c.SetParent(a);                            // C moves to the end of A's children
        pb.Enabled = false;
        h.Step();
        // C now follows A1 as the last child of A, and b is gone because its component is disabled
        // while its object stays shown.
        Assert.Equal(["a", "a2", "a1", "c"], FramesOf(4));

        // Many objects at once (past the point where the lists are rebuilt from the tree).
        var many = scene.CreateObject("Many", active: false);
        // The objects are added under a hidden parent, so all 40 join together when it is shown.
        for (int i = 0; i < 40; i++)
            Add(scene.CreateObject("M" + i, many), "m" + i);
        many.SetActive(true);
        pb.Enabled = true;
        h.Step();
        // c precedes b because C now sits below A, and Many is the last root, so its children come
        // at the end in the order they were made.
        Assert.Equal(new[] { "a", "a2", "a1", "c", "b" }.Concat(Enumerable.Range(0, 40).Select(i => "m" + i)), FramesOf(5));
    }

    [Fact]
    public void Changes_made_during_the_every_frame_step_are_applied_at_the_next_sync()
    {
        using var h = new Harness(0.1f);
        var scene = Harness.NewScene();
        var first = scene.CreateObject("First");
        var later = scene.CreateObject("Later");
        var shown = scene.CreateObject("Shown", active: false);
        var pf = Add(first, "first");
        Add(later, "later");
        Add(shown, "shown");
        h.Start(scene);
        h.Step();

        // An earlier step hides a later object and shows a hidden one.
        pf.OnEveryFrame = _ =>
        {
            later.SetActive(false);
            shown.SetActive(true);
            // Clears itself so that the change happens once, in frame 2.
            pf.OnEveryFrame = null;
        };
        h.Step();
        // Hiding takes effect within the same frame, so "later" is already skipped; the object
        // just shown has to wait until frame 3.
        Assert.Equal(["first"], FramesOf(2));
        h.Step();
        Assert.Equal(["first", "shown"], FramesOf(3));
        Assert.Contains("shown.first@3", journal);
    }

    [Fact]
    public void A_failing_advance_step_is_logged_with_the_object_and_type_and_the_frame_goes_on()
    {
        using var h = new Harness(0.1f);
        // With this policy an exception from a step is written to the log, and the frame carries
        // on.
        h.Runtime.ExceptionPolicy = ExceptionPolicy.Log;
        var scene = Harness.NewScene();
        var bad = scene.CreateObject("Canvas").AddComponent<Advancer>();
        bad.FailOnFrame = 2;
        var good = scene.CreateObject("Other").AddComponent<Advancer>();
        var after = Add(scene.CreateObject("After"), "after");
        h.Start(scene);
        h.Step(3);

        var errors = h.Runtime.Log.Tail.Lines.Where(l => l.Level == Halaman.Engine.Diagnostics.LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal(["Advancer.Advance on 'Canvas' failed: InvalidOperationException: broken at frame 2"], errors);
        Assert.Equal(3, good.Advances);
        // The failing component is kept: it counts frames 1 and 3 and misses only frame 2, which
        // is also why there is a single error.
        Assert.Equal(2, bad.Advances);
        Assert.Contains("after.frame@3", journal);
    }

    [Fact]
    public void A_keyframe_player_hidden_by_an_earlier_player_in_the_same_walk_is_not_advanced()
    {
        using var h = new Harness(0.1f);
        var scene = Harness.NewScene();
        var stage = scene.CreateObject("Stage");
        var blinker = scene.CreateObject("Blinker", stage);
        // Sits on the parent, so it is advanced before the player on Blinker below it.
        var hider = stage.AddComponent<KeyframeAnimator>();
        // Active goes from 1 to 0 at 0.25 seconds without blending. Steps are 0.1 seconds long, so
        // the object is still shown at 0.2 and gets hidden at 0.3, in the third step.
        hider.AddClip(Clip("hide", TrackProperty.Active, "Blinker", Interpolation.Step, new(1, 0, 0), new(0, 0, 0), 0.25f));
        hider.PlayOnActivate = "hide";
        var moving = blinker.AddComponent<KeyframeAnimator>();
        moving.AddClip(Clip("drift", TrackProperty.Position, "", Interpolation.Linear, new(0, 0, 0), new(10, 0, 0), 1f));
        moving.PlayOnActivate = "drift";
        h.Start(scene);

        h.Step(2);
        Assert.Equal(0.2, moving.ClipTime, 5);
        h.Step();                                  // the hider's track reaches 0 and hides the blinker first
        Assert.False(blinker.ActiveInHierarchy);
        // The time stays at 0.2 because the walk skips a player hidden earlier in the same pass;
        // otherwise it would read 0.3.
        Assert.Equal(0.2, moving.ClipTime, 5);
        // A linear move from 0 to 10 over one second stands at 2 after 0.2 seconds.
        Assert.Equal(2f, blinker.Rect.AnchoredPosition.X, 4);
    }

    /// <summary>
    /// Builds a clip of one second with one track and two keys, at 0 and at toAt. An empty target
    /// makes the track act on the animator's own object.
    /// </summary>
    private static KeyframeClip Clip(string name, TrackProperty property, string target, Interpolation interpolation, Vector3 from, Vector3 to, float toAt)
    {
        var clip = new KeyframeClip(name) { Length = 1f };
        var track = new KeyframeTrack { Target = target, Property = property, Interpolation = interpolation };
        track.Keys.AddRange([new Keyframe(0, from), new Keyframe(toAt, to)]);
        clip.Tracks.Add(track);
        return clip;
    }

    internal sealed class Advancer : Component, IAdvancing
    {
        /// <summary>
        /// Frames count up from 1 in these tests, so -1 means the component does not fail.
        /// </summary>
        public int FailOnFrame = -1;
        public int Advances;

        public void Advance(float deltaTime)
        {
            // Throws before the counter is raised, so Advances counts only the steps that
            // succeeded.
            if (Time.Frame == FailOnFrame)
                throw new InvalidOperationException($"broken at frame {Time.Frame}");
            Advances++;
        }
    }
}
