/*
 * Puts a counting component on an inactive entry object under a BookContent page and checks that
 * it gets its activate and deactivate steps as the page is switched on and off.
 */
using Halaman.Book.Reading;
using Halaman.Engine.Audio;
using Halaman.Engine.Hosting;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Tests.Reading;

public class EntryLifecycleTests
{
    internal sealed class Probe : Component
    {
        public int Activations;
        public int Deactivations;
        protected override void OnActivate() => Activations++;
        protected override void OnDeactivate() => Deactivations++;
    }

    [Fact]
    public void Entry_objects_get_their_steps_each_time_the_page_plays()
    {
        using var h = new Harness(0.1f);
        var scene = Harness.NewScene();
        var page = scene.CreateObject("Page");
        var content = page.AddComponent<BookContent>();
        var entry = scene.CreateObject("E", page, active: false);
        var probe = entry.AddComponent<Probe>();
        content.content = [new() { animatedObject = entry, voClip = AudioClip.Silence("vo", 1f) }];
        h.Start(scene);
        page.SetActive(false);
        page.SetActive(true);
        Assert.Equal(1, probe.Activations);
        page.SetActive(false);
        // One rather than two: the entry was not yet active at the first switch-off. No frame is
        // stepped in between, so SetActive itself must deliver the steps.
        Assert.Equal(1, probe.Deactivations);
        page.SetActive(true);
        Assert.Equal(2, probe.Activations);
    }
}
