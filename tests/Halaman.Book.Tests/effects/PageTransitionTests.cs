using System.Numerics;
using Halaman.Book.Animation;
using Halaman.Book.Effects;
using Halaman.Engine.Hosting;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Tests.Effects;

/// <summary>
/// Pages turned on a holder with a <see cref="PageTransition"/>: what was drawn of the page
/// that went leaves through the afterimage, a turn made while one still fades starts it again
/// with the newer page, and after the first turn a turn and its fade allocate nothing.
/// </summary>
public sealed class PageTransitionTests : IDisposable
{
    private readonly Harness h = new(1f / 60f);
    private readonly SceneObject[] pages = new SceneObject[2];
    private readonly SceneObject[] entries = new SceneObject[2];
    private readonly SceneObject leaving;
    private readonly Afterimage image;

    public PageTransitionTests()
    {
        var scene = Harness.NewScene("Turns");
        var holder = scene.CreateObject("Pages");
        leaving = scene.CreateObject("Leaving", holder, active: false);
        image = leaving.AddComponent<Afterimage>();
        var facade = leaving.AddComponent<CanvasAnimation>();
        facade.disableTransparent = facade.keepTransparent = true;
        leaving.AddComponent<SlideAnimation>();
        leaving.AddComponent<BounceAnimation>();
        leaving.AddComponent<SwingAnimation>();
        leaving.AddComponent<MoveAnimation>();
        var fade = leaving.AddComponent<FadeAnimation>();
        (fade.speed, fade.delay) = (3.5f, 0f);
        for (int i = 0; i < 2; i++)
        {
            pages[i] = scene.CreateObject("Page" + i, holder, active: i == 0);
            // A reading page hides its entries with it: only the second entry of each is shown.
            scene.CreateObject("Hidden", pages[i], active: false).AddComponent<Image>();
            entries[i] = scene.CreateObject("Entry", pages[i]);
            entries[i].AddComponent<Image>();
        }
        holder.AddComponent<PageTransition>().afterimage = leaving;
        h.Start(scene);
        h.Step();
    }

    public void Dispose() => h.Dispose();

    // Hides the page shown and its entry, as a reading page does, and shows the other one.
    private void Turn(int to)
    {
        var from = pages[1 - to];
        from.SetActive(false);
        entries[1 - to].SetActive(false);
        entries[to].SetActive(true);
        pages[to].SetActive(true);
    }

    private float Alpha => leaving.ActiveSelf ? leaving.Group?.Alpha ?? 1f : 0f;

    [Fact]
    public void The_entry_shown_on_the_page_turned_away_fades_out_within_a_third_of_a_second_and_a_new_turn_starts_it_again()
    {
        Assert.False(leaving.ActiveSelf);
        Turn(1);
        h.Step();
        Assert.Same(entries[0], image.Source);
        Assert.Equal(1f, Alpha);
        h.Step(6);
        Assert.InRange(Alpha, 0.5f, 0.7f);
        Turn(0);
        h.Step();
        Assert.Same(entries[1], image.Source);
        Assert.Equal(1f, Alpha);
        h.StepSeconds(0.32);
        Assert.False(leaving.ActiveSelf);
        Assert.Null(image.Source);
        // Nothing turned: nothing leaves.
        h.StepSeconds(1);
        Assert.False(leaving.ActiveSelf);
    }

    [Fact]
    public void A_turn_and_its_fade_allocate_nothing_once_the_first_has_run()
    {
        Turn(1);
        h.StepSeconds(0.5);
        Turn(0);
        h.StepSeconds(0.5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 4; i++)
        {
            Turn(i % 2 == 0 ? 1 : 0);
            for (int f = 0; f < 30; f++)
                h.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
