/*
 * Checks how objects with an entry effect come on screen: where a slide or bounce starts, how far
 * it goes, where it ends and which opacity it holds on the way. A UiFixture builds the object, the
 * effect starts its motion through the CanvasAnimation facade when the object is shown, and the
 * tests step frames until the facade stops playing. The second class builds its objects by hand
 * and from scene JSON, to cover the order of components. Expected positions are offsets from the
 * rest pose, less the 10 units a slide covers in one step.
 */
using System.Numerics;
using Halaman.Book.Effects;
using Halaman.Book.Tests.Animation;
using Halaman.Engine.Assets;
using Halaman.Engine.Hosting;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Tests.Effects;

public class EntryEffectTests
{
    /// <summary>
    /// Kept away from the origin, so a slide that ended at zero instead of at the object's own pose
    /// would fail.
    /// </summary>
    private static readonly Vector2 Rest = new(0f, 300f);

    /// <summary>
    /// The effect is named after the side the object comes from, not the way it travels: UP starts
    /// 2020 above rest, at y = 300 + 2020 = 2320, and moves down.
    /// </summary>
    [Theory]
    [InlineData(SlideInEffectObject.UP, 0f, 2020f)]
    [InlineData(SlideInEffectObject.DOWN, 0f, -2020f)]
    [InlineData(SlideInEffectObject.RIGHT, 1280f, 0f)]
    [InlineData(SlideInEffectObject.LEFT, -1280f, 0f)]
    public void a_slide_in_effect_starts_beyond_its_side_at_full_opacity_when_shown(SlideInEffectObject effect, float ox, float oy)
    {
        using var f = new UiFixture();
        var obj = f.Ui("Title", Rest, o => o.AddComponent<SlideInEffect>().effectObject = effect);
        f.Start();
        // Loaded before any frame: the first step had no frame time, so the object stands at the start point.
        Assert.Equal(Rest + new Vector2(ox, oy), obj.Rect.AnchoredPosition);
        Assert.Equal(1f, obj.EnsureGroup().Alpha);
        f.Step();
        // The facade alone would start the object at opacity 0 and bring it back, as the NONE case
        // below shows, so a 1 here means the slide has overridden that return.
        Assert.Equal(1f, obj.EnsureGroup().Alpha);
        var ca = obj.GetComponent<CanvasAnimation>()!;
        f.StepUntil(() => !ca.isPlaying());
        Assert.Equal(Rest, obj.Rect.AnchoredPosition);
        Assert.Equal(1f, obj.EnsureGroup().Alpha);
    }

    [Fact]
    public void the_facade_listed_first_has_its_rest_pose_and_its_activation_before_an_effect_on_a_later_showing()
    {
        using var f = new UiFixture();
        var obj = f.Ui("Title", Vector2.Zero, o => o.AddComponent<SlideInEffect>().effectObject = SlideInEffectObject.DOWN, active: false);
        f.Start();
        f.Step(3);
        // The object has not been active yet, so its rest pose must be read at the activation
        // below and not at the start of the scene; otherwise the slide would end at zero.
        obj.Rect.AnchoredPosition = Rest;
        obj.SetActive(true);
        Assert.Equal(1f, obj.EnsureGroup().Alpha);
        // Frames have already run, so SetActive both places the object and takes one step of 10
        // units: y = 300 - 2020 + 10 = -1710.
        UiAssert.Near(Rest + new Vector2(0f, -2020f + 10f), obj.Rect.AnchoredPosition);
        f.StepUntil(() => !obj.GetComponent<CanvasAnimation>()!.isPlaying());
        Assert.Equal(Rest, obj.Rect.AnchoredPosition);
    }

    [Theory]
    [InlineData(SlideInEffectObject.NONE)]
    [InlineData((SlideInEffectObject)9)]
    public void a_slide_in_effect_of_none_plays_nothing_and_leaves_the_facade_opacity_return(SlideInEffectObject effect)
    {
        using var f = new UiFixture();
        var obj = f.Ui("Title", Rest, o => o.AddComponent<SlideInEffect>().effectObject = effect);
        f.Start();
        Assert.False(obj.GetComponent<CanvasAnimation>()!.isPlaying());
        Assert.Equal(0f, obj.EnsureGroup().Alpha);
        // Fifty frames are enough for the facade to bring the opacity from 0 back to 1 without
        // moving the object.
        f.Step(50);
        Assert.Equal(1f, obj.EnsureGroup().Alpha);
        Assert.Equal(Rest, obj.Rect.AnchoredPosition);
    }

    // Start scale and the scale that bounds the path (overshoot, or the rest scale when none), as multiples of rest.
    [Theory]
    [InlineData(BounceInEffectObject.GROW_BOUNCE, 0f, 2f)]
    [InlineData(BounceInEffectObject.GROW_NOTBOUNCE, 0f, 1f)]
    [InlineData(BounceInEffectObject.NOTGROW_BOUNCE, 2f, 0.5f)]
    [InlineData(BounceInEffectObject.NOTGROW_NOTBOUNCE, 2f, 1f)]
    public void a_bounce_in_effect_plays_its_bounce_at_every_showing(BounceInEffectObject effect, float start, float extreme)
    {
        using var f = new UiFixture();
        var obj = f.Ui("Star", Rest, o => o.AddComponent<BounceInEffect>().effectObject = effect);
        var ca = obj.GetComponent<CanvasAnimation>()!;
        f.Start();
        // The first pass looks at the showing made by the scene start, the second at one made by
        // hiding the object and showing it again.
        for (int showing = 0; showing < 2; showing++)
        {
            if (showing > 0)
            {
                obj.SetActive(false);
                f.Step();
                obj.SetActive(true);
            }
            // Read before stepping, because the starting scale may itself be the extreme of the
            // path.
            var firstScale = obj.Rect.LocalScale.X;
            var scales = new List<float> { firstScale };
            while (ca.isPlaying())
            {
                f.Step();
                scales.Add(obj.Rect.LocalScale.X);
            }
            // At scene start no frame time has passed, so the scale is exact. On the later showing
            // SetActive has already taken one step, so up to 0.21 of change is allowed: a start of
            // 2 may read as low as 1.79.
            if (showing == 0)
                Assert.Equal(start, firstScale);
            else
                Assert.InRange(firstScale, start - 0.21f, start + 0.21f);
            // A path that starts at 0 is bounded from above and one that starts at 2 from below.
            // GROW_BOUNCE must peak at 2 before settling at 1, while NOTGROW_BOUNCE must dip to
            // 0.5.
            float bound = start < 1f ? scales.Max() : scales.Min();
            Assert.InRange(bound, extreme - 0.001f, extreme + 0.001f);
            Assert.Equal(new Vector3(1f, 1f, 0f), obj.Rect.LocalScale);
            Assert.Equal(1f, obj.EnsureGroup().Alpha);
        }
    }

    [Fact]
    public void effectUp_enters_from_the_bottom_and_effectDown_leaves_from_wherever_the_panel_is_ending_hidden()
    {
        using var f = new UiFixture();
        var panel = f.Ui("Panel", Rest, o => o.AddComponent<EffectSlideObject>());
        var sheet = panel.GetComponent<EffectSlideObject>()!;
        var ca = panel.GetComponent<CanvasAnimation>()!;
        f.Start();
        f.Step();
        sheet.effectUp();
        // effectUp moves the panel to its start and takes the first step within the call, hence
        // the 10 units already covered.
        UiAssert.Near(Rest + new Vector2(0f, -2020f + 10f), panel.Rect.AnchoredPosition);
        Assert.Equal(1f, panel.EnsureGroup().Alpha);
        f.Step(50);
        Vector2 halfway = panel.Rect.AnchoredPosition;
        sheet.effectDown();
        Assert.True(panel.Rect.AnchoredPosition.Y < halfway.Y);
        // One step from the halfway point and no more, which shows that effectDown goes on from
        // the current position and does not jump to the rest pose first.
        Assert.Equal(10f, Vector2.Distance(halfway, panel.Rect.AnchoredPosition), 3);
        f.StepUntil(() => !ca.isPlaying());
        Assert.False(panel.ActiveSelf);

        panel.SetActive(true);
        // The panel was hidden away from its rest pose, yet the new entry is measured from that
        // pose and ends there again.
        sheet.effectUp();
        UiAssert.Near(Rest + new Vector2(0f, -2020f + 10f), panel.Rect.AnchoredPosition);
        f.StepUntil(() => !ca.isPlaying());
        Assert.Equal(Rest, panel.Rect.AnchoredPosition);
    }
}

/// <summary>
/// Covers where the effect stands in the component list relative to the facade and the motion
/// components it plays through.
/// </summary>
public class EntryEffectOrderTests
{
    [Fact]
    public void an_entry_effect_listed_before_the_slide_component_still_counts_as_playing()
    {
        using var f = new UiFixture();
        // Built without the fixture's Ui helper, so that the effect can be placed ahead of
        // SlideAnimation, which it needs in order to play.
        var obj = f.Scene.CreateObject("Early");
        obj.AddComponent<CanvasAnimation>();
        obj.AddComponent<SlideInEffect>().effectObject = SlideInEffectObject.LEFT;
        obj.AddComponent<Halaman.Book.Animation.SlideAnimation>();
        obj.AddComponent<Halaman.Book.Animation.BounceAnimation>();
        obj.AddComponent<Halaman.Book.Animation.SwingAnimation>();
        obj.AddComponent<Halaman.Book.Animation.MoveAnimation>();
        obj.AddComponent<Halaman.Book.Animation.FadeAnimation>();
        f.Start();
        Assert.True(obj.GetComponent<CanvasAnimation>()!.isPlaying());
    }

    [Fact]
    public void in_a_scene_file_the_facade_listed_first_is_created_and_activated_before_the_entry_effect_plays()
    {
        // The card is inactive in the file, so its components are first activated by the SetActive
        // call below, in the order listed here.
        const string json = """
            { "name": "Order", "objects": [ { "name": "Card", "active": false,
              "rect": { "position": [0, 300], "size": [200, 100] },
              "components": [ { "type": "CanvasAnimation" }, { "type": "SlideAnimation" }, { "type": "BounceAnimation" },
                              { "type": "SwingAnimation" }, { "type": "MoveAnimation" }, { "type": "FadeAnimation" },
                              { "type": "SlideInEffect", "effectObject": "UP" } ] } ] }
            """;
        var scene = new SceneFileLoader(AssetCache.Locate()).LoadJson(json, "order.scene.json");
        using var h = new Harness(UiFixture.Dt);
        h.Start(scene);
        h.Step();
        var card = scene.FindByPath("Card")!;
        card.SetActive(true);
        // The rest pose was read before the slide moved the card, and the slide's full opacity holds.
        Assert.Equal(new Vector2(0f, 300f + 2020f - 10f), card.Rect.AnchoredPosition);
        Assert.Equal(1f, card.EnsureGroup().Alpha);
        var ca = card.GetComponent<CanvasAnimation>()!;
        Assert.True(ca.isPlaying());
        // Sixty frames is longer than the facade's own opacity return takes, so a return still
        // running behind the slide would have had time to show.
        h.Step(60);
        Assert.Equal(1f, card.EnsureGroup().Alpha);
        while (ca.isPlaying())
            h.Step();
        Assert.Equal(new Vector2(0f, 300f), card.Rect.AnchoredPosition);
    }
}
