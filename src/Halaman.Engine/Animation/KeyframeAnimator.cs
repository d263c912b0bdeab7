using Halaman.Engine.Scenes;

namespace Halaman.Engine.Animation;

/// <summary>
/// Plays named keyframe clips on its object and the objects below it. One clip plays at a
/// time: playing a clip replaces the one playing; a name the player does not hold plays
/// nothing (and leaves the clip that plays alone). A clip's first pose is applied at once;
/// its time runs from the next frame's advance step, as an audio player's does.
/// </summary>
public sealed class KeyframeAnimator : Component, IAdvancing
{
    private readonly Dictionary<string, KeyframeClip> clips = new(StringComparer.Ordinal);
    // What a frame reads, kept apart from the component beside the scene's other players.
    private ClipPlay? play;

    public IReadOnlyCollection<KeyframeClip> Clips => clips.Values;

    /// <summary>The name of a clip to play each time the object is activated; none when empty.</summary>
    public string PlayOnActivate { get; set; } = "";

    /// <summary>The clip playing, if any.</summary>
    public string? CurrentClip => play?.Current?.Name;

    /// <summary>Seconds into the clip playing.</summary>
    public double ClipTime => play?.Current == null ? 0 : play.Time;

    /// <summary>Adds a clip, replacing one of the same name.</summary>
    public void AddClip(KeyframeClip clip) => clips[clip.Name] = clip;

    public bool HasClip(string name) => clips.ContainsKey(name);

    // The play is made on creation, so players created one after another lie side by side.
    protected internal override void OnCreate() => Kept();

    protected internal override void OnActivate()
    {
        if (!string.IsNullOrEmpty(PlayOnActivate))
            Play(PlayOnActivate);
    }

    /// <summary>Plays the named clip from its start.</summary>
    public void Play(string name)
    {
        if (name == null || !clips.TryGetValue(name, out var clip))
        {
            Scene.Runtime?.Log.Warning($"KeyframeAnimator on '{SceneObject.Path}' has no clip \"{name}\"; nothing plays.");
            return;
        }
        Kept().Start(clip, Scene.Runtime?.Time);
    }

    public void StopAll()
    {
        if (play != null)
            play.Current = null;
    }

    /// <summary>True while the named clip plays (a looping clip plays until stopped).</summary>
    public bool IsPlaying(string name) => play?.Current != null && play.Current.Name == name;

    /// <summary>Any clip plays.</summary>
    public bool IsPlayingAny => play?.Current != null;

    // The walk advances the kept play; this is its step for anything that advances the component itself.
    void IAdvancing.Advance(float deltaTime) => play?.Advance(deltaTime);

    private ClipPlay Kept()
    {
        if (play == null)
        {
            play = Scene.NextClipPlay();
            play.Root = SceneObject;
            play.Active = activated;
            advanceStep = play;
        }
        return play;
    }
}

/// <summary>A keyframe player's clip, time and kept track targets: all a frame's advance reads.</summary>
internal sealed class ClipPlay : AdvanceStep
{
    public SceneObject Root = null!;
    public KeyframeClip? Current;
    public double Time;
    private long startedFrame = -1;
    private TrackTargets targets;
    // The clock of the runtime the clip was started in, kept so a frame's step reads it without
    // walking from the object to its scene and runtime.
    private FrameClock? clock;

    public void Start(KeyframeClip clip, FrameClock? runtimeClock)
    {
        Current = clip;
        Time = 0;
        clock = runtimeClock;
        startedFrame = clock?.Frame ?? -1;
        clip.Apply(Root, 0, ref targets);
        Writes = targets.FirstRect;
    }

    internal override void Advance(float deltaTime)
    {
        if (Current == null || !Active || startedFrame == (clock ??= Root.Scene.Runtime!.Time).Frame)
            return;
        var clip = Current;
        Time += deltaTime;
        if (Time + 1e-9 >= clip.Length)
        {
            if (clip.Loop && clip.Length > 0)
            {
                Time %= clip.Length;
            }
            else
            {
                Current = null;
                clip.Apply(Root, clip.Length, ref targets);
                return;
            }
        }
        clip.Apply(Root, (float)Time, ref targets);
    }
}
