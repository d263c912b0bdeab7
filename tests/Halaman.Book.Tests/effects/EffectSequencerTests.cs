/*
 * Tests two components that show a list of animated objects one after another. EffectManager
 * relies on the entry effect each object carries, while FullEffect names an effect and a wait flag
 * per entry. Both go on once the current object no longer counts as playing, hide their objects
 * when they are hidden themselves, and begin again from the first when shown. The tests fill the
 * list before starting the fixture, because the run begins with the scene. They then step frames
 * and look at which objects are active.
 */
using System.Numerics;
using Halaman.Book.Animation;
using Halaman.Book.Effects;
using Halaman.Book.Tests.Animation;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Tests.Effects;

public class EffectManagerTests
{
    [Fact]
    public void each_object_is_shown_once_the_one_before_is_seen_at_rest()
    {
        using var f = new UiFixture();
        var objs = Enumerable.Range(0, 3)
            .Select(i => f.Ui($"Card{i}", new Vector2(0f, i * 200f), o => o.AddComponent<SlideInEffect>().effectObject = SlideInEffectObject.DOWN))
            .ToArray();
        var manager = f.Scene.CreateObject("Manager").AddComponent<EffectManager>();
        // Filled before the start, since the first object is already expected to be visible when
        // f.Start returns.
        manager.objectArray = objs.Select(o => o.GetComponent<CanvasAnimation>()!).ToArray();
        f.Start();
        Assert.True(objs[0].ActiveSelf);
        Assert.False(objs[1].ActiveSelf);
        Assert.False(objs[2].ActiveSelf);

        for (int i = 0; i < 2; i++)
        {
            var ca = manager.objectArray[i];
            f.StepUntil(() => !ca.isPlaying());
            // The manager may notice the end in the same frame or in the one after, so a lag of 0
            // or 1 frame is accepted.
            int frames = f.StepUntil(() => objs[i + 1].ActiveSelf, maxFrames: 2);
            Assert.InRange(frames, 0, 1);
            // The next object must already be playing when it appears; otherwise the manager would
            // take it for finished and run ahead.
            Assert.True(manager.objectArray[i + 1].isPlaying());
        }
    }

    [Fact]
    public void an_object_without_an_entry_effect_does_not_hold_the_sequence_and_appears_after_a_second()
    {
        using var f = new UiFixture();
        var plain = f.Ui("Plain");
        var next = f.Ui("Next", Vector2.Zero, o => o.AddComponent<BounceInEffect>().effectObject = BounceInEffectObject.GROW_BOUNCE);
        var manager = f.Scene.CreateObject("Manager").AddComponent<EffectManager>();
        manager.objectArray = [plain.GetComponent<CanvasAnimation>()!, next.GetComponent<CanvasAnimation>()!];
        f.Start();
        Assert.True(plain.ActiveSelf);
        // Without an entry effect the first object never counts as playing, so the manager passes
        // it within the start itself, before any frame is stepped.
        Assert.True(next.ActiveSelf);
        Assert.Equal(0f, plain.EnsureGroup().Alpha);
        // Fifty frames of 0.02 seconds make the second after which an activated object becomes
        // opaque.
        f.Step(50);
        Assert.Equal(1f, plain.EnsureGroup().Alpha);
    }

    [Fact]
    public void hiding_an_object_mid_bounce_lets_the_sequence_go_on()
    {
        using var f = new UiFixture();
        var first = f.Ui("First", Vector2.Zero, o => o.AddComponent<BounceInEffect>().effectObject = BounceInEffectObject.NOTGROW_BOUNCE);
        var second = f.Ui("Second");
        var manager = f.Scene.CreateObject("Manager").AddComponent<EffectManager>();
        manager.objectArray = [first.GetComponent<CanvasAnimation>()!, second.GetComponent<CanvasAnimation>()!];
        f.Start();
        f.Step(3);
        Assert.False(second.ActiveSelf);
        // A hidden object no longer counts as playing, so the manager's next look, one frame
        // later, moves on to the second.
        first.SetActive(false);
        f.Step();
        Assert.True(second.ActiveSelf);
    }

    [Fact]
    public void hiding_the_manager_hides_its_objects_and_showing_it_starts_again_from_the_first()
    {
        using var f = new UiFixture();
        var a = f.Ui("A", Vector2.Zero, o => o.AddComponent<SlideInEffect>().effectObject = SlideInEffectObject.LEFT);
        var b = f.Ui("B", Vector2.Zero, o => o.AddComponent<SlideInEffect>().effectObject = SlideInEffectObject.RIGHT);
        var managerObj = f.Scene.CreateObject("Manager");
        var manager = managerObj.AddComponent<EffectManager>();
        manager.objectArray = [a.GetComponent<CanvasAnimation>()!, b.GetComponent<CanvasAnimation>()!];
        f.Start();
        // Waits until the second object is reached, so that the restart below can be told from a
        // run that simply carries on.
        f.StepUntil(() => b.ActiveSelf);
        managerObj.SetActive(false);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        managerObj.SetActive(true);
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
    }
}

public class FullEffectTests
{
    private static readonly Vector2 Rest = new(40f, 80f);

    /// <summary>
    /// Builds a FullEffect whose entries keep the order of the arguments. It has to be called
    /// before the fixture starts, as the run begins with the scene.
    /// </summary>
    private static FullEffect Sequencer(UiFixture f, params (SceneObject Obj, EffectObject Effect, bool Wait)[] entries)
    {
        var full = f.Scene.CreateObject("Sequence").AddComponent<FullEffect>();
        full.effectContent = entries.Select(e => new FullEffect.EffectContent
        {
            animatedObj = e.Obj.GetComponent<CanvasAnimation>(),
            effectObj = e.Effect,
            waitAnimation = e.Wait,
        }).ToArray();
        return full;
    }

    /// <summary>
    /// Pairs each effect with the call it should lead to, written as a method name and its
    /// arguments divided by blanks, the form CallFacade reads. NONE and the value cast from 22
    /// expect no call at all.
    /// </summary>
    public static TheoryData<EffectObject, string> Table() => new()
    {
        { EffectObject.NONE, "" },
        { EffectObject.SLIDEIN_UP, "slideIn ATAS" },
        { EffectObject.SLIDEIN_DOWN, "slideIn BAWAH" },
        { EffectObject.SLIDEIN_RIGHT, "slideIn KANAN" },
        { EffectObject.SLIDEIN_LEFT, "slideIn KIRI" },
        { EffectObject.SLIDEOUT_UP, "slideOut ATAS" },
        { EffectObject.SLIDEOUT_DOWN, "slideOut BAWAH" },
        { EffectObject.SLIDEOUT_RIGHT, "slideOut KANAN" },
        { EffectObject.SLIDEOUT_LEFT, "slideOut KIRI" },
        { EffectObject.BOUNCEIN_GROW_BOUNCE, "bounceIn True True" },
        { EffectObject.BOUNCEIN_GROW_NOTBOUNCE, "bounceIn True False" },
        { EffectObject.BOUNCEIN_NOTGROW_BOUNCE, "bounceIn False True" },
        { EffectObject.BOUNCEIN_NOTGROW_NOTBOUNCE, "bounceIn False False" },
        { EffectObject.BOUNCEOUT_GROW_BOUNCE, "bounceOut True True" },
        { EffectObject.BOUNCEOUT_GROW_NOTBOUNCE, "bounceOut True False" },
        { EffectObject.BOUNCEOUT_NOTGROW_BOUNCE, "bounceOut False True" },
        { EffectObject.BOUNCEOUT_NOTGROW_NOTBOUNCE, "bounceOut False False" },
        { EffectObject.SWING_VERTICAL, "swing VERTICAL" },
        { EffectObject.SWING_HORIZONTAL, "swing HORIZONTAL" },
        { EffectObject.SWING_TO_SCREEN, "swing TO_SCREEN" },
        { EffectObject.MOVE_TO_DEFAULT, "moveToDefault" },
        { EffectObject.MOVE_TO_SET, "moveToSet" },
        { (EffectObject)22, "" },
    };

    /// <summary>
    /// Carries out one row of the table: "slideIn ATAS" is split in two and its second word parsed
    /// as a Posisi. An empty row splits into a single empty part and does nothing.
    /// </summary>
    private static void CallFacade(CanvasAnimation ca, string call)
    {
        var parts = call.Split(' ');
        switch (parts[0])
        {
            case "": break;
            case "slideIn": ca.slideIn(Enum.Parse<Posisi>(parts[1])); break;
            case "slideOut": ca.slideOut(Enum.Parse<Posisi>(parts[1])); break;
            case "bounceIn": ca.bounceIn(bool.Parse(parts[1]), bool.Parse(parts[2])); break;
            case "bounceOut": ca.bounceOut(bool.Parse(parts[1]), bool.Parse(parts[2])); break;
            case "swing": ca.swing(Enum.Parse<SwingDirection>(parts[1])); break;
            case "moveToDefault": ca.moveToDefault(); break;
            case "moveToSet": ca.moveToSet(); break;
        }
    }

    /// <summary>
    /// Notes visibility, position, scale and opacity for 400 frames, which is 8 seconds. Each note
    /// is taken before the step, so the first one shows the state the start or the call has left
    /// behind.
    /// </summary>
    private static List<string> Record(UiFixture f, SceneObject obj)
    {
        var trace = new List<string>();
        for (int i = 0; i < 400; i++)
        {
            trace.Add($"{obj.ActiveSelf} {obj.Rect.AnchoredPosition} {obj.Rect.LocalScale} {obj.EnsureGroup().Alpha}");
            f.Step();
        }
        return trace;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void each_entry_kind_plays_the_facade_call_of_its_row(EffectObject effect, string call)
    {
        // Both objects get the same bounciness and move distance, so that a difference between the
        // traces can only come from the sequencer.
        static void Configure(SceneObject o)
        {
            o.GetComponent<SlideAnimation>()!.bounciness = 15f;
            o.GetComponent<MoveAnimation>()!.distance = new Vector2(0f, 90f);
        }

        using var viaSequence = new UiFixture();
        var seqObj = viaSequence.Ui("Obj", Rest, Configure);
        Sequencer(viaSequence, (seqObj, effect, true));
        viaSequence.Start();

        // The same by hand: shown with the scene, hidden and shown again, then the facade call.
        using var direct = new UiFixture();
        var directObj = direct.Ui("Obj", Rest, Configure);
        direct.Start();
        // Hiding and showing repeats what the sequencer does to its entry, so that whatever
        // activation sets off runs alike in both fixtures.
        directObj.SetActive(false);
        directObj.SetActive(true);
        CallFacade(directObj.GetComponent<CanvasAnimation>()!, call);

        // Comparing whole traces checks the timing as well as the end state: the same motion one
        // frame late would fail.
        Assert.Equal(Record(direct, directObj), Record(viaSequence, seqObj));
    }

    /// <summary>
    /// A swing does not count as playing, so the wait flag finds nothing to wait for and B is shown
    /// within the start.
    /// </summary>
    [Fact]
    public void an_entry_that_only_swings_does_not_hold_the_sequence_even_when_asked_to_wait()
    {
        using var f = new UiFixture();
        var a = f.Ui("A");
        var b = f.Ui("B");
        Sequencer(f, (a, EffectObject.SWING_HORIZONTAL, true), (b, EffectObject.NONE, false));
        f.Start();
        Assert.True(a.ActiveSelf);
        Assert.True(b.ActiveSelf);
    }

    [Fact]
    public void a_waited_slide_out_ends_hidden_and_the_next_entry_starts_when_it_is_seen_ended()
    {
        using var f = new UiFixture();
        var a = f.Ui("A", Rest);
        var b = f.Ui("B", Rest);
        Sequencer(f, (a, EffectObject.SLIDEOUT_LEFT, true), (b, EffectObject.BOUNCEIN_GROW_NOTBOUNCE, true));
        f.Start();
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        var caA = a.GetComponent<CanvasAnimation>()!;
        f.StepUntil(() => !caA.isPlaying());
        // The slide-out hides its object by itself when it ends; B follows at most one frame
        // later.
        Assert.False(a.ActiveSelf);
        Assert.InRange(f.StepUntil(() => b.ActiveSelf, maxFrames: 2), 0, 1);
        Assert.True(b.GetComponent<CanvasAnimation>()!.isPlaying());
    }

    [Fact]
    public void hiding_the_sequencer_half_way_hides_every_entry_and_showing_it_restarts_from_the_first()
    {
        using var f = new UiFixture();
        var a = f.Ui("A", Rest);
        var b = f.Ui("B", Rest);
        var full = Sequencer(f, (a, EffectObject.BOUNCEIN_GROW_BOUNCE, true), (b, EffectObject.SLIDEIN_UP, true));
        f.Start();
        f.StepUntil(() => b.ActiveSelf);
        // Five more frames put B in the middle of its slide, so the hiding interrupts a motion and
        // not a pause between entries.
        f.Step(5);
        full.SceneObject.SetActive(false);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        full.SceneObject.SetActive(true);
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        // Started again from nothing; one step of 0.1 along the diagonal made.
        UiAssert.Near(new Vector3(0.0707107f, 0.0707107f, 0f), a.Rect.LocalScale, 1e-5f);
    }

    /// <summary>
    /// PlayEffect does not cancel a run in progress, so two runs can work on the same entries at
    /// once.
    /// </summary>
    [Fact]
    public void PlayEffect_during_a_run_hides_all_and_starts_a_second_run_beside_the_first()
    {
        using var f = new UiFixture();
        var a = f.Ui("A", Rest);
        var b = f.Ui("B", Rest);
        var c = f.Ui("C", Rest);
        var full = Sequencer(f,
            (a, EffectObject.MOVE_TO_SET, true),
            (b, EffectObject.BOUNCEIN_GROW_NOTBOUNCE, true),
            (c, EffectObject.NONE, false));
        // Set before the start, so that the first run already has 100 units to move and A holds
        // the sequence for a while.
        a.GetComponent<MoveAnimation>()!.distance = new Vector2(0f, 100f);
        f.Start();
        f.StepUntil(() => b.ActiveSelf);
        full.PlayEffect();
        // The second run shows A and moves it again; the first run, waiting on B, carries on.
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.False(c.ActiveSelf);
        // PlayEffect has hidden B, which therefore no longer counts as playing. One frame later
        // the first run sees its wait as over and shows C, while the second run has only just
        // begun with A.
        f.Step();
        Assert.True(c.ActiveSelf);
    }
}
