/*
 * Runs the AnimationGallery scene in a Harness and checks that its pages turn, that their objects
 * move inside their cells, and that its sequences play in order. Each test gets a started scene
 * from Open and finds objects by path through At. Motion is measured by Watch, which steps frames
 * and counts the distinct Pose strings of each object. The two sequence tests reach their page by
 * going back from the first, so they rely on the pager wrapping round to the last page.
 */
using System.Numerics;
using Halaman.Book.Effects;
using Halaman.Book.Effects.Gallery;
using Halaman.Book.Tests.Animation;
using Halaman.Engine.Assets;
using Halaman.Engine.Audio;
using Halaman.Engine.Hosting;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Tests.Effects;

public class AnimationGallerySceneTests
{
    /// <summary>
    /// The harness is returned undisposed and belongs to the caller, which is why each test holds
    /// it in a using variable.
    /// </summary>
    private static (Harness, Scene) Open()
    {
        // Opened by name from the scene list, as --scene AnimationGallery does.
        var scene = SceneCatalog.Load(AssetCache.Locate()).Build("AnimationGallery");
        var h = new Harness(UiFixture.Dt);
        h.Start(scene);
        return (h, scene);
    }

    /// <summary>
    /// Fails with the missing path in the message, where a bare null would only throw later at its
    /// first use.
    /// </summary>
    private static SceneObject At(Scene scene, string path) =>
        scene.FindByPath(path) ?? throw new Xunit.Sdk.XunitException($"no object at {path}");

    /// <summary>
    /// Puts visibility, position, scale, rotation and opacity into one string, so a change in any
    /// of them counts as a new pose.
    /// </summary>
    private static string Pose(SceneObject o) => $"{o.ActiveSelf} {o.Rect.AnchoredPosition} {o.Rect.LocalScale} {o.Rect.LocalRotation} {o.EnsureGroup().Alpha}";

    /// <summary>Steps the page for a while and returns, per moving object, how many different poses it showed.</summary>
    private static Dictionary<string, int> Watch(Harness h, IEnumerable<SceneObject> things, double seconds)
    {
        // Paths serve as keys, so the watched objects must have distinct paths; ToDictionary
        // throws on a duplicate.
        var seen = things.ToDictionary(t => t.Path, _ => new HashSet<string>());
        var list = things.ToList();
        // The end is set on the runtime's clock, so the number of frames stepped follows from the
        // harness's frame time.
        double until = h.Runtime.Time.SinceStart + seconds;
        while (h.Runtime.Time.SinceStart < until)
        {
            h.Step();
            foreach (var t in list)
                seen[t.Path].Add(Pose(t));
        }
        return seen.ToDictionary(kv => kv.Key, kv => kv.Value.Count);
    }

    [Fact]
    public void every_object_on_every_page_moves_and_the_pages_turn_with_the_arrows()
    {
        var (h, scene) = Open();
        using var _ = h;
        var pages = At(scene, "Canvas/Pages").Children;
        Assert.Equal(8, pages.Count);
        var title = At(scene, "Canvas/Nav/PageTitle").GetComponent<Label>()!;
        var next = At(scene, "Canvas/Nav/Next").GetComponent<Button>()!;

        for (int p = 0; p < pages.Count; p++)
        {
            Assert.All(pages, page => Assert.Equal(page == pages[p], page.ActiveSelf));
            Assert.EndsWith($"({p + 1}/{pages.Count})", title.Text);
            // Takes the direct children of each cell. "Sun" is picked by name, so it is watched
            // even if it carries no CanvasAnimation.
            var moving = pages[p].Children.SelectMany(cell => cell.Children)
                .Where(o => o.GetComponent<CanvasAnimation>() != null || o.Name == "Sun")
                .ToList();
            Assert.NotEmpty(moving);
            var poses = Watch(h, moving, 12);
            // More than ten poses in twelve seconds rules out an object that only appears or jumps
            // once: showing and hiding alone would give two.
            Assert.All(poses, kv => Assert.True(kv.Value > 10, $"{kv.Key} hardly moved ({kv.Value} poses)"));
            // Next is clicked after the last page too, so eight clicks lead back to the first
            // page, which is checked after the loop.
            next.Click();
        }
        Assert.True(pages[0].ActiveSelf);
        At(scene, "Canvas/Nav/Previous").GetComponent<Button>()!.Click();
        Assert.True(pages[^1].ActiveSelf);
        Assert.DoesNotContain(h.Log, line => line.Contains("no ") && line.Contains("CanvasAnimation"));
        Assert.DoesNotContain(h.Log, line => line.Contains("Routine not started"));
    }

    [Fact]
    public void every_cell_clips_its_motion_and_its_largest_text_is_names_a_scene_file_knows()
    {
        var (h, scene) = Open();
        using var _ = h;
        // Collects the words a cell's title may use: registered component names, the effect names,
        // and the types of CanvasAnimation's assembly. Those are registered in a fresh
        // ComponentTypes, which leaves the shared Default as it was.
        var known = new HashSet<string>(ComponentTypes.Default.Names.Concat(Enum.GetNames<EffectObject>()), StringComparer.Ordinal);
        var types = new ComponentTypes();
        types.Register(typeof(CanvasAnimation).Assembly);
        known.UnionWith(types.Names);
        var cells = At(scene, "Canvas/Pages").Children.SelectMany(page => page.Children).ToList();
        Assert.Equal(28, cells.Count);
        Assert.All(cells, cell =>
        {
            Assert.True(cell.Rect.ClipsChildren, $"{cell.Path} does not clip");
            var labels = cell.Children.Select(c => c.GetComponent<Label>()).OfType<Label>().ToList();
            var largest = labels.MaxBy(l => l.FontSize)!;
            // Two labels sharing the largest size would leave it unclear which one is the title,
            // so a tie fails.
            Assert.Single(labels, l => l.FontSize == largest.FontSize);
            // The title is cut into words and one known word is enough, so it may also hold
            // ordinary words.
            var words = largest.Text.Split([' ', '\n', '/', ','], StringSplitOptions.RemoveEmptyEntries);
            Assert.True(words.Any(known.Contains), $"{cell.Path}: \"{largest.Text}\" names nothing a scene file can use");
            // A motion that comes in past the cell's words goes under them: children draw in order.
            int lastMoving = cell.Children.ToList().FindLastIndex(c => c.GetComponent<Label>() == null);
            // With the children picture, label, picture, the last picture is at 2 and the first
            // label at 1, so the cell fails: the second picture would cover the words.
            int firstLabel = cell.Children.ToList().FindIndex(c => c.GetComponent<Label>() != null);
            Assert.True(firstLabel > lastMoving, $"{cell.Path}: \"{cell.Children[lastMoving].Name}\" is drawn over the cell's words");
        });
    }

    [Fact]
    public void the_cat_plays_its_sequence_on_a_tap_then_shows_the_star_and_chimes()
    {
        var (h, scene) = Open();
        using var _ = h;
        At(scene, "Canvas/Nav").GetComponent<GalleryPager>()!.PreviousPage();
        h.Step();
        var cat = At(scene, "Canvas/Pages/Sequences/Tap/Cat");
        var reward = At(scene, "Canvas/Pages/Sequences/Tap/Reward");
        var trigger = cat.GetComponent<TriggerAnimationAndSound>()!;
        var audio = cat.GetComponent<AudioPlayer>()!;
        Assert.False(reward.ActiveSelf);

        h.Tap(cat);
        Assert.True(trigger.Playing);
        Assert.Equal("audio/gallery/meow.ogg", audio.Clip!.Name);
        // Six seconds have to cover the whole sequence, since the end flag, the star and the chime
        // are checked straight after.
        h.StepSeconds(6);
        Assert.True(trigger.theEnd);
        Assert.True(reward.ActiveSelf);
        Assert.Equal("audio/gallery/chime.ogg", audio.Clip!.Name);
        Assert.False(trigger.Playing);

        // Re-clicking is on: the next tap plays the sequence again from its first step.
        h.Tap(cat);
        Assert.True(trigger.Playing);
        Assert.Equal(0, trigger.Index);
    }

    [Fact]
    public void the_queued_chain_plays_its_three_objects_one_after_another()
    {
        var (h, scene) = Open();
        using var _ = h;
        At(scene, "Canvas/Nav").GetComponent<GalleryPager>()!.PreviousPage();
        var first = At(scene, "Canvas/Pages/Sequences/Chain/First").GetComponent<CanvasAnimation>()!;
        var second = At(scene, "Canvas/Pages/Sequences/Chain/Second").GetComponent<CanvasAnimation>()!;
        var third = At(scene, "Canvas/Pages/Sequences/Chain/Third").GetComponent<CanvasAnimation>()!;
        var order = new List<string>();
        // The loop ends once all three have been seen playing; the limit of 400 frames turns a
        // stalled chain into a failed comparison instead of an endless loop.
        for (int i = 0; i < 400 && order.Count < 3; i++)
        {
            h.Step();
            foreach (var (name, ca) in new[] { ("first", first), ("second", second), ("third", third) })
            {
                if (ca.isPlaying() && !order.Contains(name))
                    order.Add(name);
            }
            // Once the second object has begun, the first must be finished, so the two may not
            // overlap in any checked frame.
            if (order.Count >= 2)
                Assert.False(first.isPlaying() && second.isPlaying());
        }
        Assert.Equal(new[] { "first", "second", "third" }, order);
    }
}
