/*
 * Covers what happens when a running scene asks for another by name: a successful change, a name
 * that is not registered and a factory that throws. Requests are acted on during a step, so each
 * test steps the harness before it looks at the current scene or the log.
 */
using Halaman.Engine.Hosting;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.Tests.Scenes;

public class SceneLoadTests
{
    [Fact]
    public void A_requested_scene_replaces_the_current_one_at_the_end_of_the_frame_after_the_old_components_deactivate()
    {
        using var h = new Harness(0.1f);
        var journal = new List<string>();
        h.Runtime.Scenes.Register("Next", () =>
        {
            var s = new Scene("Next");
            // The new scene writes to the same journal as the old one, so the order across the
            // change can be compared.
            s.CreateObject("N").AddComponent(new Probe { Journal = journal, Tag = "next" });
            return s;
        });
        var first = Harness.NewScene("First");
        var asker = new Probe { Journal = journal, Tag = "old" };
        // Asks from within the every-frame step of frame 2; the old scene finishes that step
        // before it is deactivated.
        asker.OnEveryFrame = p => { if (p.Scene.Runtime!.Time.Frame == 2) p.Scene.Runtime.RequestScene("Next"); };
        first.CreateObject("O").AddComponent(asker);
        h.Start(first);
        h.Step(2);
        Assert.Equal("Next", h.Runtime.CurrentScene!.Name);
        Assert.Equal(new[] { "old.create", "old.activate", "old.first@1", "old.frame@1", "old.frame@2", "old.deactivate", "next.create", "next.activate" }, journal);
        h.Step();
        // The last entry is the every-frame step of frame 3, so the first-frame step stands second
        // from the end.
        Assert.Equal("next.first@3", journal[^2]);
        Assert.False(first.IsLive);
    }

    [Fact]
    public void A_name_that_is_not_registered_keeps_the_scene_running_and_logs_one_line()
    {
        using var h = new Harness(0.1f);
        var scene = Harness.NewScene("Reading");
        var p = new Probe();
        scene.CreateObject("O").AddComponent(p);
        h.Start(scene);
        h.Runtime.RequestScene("Nowhere");
        h.Step();
        // Asking again for the same missing name must not add a second log line.
        h.Runtime.RequestScene("Nowhere");
        h.Step();
        Assert.Same(scene, h.Runtime.CurrentScene);
        Assert.Single(h.Log, l => l.Contains("Nowhere"));
        Assert.Contains("Scene \"Nowhere\" is not in the scene list; staying in \"Reading\".", h.Log);
        Assert.Contains("p.frame@2", p.Journal);
    }

    [Fact]
    public void A_scene_that_fails_to_build_keeps_the_current_one_and_logs_the_reason()
    {
        using var h = new Harness(0.1f);
        h.Runtime.Scenes.Register("Broken", () => throw new SceneLoadException("Broken.scene.json: $.objects[0].components[0]: unknown component \"Nope\"."));
        var scene = h.Start(Harness.NewScene("Here"));
        h.Runtime.RequestScene("Broken");
        h.Step();
        Assert.Same(scene, h.Runtime.CurrentScene);
        Assert.Contains(h.Log, l => l.Contains("unknown component \"Nope\""));
    }
}
