using System.Globalization;

namespace Halaman.Engine.SceneFiles;

/// <summary>
/// The values a scene file may give a number field: a field whose size turns into memory or
/// work (particles per second, seconds a particle lives, a text size) carries its range, and
/// a file outside it is refused at load with the file, the JSON path and the range.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneRangeAttribute : Attribute
{
    public SceneRangeAttribute(double min, double max, string unit = "")
    {
        Min = min;
        Max = max;
        Unit = unit;
    }

    public double Min { get; }

    public double Max { get; }

    /// <summary>What the number counts, for the message ("particles per second").</summary>
    public string Unit { get; }

    /// <summary>"from 0 to 1000 particles per second"</summary>
    public string Describe() => string.Create(CultureInfo.InvariantCulture, $"from {Min} to {Max}{(Unit.Length > 0 ? " " + Unit : "")}");
}

/// <summary>
/// The bounds every scene file keeps, whatever the field: they hold a file's memory and work
/// to what a phone screen can show.
/// </summary>
public static class SceneLimits
{
    /// <summary>A scene file itself, in bytes.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Characters in any text (a label's text, a name, a path).</summary>
    public const int MaxTextLength = 10_000;

    /// <summary>Items in any array or list, and keys in any map.</summary>
    public const int MaxItems = 10_000;

    /// <summary>Objects in one scene file.</summary>
    public const int MaxObjects = 20_000;

    /// <summary>Clips of one keyframe animator, and tracks of one clip.</summary>
    public const int MaxClips = 100;

    public const int MaxTracks = 100;

    /// <summary>Keys of one keyframe track.</summary>
    public const int MaxKeys = 10_000;

    /// <summary>Seconds: a key's time and a clip's length.</summary>
    public const float MaxClipSeconds = 3600;

    // Budgets over the whole scene, once its parts and templates are put in: each list above is
    // capped on its own, and these keep what they add up to within memory and a frame's time
    // (docs/scene-files.md gives the figures of the largest scene they accept).

    /// <summary>Components in one scene, all objects together.</summary>
    public const int MaxComponents = 60_000;

    /// <summary>Click bindings of all buttons of one scene.</summary>
    public const int MaxClickBindings = 10_000;

    /// <summary>Particle emitters in one scene.</summary>
    public const int MaxEmitters = 100;

    /// <summary>Particles alive at once, all emitters of a scene together (the sum of their maxParticles).</summary>
    public const int MaxLiveParticles = 20_000;

    /// <summary>Keys of all keyframe tracks of one scene.</summary>
    public const int MaxKeyframeKeys = 200_000;

    /// <summary>Pixels of all the pictures a scene names, each counted once (three pictures of 4096 x 4096).</summary>
    public const long MaxPicturePixels = 3L * 4096 * 4096;
}
