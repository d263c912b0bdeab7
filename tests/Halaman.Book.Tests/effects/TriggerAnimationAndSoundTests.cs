/*
 * Checks a trigger that plays a list of steps, each an animation clip with a sound, followed by a
 * closing clip, closing sound and objects to show. The Cat fixture builds the trigger with its
 * animator, audio player and two steps, and each test starts it by a tap or by playAnimation. Each
 * step ends on its sound or on its clip, as endAfter says, and the trigger notices that end on the
 * frame after it happens. Playing, Index and theEnd are read to tell where the sequence stands; 50
 * frames make one second.
 */
using Halaman.Book.Effects;
using Halaman.Book.Tests.Animation;
using Halaman.Engine.Animation;
using Halaman.Engine.Audio;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Tests.Effects;

public class TriggerAnimationAndSoundTests
{
    /// <summary>
    /// The lengths are set against the clips below. Meow (0.2 s) ends before wave (0.5 s) and Purr
    /// (0.6 s) after jump (0.3 s), so ending a step on the wrong one of the two would show.
    /// </summary>
    private static readonly AudioClip Meow = AudioClip.Silence("meow", 0.2f);
    private static readonly AudioClip Purr = AudioClip.Silence("purr", 0.6f);
    private static readonly AudioClip Bell = AudioClip.Silence("bell", 0.5f);

    private sealed class Cat : IDisposable
    {
        public readonly UiFixture F = new();
        public readonly SceneObject Obj, Star, Sfx;
        public readonly KeyframeAnimator Animator;
        public readonly AudioPlayer Audio;
        public readonly TriggerAnimationAndSound Trigger;

        /// <summary>
        /// configure runs after the defaults and before the scene starts, so a test can override
        /// single fields and the trigger's first frame already sees them.
        /// </summary>
        public Cat(Action<TriggerAnimationAndSound>? configure = null)
        {
            Obj = F.Scene.CreateObject("Cat");
            Animator = Obj.AddComponent<KeyframeAnimator>();
            Animator.AddClip(new KeyframeClip("wave") { Length = 0.5f });
            Animator.AddClip(new KeyframeClip("jump") { Length = 0.3f });
            Animator.AddClip(new KeyframeClip("idle") { Length = 1f, Loop = true });
            // Longer than the closing second, so the clip is still playing when the closing sound
            // is due.
            Animator.AddClip(new KeyframeClip("bow") { Length = 2f });
            Sfx = F.Scene.CreateObject("Sfx");
            Audio = Sfx.AddComponent<AudioPlayer>();
            Star = F.Scene.CreateObject("Star");
            Trigger = Obj.AddComponent<TriggerAnimationAndSound>();
            Trigger.audioPlayer = Audio;
            Trigger.clickToTrigger = true;
            Trigger.idleAnimation = "idle";
            Trigger.endAnimation = "bow";
            Trigger.endAudio = Bell;
            // The null entry checks that an empty slot in the list is passed over both when hiding
            // and when showing.
            Trigger.showObjectAfterAnimation = [Star, null];
            Trigger.animationAndSound =
            [
                new() { animationName = "wave", audio = Meow, endAfter = EndAfter.AUDIO },
                new() { animationName = "jump", audio = Purr, endAfter = EndAfter.ANIMATION },
            ];
            configure?.Invoke(Trigger);
            F.Start();
            F.Step();
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void on_its_first_frame_it_finds_its_animator_and_hides_the_objects_shown_at_the_end()
    {
        using var cat = new Cat();
        // Cat leaves animatedObject unset, so the trigger must have taken the animator from its
        // own object.
        Assert.Same(cat.Animator, cat.Trigger.animatedObject);
        Assert.False(cat.Star.ActiveSelf);
        Assert.False(cat.Trigger.Playing);
    }

    [Fact]
    public void an_audio_step_ends_when_its_sound_is_seen_stopped_cutting_its_clip_short()
    {
        using var cat = new Cat();
        cat.Trigger.playAnimation();
        Assert.True(cat.Animator.IsPlaying("wave"));
        Assert.True(cat.Audio.IsPlaying);
        cat.F.StepUntil(() => !cat.Audio.IsPlaying);
        // The sound has stopped but the trigger has not looked yet, so the first clip is still
        // running; the next frame cuts it off and starts the second step.
        Assert.True(cat.Animator.IsPlaying("wave"));
        cat.F.Step();
        Assert.True(cat.Animator.IsPlaying("jump"));
        Assert.Same(Purr, cat.Audio.Clip);
        Assert.Equal(1, cat.Trigger.Index);
    }

    [Fact]
    public void an_animation_step_ends_when_its_clip_is_seen_stopped_cutting_its_sound_short()
    {
        // The second step's clip (0.3 s) ends well before its sound (0.6 s).
        using var cat = new Cat();
        cat.Trigger.playAnimation();
        cat.F.StepUntil(() => cat.Trigger.Index == 1);
        // The limit separates the two ends: jump lasts about 15 frames and its sound about 30, so
        // reaching this within 20 proves the clip ended first.
        cat.F.StepUntil(() => !cat.Animator.IsPlaying("jump"), maxFrames: 20);
        Assert.False(cat.Trigger.theEnd);
        Assert.True(cat.Audio.IsPlaying);
        cat.F.Step();
        Assert.True(cat.Trigger.theEnd);
        Assert.False(cat.Audio.IsPlaying);
    }

    [Fact]
    public void an_audio_step_without_a_clip_ends_at_once_starting_and_stopping_its_clip_in_one_frame()
    {
        // With no sound to wait for, the first step is over as soon as it is checked, and
        // playAnimation reaches the second step before it returns.
        using var cat = new Cat(t => t.animationAndSound[0].audio = null);
        cat.Trigger.playAnimation();
        Assert.True(cat.Animator.IsPlaying("jump"));
        Assert.Equal(1, cat.Trigger.Index);
    }

    [Fact]
    public void after_the_last_step_the_objects_and_closing_clip_come_at_once_and_the_sound_one_second_later()
    {
        using var cat = new Cat();
        cat.Trigger.playAnimation();
        cat.F.StepUntil(() => cat.Trigger.theEnd);
        Assert.True(cat.Star.ActiveSelf);
        Assert.True(cat.Animator.IsPlaying("bow"));
        Assert.False(cat.Audio.IsPlaying);
        // theEnd is set as soon as the last step is over, but Playing stays true until the closing
        // sound starts.
        Assert.True(cat.Trigger.Playing);
        // Stops one frame short of the second: after 49 frames nothing has changed, and the 50th
        // starts the sound, clears Playing and puts Index back to 0.
        cat.F.Step(49);
        Assert.False(cat.Audio.IsPlaying);
        Assert.True(cat.Trigger.Playing);
        cat.F.Step();
        Assert.True(cat.Audio.IsPlaying);
        Assert.Same(Bell, cat.Audio.Clip);
        Assert.False(cat.Trigger.Playing);
        Assert.Equal(0, cat.Trigger.Index);
    }

    [Fact]
    public void without_a_closing_clip_the_animator_stays_stopped_and_the_closing_sound_still_plays()
    {
        using var cat = new Cat(t => t.endAnimation = "");
        cat.Trigger.playAnimation();
        cat.F.StepUntil(() => cat.Trigger.theEnd);
        // The last step's clip is stopped even though nothing takes its place.
        Assert.False(cat.Animator.IsPlayingAny);
        Assert.True(cat.Star.ActiveSelf);
        cat.F.Step(50);
        Assert.Same(Bell, cat.Audio.Clip);
        Assert.True(cat.Audio.IsPlaying);
    }

    [Fact]
    public void without_reclick_only_the_first_tap_plays_until_the_object_is_hidden_and_shown()
    {
        using var cat = new Cat();
        cat.F.Harness.Tap(cat.Obj);
        Assert.True(cat.Trigger.Playing);
        cat.F.StepUntil(() => !cat.Trigger.Playing);
        // The sequence is over, but enableReclick is not set, so the earlier tap still blocks this
        // one. Hiding the object lifts the block.
        cat.F.Harness.Tap(cat.Obj);
        Assert.False(cat.Trigger.Playing);

        cat.Obj.SetActive(false);
        cat.Obj.SetActive(true);
        cat.F.Harness.Tap(cat.Obj);
        Assert.True(cat.Trigger.Playing);
        Assert.True(cat.Animator.IsPlaying("wave"));
    }

    [Fact]
    public void taps_without_clickToTrigger_do_nothing()
    {
        using var cat = new Cat(t => t.clickToTrigger = false);
        cat.F.Harness.Tap(cat.Obj);
        Assert.False(cat.Trigger.Playing);
    }

    [Fact]
    public void with_reclick_taps_during_the_sequence_and_the_closing_second_are_ignored_and_a_later_tap_plays_again()
    {
        using var cat = new Cat(t => t.enableReclick = true);
        cat.F.Harness.Tap(cat.Obj);
        // Far enough for the first sound (0.2 s) to be over and too early for jump (0.3 s) to have
        // ended, so the tap falls inside the second step.
        cat.F.Step(15);
        Assert.Equal(1, cat.Trigger.Index);
        cat.F.Harness.Tap(cat.Obj);
        Assert.Equal(1, cat.Trigger.Index);
        Assert.True(cat.Animator.IsPlaying("jump"));
        cat.F.StepUntil(() => cat.Trigger.theEnd);
        // A tap in the closing second is dropped whole and leaves theEnd set, unlike a direct call
        // to playAnimation.
        cat.F.Harness.Tap(cat.Obj);
        Assert.True(cat.Trigger.theEnd);
        Assert.True(cat.Animator.IsPlaying("bow"));
        cat.F.StepUntil(() => !cat.Trigger.Playing);
        cat.F.Harness.Tap(cat.Obj);
        Assert.True(cat.Trigger.Playing);
        Assert.False(cat.Trigger.theEnd);
        Assert.Equal(0, cat.Trigger.Index);
        Assert.True(cat.Animator.IsPlaying("wave"));
        // The objects of the first run stay shown through the second.
        Assert.True(cat.Star.ActiveSelf);
    }

    [Fact]
    public void playAnimation_while_running_only_clears_theEnd()
    {
        using var cat = new Cat();
        cat.Trigger.playAnimation();
        cat.F.StepUntil(() => cat.Trigger.theEnd);
        cat.F.Step(10);
        cat.Trigger.playAnimation();
        Assert.False(cat.Trigger.theEnd);
        Assert.True(cat.Animator.IsPlaying("bow"));
        // Together with the 10 frames before the call this makes 50, so the closing sound keeps
        // its first schedule and the wait does not start again.
        cat.F.Step(40);
        Assert.Same(Bell, cat.Audio.Clip);
        Assert.False(cat.Trigger.Playing);
    }

    [Fact]
    public void hiding_the_object_half_way_pauses_the_sound_plays_idle_hides_the_objects_and_resets()
    {
        using var cat = new Cat(t => t.animationAndSound[1].audio = Purr);
        cat.F.Harness.Tap(cat.Obj);
        cat.F.StepUntil(() => cat.Trigger.Index == 1);
        // Shown by hand, since the sequence has not reached its end; otherwise the later check
        // that hiding the cat hides the star would prove nothing.
        cat.Star.SetActive(true);
        cat.Obj.SetActive(false);
        // The sound is paused, not stopped, so the test goes on to check that showing the object
        // again does not resume it.
        Assert.True(cat.Audio.IsPaused);
        Assert.True(cat.Animator.IsPlaying("idle"));
        Assert.False(cat.Star.ActiveSelf);
        Assert.False(cat.Trigger.Playing);
        Assert.False(cat.Trigger.theEnd);

        cat.Obj.SetActive(true);
        cat.F.Step(100);
        Assert.False(cat.Audio.IsPlaying);
        // Works without enableReclick because hiding has reset the trigger, and it begins from the
        // first step instead of the one interrupted.
        cat.F.Harness.Tap(cat.Obj);
        Assert.Equal(0, cat.Trigger.Index);
        Assert.True(cat.Animator.IsPlaying("wave"));
        Assert.Same(Meow, cat.Audio.Clip);
    }
}
