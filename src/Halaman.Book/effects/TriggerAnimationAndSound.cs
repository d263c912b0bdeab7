using System.Collections;
using Halaman.Engine.Animation;
using Halaman.Engine.Audio;
using Halaman.Engine.Routines;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Effects;

/// <summary>What ends a step of a tap-triggered sequence.</summary>
public enum EndAfter
{
    ANIMATION = 0,
    AUDIO = 1,
}

/// <summary>
/// Plays a scripted sequence when its object is tapped: steps pairing a keyframe clip with
/// a sound, one after another; then shows further objects, plays a closing clip and, one
/// second later, a closing sound. Hiding the object resets everything.
/// </summary>
public sealed class TriggerAnimationAndSound : Component
{
    private const float ClosingSoundDelaySeconds = 1.0f;

    /// <summary>One step: a clip and the sound played with it.</summary>
    public sealed class AnimationAndSound
    {
        public string animationName = "";
        public AudioClip? audio;
        public EndAfter endAfter = EndAfter.ANIMATION;
    }

    [RuntimeState]

    public bool theEnd;
    public KeyframeAnimator? animatedObject;
    public AudioPlayer? audioPlayer;
    public bool clickToTrigger = false;
    public bool enableReclick = false;
    public string idleAnimation = "";
    public AnimationAndSound[] animationAndSound = [];
    public string endAnimation = "";
    public AudioClip? endAudio;
    public SceneObject?[] showObjectAfterAnimation = [];
    private bool playing;
    private bool isClicked;
    private int index;

    /// <summary>The sequence runs, from its first step until the closing sound starts.</summary>
    internal bool Playing => playing;

    /// <summary>The step being played.</summary>
    internal int Index => index;

    protected override void OnFirstFrame()
    {
        animatedObject ??= GetComponent<KeyframeAnimator>();
        animatedObject ??= SceneObject.GetComponentInChildren<KeyframeAnimator>();
        animatedObject ??= SceneObject.GetComponentInParent<KeyframeAnimator>();
        setObjectToShow(false);
    }

    protected override void OnTap()
    {
        if (!clickToTrigger || isClicked)
            return;
        isClicked = true;
        playAnimation();
    }

    protected override void OnDeactivate()
    {
        isClicked = false;
        stopAnimation();
        setObjectToShow(false);
        theEnd = false;
    }

    /// <summary>Starts the sequence from the step it stands at, unless it already runs.</summary>
    public void playAnimation()
    {
        theEnd = false;
        if (!playing)
            StartRoutine(StepRoutine());
    }

    /// <summary>Stops the sequence wherever it is, plays the idle clip and pauses the sound.</summary>
    public void stopAnimation()
    {
        StopAllRoutines();
        animatedObject?.Play(idleAnimation);
        audioPlayer?.Pause();
        index = 0;
        playing = false;
    }

    public void setObjectToShow(bool set)
    {
        foreach (var obj in showObjectAfterAnimation)
            obj?.SetActive(set);
    }

    private IEnumerator StepRoutine()
    {
        playing = true;
        // A sequence needs steps; without any it goes straight to its close.
        if (index < animationAndSound.Length)
        {
            var step = animationAndSound[index];
            animatedObject?.Play(step.animationName);
            if (audioPlayer != null)
            {
                audioPlayer.Clip = step.audio;
                audioPlayer.Play();
            }
            while (StepRuns(step))
                yield return null;
            animatedObject?.StopAll();
            audioPlayer?.Stop();
            index++;
            if (index < animationAndSound.Length)
            {
                StartRoutine(StepRoutine());
                yield break;
            }
        }
        theEnd = true;
        setObjectToShow(true);
        if (!string.IsNullOrEmpty(endAnimation))
            animatedObject?.Play(endAnimation);
        yield return Wait.Seconds(ClosingSoundDelaySeconds);
        if (audioPlayer != null)
        {
            audioPlayer.Clip = endAudio;
            audioPlayer.Play();
        }
        playing = false;
        index = 0;
        if (enableReclick)
            isClicked = false;
    }

    private bool StepRuns(AnimationAndSound step) => step.endAfter switch
    {
        EndAfter.AUDIO => audioPlayer != null && audioPlayer.IsPlaying,
        _ => animatedObject != null && animatedObject.IsPlaying(step.animationName),
    };
}
