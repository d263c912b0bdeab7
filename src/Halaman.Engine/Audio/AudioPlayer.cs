using Halaman.Engine.Scenes;

namespace Halaman.Engine.Audio;

/// <summary>
/// Plays one clip at a time. Its timeline runs on frame time, so whether it is playing is
/// the same with or without a sound card: a clip that is not looped stops once its length
/// has passed. The host's mixer renders what is heard from this same timeline.
/// </summary>
public sealed class AudioPlayer : Component, IAdvancing
{
    private enum State
    {
        Stopped,
        Delayed,
        Playing,
        Paused,
    }

    private State state;
    private State pausedFrom;
    private double delayLeft;
    private long startedFrame = -1;
    private double spanEnd = -1;

    public AudioClip? Clip { get; set; }

    private float volume = 1f;

    /// <summary>Volume 0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }

    /// <summary>Start playing when the component is created.</summary>
    public bool PlayOnCreate { get; set; }

    /// <summary>Seconds into the clip.</summary>
    public double Position { get; private set; }

    /// <summary>Playing, or waiting out a delay before playing.</summary>
    public bool IsPlaying => state is State.Playing or State.Delayed;

    /// <summary>Paused with a position kept.</summary>
    public bool IsPaused => state == State.Paused;

    /// <summary>Raised whenever playback starts from the beginning, for the host's device mixer.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The play (by <see cref="PlayCount"/>) that last ran to the end of its clip, so the mixer sounds its tail.</summary>
    internal int EndedPlay { get; private set; }

    /// <summary>Waiting out a delay before playing.</summary>
    public bool IsDelayed => state == State.Delayed;

    /// <summary>Sounding now: playing and not in a delay.</summary>
    public bool IsSounding => state == State.Playing;

    protected internal override void OnCreate()
    {
        if (PlayOnCreate)
            Play();
    }

    protected internal override void OnDeactivate()
    {
        // A hidden player falls silent, as on the phone; it does not resume by itself.
        if (state != State.Stopped)
            Stop();
    }

    /// <summary>Plays the clip from the beginning. A player with no clip does nothing.</summary>
    public void Play()
    {
        if (Clip == null)
        {
            state = State.Stopped;
            return;
        }
        Position = 0;
        PlayStart = 0;
        spanEnd = -1;
        state = State.Playing;
        startedFrame = SceneObject?.Scene.Runtime?.Time.Frame ?? -1;
        PlayCount++;
    }

    /// <summary>
    /// Plays the part of the clip from <paramref name="start"/> to <paramref name="end"/>
    /// seconds (a word of a narration), then stops as at the clip's end. A player with no clip
    /// does nothing.
    /// </summary>
    public void PlaySpan(double start, double end)
    {
        if (Clip == null)
        {
            state = State.Stopped;
            return;
        }
        start = Math.Clamp(start, 0, Clip.Length);
        Position = start;
        PlayStart = start;
        spanEnd = Math.Clamp(end, start, Clip.Length);
        state = State.Playing;
        startedFrame = SceneObject?.Scene.Runtime?.Time.Frame ?? -1;
        PlayCount++;
    }

    /// <summary>Where in the clip the current play began, in seconds (0 but for a span).</summary>
    internal double PlayStart { get; private set; }

    /// <summary>Where the current play ends in the clip, in seconds: the clip's length, or a span's end.</summary>
    internal double PlayEnd => spanEnd >= 0 ? spanEnd : Clip?.Length ?? 0;

    /// <summary>Plays from the beginning after <paramref name="seconds"/> of frame time.</summary>
    public void PlayDelayed(float seconds)
    {
        if (Clip == null)
        {
            state = State.Stopped;
            return;
        }
        Position = 0;
        PlayStart = 0;
        spanEnd = -1;
        delayLeft = Math.Max(0, seconds);
        state = State.Delayed;
        startedFrame = SceneObject?.Scene.Runtime?.Time.Frame ?? -1;
        PlayCount++;
    }

    public void Stop()
    {
        state = State.Stopped;
        Position = 0;
        delayLeft = 0;
    }

    public void Pause()
    {
        if (state is State.Playing or State.Delayed)
        {
            pausedFrom = state;
            state = State.Paused;
        }
    }

    public void UnPause()
    {
        if (state == State.Paused)
            state = pausedFrom;
    }

    void IAdvancing.Advance(float deltaTime)
    {
        // A play started this frame begins at this frame's time: its first second counts from here.
        if (startedFrame == Time.Frame)
            return;
        AdvanceBy(deltaTime);
    }

    internal void AdvanceBy(double dt)
    {
        if (state == State.Delayed)
        {
            delayLeft -= dt;
            if (delayLeft > 1e-9)
                return;
            dt = -delayLeft;
            delayLeft = 0;
            state = State.Playing;
        }
        if (state != State.Playing)
            return;
        if (Clip == null)
        {
            // The clip was taken away while playing: nothing is left to play.
            Stop();
            return;
        }
        Position += dt;
        double length = Clip.Length;
        if (spanEnd >= 0 && Position + 1e-9 >= spanEnd)
        {
            EndedPlay = PlayCount;
            Stop();
        }
        else if (Position + 1e-9 >= length)
        {
            if (Loop && length > 0)
            {
                Position %= length;
            }
            else
            {
                EndedPlay = PlayCount;
                Stop();
            }
        }
    }
}
