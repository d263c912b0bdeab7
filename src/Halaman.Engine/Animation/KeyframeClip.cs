using System.Numerics;
using System.Runtime.InteropServices;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.Animation;

/// <summary>The property a track drives.</summary>
public enum TrackProperty
{
    Position,
    Scale,
    Rotation,
    Opacity,
    Active,
}

public enum Interpolation
{
    Linear,
    Step,
}

/// <summary>A keyframe: a time in seconds and a value (x, y, z; opacity and active use x).</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>Keyframes for one property of one object, named by its path below the animator's object ("" for itself).</summary>
public sealed class KeyframeTrack
{
    public string Target { get; set; } = "";

    public TrackProperty Property { get; set; }

    public Interpolation Interpolation { get; set; }

    public List<Keyframe> Keys { get; } = new();

    // The object the target path led to from a given animator object, kept so a frame does
    // not split and search the path again.
    private SceneObject? resolvedRoot;
    private string? resolvedPath;
    private SceneObject? resolved;

    internal SceneObject? TargetBelow(SceneObject root)
    {
        if (resolvedRoot == root && ReferenceEquals(resolvedPath, Target) && resolved != null && IsBelow(resolved, root))
            return resolved;
        resolvedRoot = root;
        resolvedPath = Target;
        resolved = KeyframeClip.Resolve(root, Target);
        return resolved;
    }

    internal static bool IsBelow(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == root)
                return true;
        }
        return false;
    }

    /// <summary>The value at time t: held before the first key and after the last.</summary>
    public Vector3 Sample(float t)
    {
        var keys = CollectionsMarshal.AsSpan(Keys);
        if (keys.Length == 0)
            return Vector3.Zero;
        if (t <= keys[0].Time)
            return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            ref readonly var b = ref keys[i];
            if (t < b.Time)
            {
                ref readonly var a = ref keys[i - 1];
                if (Interpolation == Interpolation.Step || b.Time <= a.Time)
                    return a.Value;
                return Vector3.Lerp(a.Value, b.Value, (t - a.Time) / (b.Time - a.Time));
            }
        }
        return keys[^1].Value;
    }
}

/// <summary>A named clip of tracks with a length and a loop flag.</summary>
public sealed class KeyframeClip
{
    public KeyframeClip(string name) => Name = name;

    public string Name { get; }

    public float Length { get; set; }

    public bool Loop { get; set; }

    public List<KeyframeTrack> Tracks { get; } = new();

    /// <summary>Writes every track's value at time t to its object (tracks whose object is missing are skipped).</summary>
    public void Apply(SceneObject root, float t)
    {
        foreach (var track in Tracks)
        {
            var target = track.TargetBelow(root);
            if (target == null)
                continue;
            Write(track, target, track.Sample(t));
        }
    }

    /// <summary>
    /// As <see cref="Apply(SceneObject, float)"/>, with the objects the tracks lead to kept by the
    /// caller (one player): many players sharing one clip would otherwise take turns
    /// overwriting the tracks' own kept objects, and search their paths again every frame.
    /// </summary>
    internal void Apply(SceneObject root, float t, ref TrackTargets kept)
    {
        var tracks = Tracks;
        kept.Reserve(tracks.Count);
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            ref var k = ref kept.At(i);
            if (!ReferenceEquals(k.Path, track.Target) || k.Object == null || !KeyframeTrack.IsBelow(k.Object, root))
            {
                k.Path = track.Target;
                k.Object = Resolve(root, track.Target);
                k.Rect = k.Object?.Rect;
            }
            var target = k.Object;
            if (target == null)
                continue;
            // Positions and scales, what nearly every clip drives, go to the kept rectangle: a
            // player then touches its object's memory only where it writes.
            switch (track.Property)
            {
                case TrackProperty.Position:
                    var v = track.Sample(t);
                    k.Rect!.AnchoredPosition = new Vector2(v.X, v.Y);
                    break;
                case TrackProperty.Scale:
                    k.Rect!.LocalScale = track.Sample(t);
                    break;
                default:
                    Write(track, target, track.Sample(t));
                    break;
            }
        }
    }

    private static void Write(KeyframeTrack track, SceneObject target, Vector3 v)
    {
        switch (track.Property)
        {
            case TrackProperty.Position:
                target.Rect.AnchoredPosition = new Vector2(v.X, v.Y);
                break;
            case TrackProperty.Scale:
                target.Rect.LocalScale = v;
                break;
            case TrackProperty.Rotation:
                target.Rect.LocalRotation = v;
                break;
            case TrackProperty.Opacity:
                target.EnsureGroup().Alpha = v.X;
                break;
            case TrackProperty.Active:
                target.SetActive(v.X >= 0.5f);
                break;
        }
    }

    internal static SceneObject? Resolve(SceneObject root, string path)
    {
        if (string.IsNullOrEmpty(path))
            return root;
        SceneObject? current = root;
        foreach (var part in path.Split('/'))
        {
            current = current?.FindChild(part);
            if (current == null)
                return null;
        }
        return current;
    }
}

/// <summary>The object one track of a clip leads to from a player's object, and the path it was found by.</summary>
internal struct TrackTarget
{
    public string? Path;
    public SceneObject? Object;
    public UI.UiRect? Rect;
}

/// <summary>
/// A player's kept track targets: the first two inside the player itself (most clips drive a
/// position and a scale), any further ones in an array. A frame then reads no memory apart
/// from the player's own for them.
/// </summary>
internal struct TrackTargets
{
    private TrackTarget first;
    private TrackTarget second;
    private TrackTarget[] rest;

    /// <summary>The rectangle the first track writes, if it led to an object.</summary>
    public readonly UI.UiRect? FirstRect => first.Rect;

    public void Reserve(int count)
    {
        rest ??= [];
        if (count > 2 && rest.Length < count - 2)
            Array.Resize(ref rest, count - 2);
    }

    [System.Diagnostics.CodeAnalysis.UnscopedRef]
    public ref TrackTarget At(int i)
    {
        if (i == 0)
            return ref first;
        if (i == 1)
            return ref second;
        return ref rest[i - 2];
    }
}
