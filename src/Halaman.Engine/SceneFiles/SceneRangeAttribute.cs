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
}
