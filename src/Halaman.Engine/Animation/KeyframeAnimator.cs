using Halaman.Engine.Scenes;

namespace Halaman.Engine.Animation;

/// <summary>
/// Plays named keyframe clips on its object and the objects below it. One clip plays at a
/// time: playing a clip replaces the one playing; a name the player does not hold plays nothing.
/// </summary>
public sealed class KeyframeAnimator : Component, IAdvancing
{
    private readonly Dictionary<string, KeyframeClip> clips = new(StringComparer.Ordinal);
    private KeyframeClip? current;
    private double time;

    public IReadOnlyCollection<KeyframeClip> Clips => clips.Values;

    public void AddClip(KeyframeClip clip) => clips[clip.Name] = clip;

    public bool HasClip(string name) => clips.ContainsKey(name);

    /// <summary>Plays the named clip from its start.</summary>
    public void Play(string name)
    {
        if (!clips.TryGetValue(name, out var clip))
            return;
        current = clip;
        time = 0;
        clip.Apply(SceneObject, 0);
    }

    public void StopAll() => current = null;

    /// <summary>True while the named clip plays (a looping clip plays until stopped).</summary>
    public bool IsPlaying(string name) => current != null && current.Name == name;

    /// <summary>Any clip plays.</summary>
    public bool IsPlayingAny => current != null;

    void IAdvancing.Advance(float deltaTime)
    {
        if (current == null || !SceneObject.ActiveInHierarchy)
            return;
        time += deltaTime;
        if (time >= current.Length)
        {
            if (current.Loop && current.Length > 0)
            {
                time %= current.Length;
            }
            else
            {
                current.Apply(SceneObject, current.Length);
                current = null;
                return;
            }
        }
        current.Apply(SceneObject, (float)time);
    }
}
