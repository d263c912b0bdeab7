namespace Halaman.Engine.Routines;

/// <summary>Waits a routine can yield. <c>yield return null</c> also waits one frame.</summary>
public static class Wait
{
    // The comparer named makes the default one now, not on the first look-up of a running scene.
    private static readonly Dictionary<float, WaitSeconds> Cache = new(EqualityComparer<float>.Default);

    /// <summary>Resume on the next frame.</summary>
    public static readonly WaitFrame Frame = new();

    /// <summary>
    /// Resume on the first frame at least <paramref name="seconds"/> after the wait began.
    /// Instances are cached per value, so waiting in a loop allocates nothing.
    /// </summary>
    public static WaitSeconds Seconds(float seconds)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(seconds, out var wait))
            {
                wait = new WaitSeconds(seconds);
                if (Cache.Count < 4096)
                    Cache[seconds] = wait;
            }
            return wait;
        }
    }
}

/// <summary>Resume on the next frame.</summary>
public sealed class WaitFrame
{
    internal WaitFrame() { }
}

/// <summary>Resume on the first frame at least <see cref="Duration"/> seconds after the wait began.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Duration = seconds;

    public float Duration { get; }
}
