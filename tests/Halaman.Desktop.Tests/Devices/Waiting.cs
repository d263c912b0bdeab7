namespace Halaman.Desktop.Tests.Devices;

/// <summary>
/// Waits for a condition that another thread makes true, woken by the events that can make it
/// so, within a bounded time: a test with a real socket never sleeps and hopes.
/// </summary>
public sealed class Waiting : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly SemaphoreSlim signal = new(0);

    static Waiting() => RoomForThreads();

    /// <summary>
    /// The other tests of the run block pool threads while they wait; a fake device's server
    /// and the client under test both run on the pool, so give it room from the start instead
    /// of letting it grow a thread a second (a fake phone starved that long stalls its stream).
    /// </summary>
    public static void RoomForThreads()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }


    /// <summary>Something happened that may have changed the condition.</summary>
    public void Poke() => signal.Release();

    public void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!condition())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !signal.Wait(left))
            {
                if (condition())
                    return;
                throw new TimeoutException($"Gave up waiting for {what} after {Limit.TotalSeconds} s.");
            }
        }
    }

    public void Dispose() => signal.Dispose();
}
