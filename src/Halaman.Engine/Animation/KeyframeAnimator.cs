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
    private KeyframeClip? current;
    private double time;
    private long startedFrame = -1;
    private TrackTargets targets;
    // The clock of the runtime the clip was started in, kept so a frame's step reads it without
    // walking from the object to its scene and runtime.
    private FrameClock? clock;

    public IReadOnlyCollection<KeyframeClip> Clips => clips.Values;

    /// <summary>The name of a clip to play each time the object is activated; none when empty.</summary>
    public string PlayOnActivate { get; set; } = "";

    /// <summary>The clip playing, if any.</summary>
    public string? CurrentClip => current?.Name;

    /// <summary>Seconds into the clip playing.</summary>
    public double ClipTime => current == null ? 0 : time;

    /// <summary>Adds a clip, replacing one of the same name.</summary>
    public void AddClip(KeyframeClip clip) => clips[clip.Name] = clip;

    public bool HasClip(string name) => clips.ContainsKey(name);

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
        current = clip;
        time = 0;
        clock = Scene.Runtime?.Time;
        startedFrame = clock?.Frame ?? -1;
        clip.Apply(SceneObject, 0, ref targets);
    }

    public void StopAll() => current = null;

    /// <summary>True while the named clip plays (a looping clip plays until stopped).</summary>
    public bool IsPlaying(string name) => current != null && current.Name == name;

    /// <summary>Any clip plays.</summary>
    public bool IsPlayingAny => current != null;

    void IAdvancing.Advance(float deltaTime)
    {
        if (current == null || !activated || startedFrame == (clock ??= Time).Frame)
            return;
        AdvanceBy(deltaTime);
    }

    internal void AdvanceBy(double deltaTime)
    {
        var clip = current;
        if (clip == null)
            return;
        time += deltaTime;
        if (time + 1e-9 >= clip.Length)
        {
            if (clip.Loop && clip.Length > 0)
            {
                time %= clip.Length;
            }
            else
            {
                current = null;
                clip.Apply(SceneObject, clip.Length, ref targets);
                return;
            }
        }
        clip.Apply(SceneObject, (float)time, ref targets);
    }
}
