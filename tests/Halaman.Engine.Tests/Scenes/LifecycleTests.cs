/*
 * Pins down when components are created, activated, deactivated and stepped as objects are shown,
 * hidden or added. Most tests fill a scene through Build, start it on a harness and compare the
 * journal that the probes write with an exact list, so both order and count matter. Frame numbers
 * in the entries count from 1, the first step after the start. The last test measures allocations
 * instead and uses a component that records nothing.
 */
using Halaman.Engine.Hosting;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// Runs fill before the scene is started, so the journal is still empty when the test calls
    /// Start. The caller owns the harness and disposes it with a using block.
    /// </summary>
    private static (Harness h, List<string> journal, Scene scene) Build(Action<Scene, List<string>> fill)
    {
        var h = new Harness(0.1f);
        var journal = new List<string>();
        var scene = Harness.NewScene();
        fill(scene, journal);
        return (h, journal, scene);
    }

    /// <summary>
    /// Journal and Tag are set after AddComponent, which works because the scene is not live yet
    /// and OnCreate has not run. On a live scene the first entries would go to the probe's own list
    /// under the tag "p".
    /// </summary>
    private static Probe AddProbe(SceneObject o, List<string> journal, string tag)
    {
        var p = o.AddComponent<Probe>();
        p.Journal = journal;
        p.Tag = tag;
        return p;
    }

    [Fact]
    public void Every_component_of_an_object_is_created_before_any_is_activated_and_parents_go_first()
    {
        var (h, journal, scene) = Build((s, j) =>
        {
            var parent = s.CreateObject("Parent");
            AddProbe(parent, j, "a");
            AddProbe(parent, j, "b");
            AddProbe(s.CreateObject("Child", parent), j, "c");
        });
        using (h)
        {
            h.Start(scene);
            // The child is not even created until both components of its parent have been
            // activated.
            Assert.Equal(new[] { "a.create", "b.create", "a.activate", "b.activate", "c.create", "c.activate" }, journal);
        }
    }

    [Fact]
    public void First_frame_step_runs_on_the_first_frame_before_the_first_every_frame_step()
    {
        var (h, journal, scene) = Build((s, j) => AddProbe(s.CreateObject("O"), j, "a"));
        using (h)
        {
            h.Start(scene);
            h.Step(2);
            // The first-frame and every-frame steps both fall in frame 1; frame 2 has the
            // every-frame step alone.
            Assert.Equal(new[] { "a.create", "a.activate", "a.first@1", "a.frame@1", "a.frame@2" }, journal);
        }
    }

    [Fact]
    public void An_object_that_starts_hidden_is_created_at_its_first_activation()
    {
        SceneObject hidden = null!;
        var (h, journal, scene) = Build((s, j) =>
        {
            hidden = s.CreateObject("Hidden", active: false);
            AddProbe(hidden, j, "h");
        });
        using (h)
        {
            h.Start(scene);
            // A whole frame passes while the object is hidden, which shows that neither the start
            // nor a frame creates it.
            h.Step();
            Assert.Empty(journal);
            hidden.SetActive(true);
            Assert.Equal(new[] { "h.create", "h.activate" }, journal);
            h.Step();
            // Creation and activation came at once inside SetActive, between frames; the
            // first-frame step waits for the next frame, which is 2.
            Assert.Equal("h.first@2", journal[2]);
        }
    }

    [Fact]
    public void Hiding_an_object_during_its_creation_skips_its_activation_and_later_shows_activate_only()
    {
        SceneObject o = null!;
        var (h, journal, scene) = Build((s, j) =>
        {
            o = s.CreateObject("O");
            // The first probe hides its own object while it is being created. The second probe is
            // still created, but neither is activated.
            AddProbe(o, j, "a").OnCreated = p => p.SceneObject.SetActive(false);
            AddProbe(o, j, "b");
        });
        using (h)
        {
            h.Start(scene);
            Assert.Equal(new[] { "a.create", "b.create" }, journal);
            o.SetActive(true);
            // No second create entry appears: creation happens once, and showing the object only
            // makes up the activation that was skipped.
            Assert.Equal(new[] { "a.create", "b.create", "a.activate", "b.activate" }, journal);
        }
    }

    [Fact]
    public void Hiding_a_parent_deactivates_the_active_components_below_it_and_showing_it_again_reactivates_them()
    {
        SceneObject parent = null!, off = null!;
        var (h, journal, scene) = Build((s, j) =>
        {
            parent = s.CreateObject("P");
            AddProbe(parent, j, "p");
            AddProbe(s.CreateObject("C", parent), j, "c");
            off = s.CreateObject("Off", parent, active: false);
            AddProbe(off, j, "off");
        });
        using (h)
        {
            h.Start(scene);
            journal.Clear();
            parent.SetActive(false);
            // The probe on Off is missing here and in the list below, because its object is hidden
            // by itself and so was not active to begin with.
            Assert.Equal(new[] { "p.deactivate", "c.deactivate" }, journal);
            Assert.False(scene.FindObject("C")!.ActiveInHierarchy);
            // Hiding a parent leaves the child's own flag alone, which is how the child comes back
            // when the parent is shown.
            Assert.True(scene.FindObject("C")!.ActiveSelf);
            journal.Clear();
            parent.SetActive(true);
            Assert.Equal(new[] { "p.activate", "c.activate" }, journal);
        }
    }

    [Fact]
    public void A_disabled_component_gets_no_every_frame_or_tap_step()
    {
        Probe p = null!;
        var (h, journal, scene) = Build((s, j) =>
        {
            var o = s.CreateObject("O");
            o.Rect.Size = new(1080, 1920);
            p = AddProbe(o, j, "a");
        });
        using (h)
        {
            h.Start(scene);
            h.Step();
            p.Enabled = false;
            // Cleared after the disabling, so that the check covers only what arrives while the
            // probe is off.
            journal.Clear();
            h.Step(2);
            h.Tap(scene.FindObject("O")!);
            Assert.Empty(journal);
            p.Enabled = true;
            h.Step();
            // Frame 6 adds up as one step, two steps, two frames taken by the tap, and this one.
            // The first-frame step is not repeated after re-enabling.
            Assert.Equal(new[] { "a.activate", "a.frame@6" }, journal);
        }
    }

    [Fact]
    public void Lookups_find_objects_and_components_on_self_children_parents_and_in_the_scene()
    {
        var (h, _, scene) = Build((s, j) =>
        {
            var root = s.CreateObject("Root");
            // Mid is hidden, so Leaf below it is inactive in the hierarchy although its own flag
            // is on; the lookups are tried against that.
            var mid = s.CreateObject("Mid", root, active: false);
            var leaf = s.CreateObject("Leaf", mid);
            leaf.AddComponent<Quiet>();
            root.AddComponent<Probe>().Tag = "root";
        });
        using (h)
        {
            h.Start(scene);
            var root = scene.FindObject("Root")!;
            var leaf = scene.FindObject("Leaf")!;
            Assert.Same(leaf, scene.FindByPath("Root/Mid/Leaf"));
            Assert.Null(scene.FindByPath("Root/Leaf"));
            // Searches include inactive objects unless told otherwise, so the Quiet below the
            // hidden Mid is found here and missed with includeInactive false.
            Assert.Same(leaf.GetComponent<Quiet>(), root.GetComponentInChildren<Quiet>());
            Assert.Null(root.GetComponentInChildren<Quiet>(includeInactive: false));
            // Leaf has no Probe of its own, so the search climbs past the hidden Mid up to Root.
            Assert.Equal("root", leaf.GetComponentInParent<Probe>()!.Tag);
            Assert.Same(leaf.GetComponent<Quiet>(), scene.FindFirst<Quiet>());
            Assert.Null(leaf.GetComponent<Probe>());
        }
    }

    [Fact]
    public void Objects_and_components_added_to_a_live_scene_are_created_and_activated_at_once()
    {
        using var h = new Harness(0.1f);
        var scene = h.Start(Harness.NewScene());
        var journal = new List<string>();
        var o = scene.CreateObject("Late");
        // The probe is set up before it is added, because adding it to a live scene runs OnCreate
        // and OnActivate inside AddComponent.
        var p = new Probe { Journal = journal, Tag = "late" };
        o.AddComponent(p);
        Assert.Equal(new[] { "late.create", "late.activate" }, journal);
        h.Step();
        Assert.Equal(new[] { "late.create", "late.activate", "late.first@1", "late.frame@1" }, journal);
    }

    /// <summary>
    /// Overrides no step, so the allocation test measures the engine alone; a Probe would build a
    /// string for each entry.
    /// </summary>
    internal sealed class Still : Component
    {
    }

    [Fact]
    public void Hiding_and_showing_an_object_with_children_allocates_nothing()
    {
        using var h = new Harness(0.1f);
        var scene = Harness.NewScene();
        var panel = scene.CreateObject("Panel");
        panel.AddComponent<Still>();
        for (int i = 0; i < 4; i++)
        {
            var child = scene.CreateObject("Child" + i, panel);
            child.AddComponent<Still>();
            scene.CreateObject("Grandchild", child).AddComponent<Still>();
        }
        h.Start(scene);
        // Warm-up rounds, so that one-time costs such as compiling methods and growing lists fall
        // before the first reading.
        for (int round = 0; round < 3; round++)
        {
            panel.SetActive(false);
            panel.SetActive(true);
            h.Step();
        }
        // This counter covers the current thread and only grows, so a single allocation in the 100
        // rounds makes the difference non-zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 100; round++)
        {
            panel.SetActive(false);
            panel.SetActive(true);
            h.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
