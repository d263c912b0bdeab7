using System.Diagnostics;
using System.Net.WebSockets;
using Halaman.Desktop.Devices;

namespace Halaman.DeviceFakes;

/// <summary>
/// Plays a book's spreads as a phone lying on it would stream them: each spread's field (the
/// profile's ambient field plus the spread's) for a while, then the next, at a steady rate
/// with the phone's own nanosecond timestamps and a little seeded noise.
/// </summary>
public sealed class BookPlayer
{
    private readonly BookProfile profile;
    private readonly int[] spreads;
    private readonly Random noise;

    public BookPlayer(BookProfile profile, int[] spreads, double rateHz, double holdSeconds, int seed = 1)
    {
        this.profile = profile;
        this.spreads = spreads;
        RateHz = rateHz;
        HoldSeconds = holdSeconds;
        noise = new Random(seed);
    }

    public double RateHz { get; }

    public double HoldSeconds { get; }

    /// <summary>Seconds the whole play takes.</summary>
    public double Seconds => spreads.Length * HoldSeconds;

    /// <summary>The spread open at <paramref name="seconds"/> into the play.</summary>
    public int SpreadAt(double seconds) => spreads[Math.Clamp((int)(seconds / HoldSeconds), 0, spreads.Length - 1)];

    /// <summary>Sample <paramref name="index"/>: its time and field.</summary>
    public (long Nanoseconds, System.Numerics.Vector3 Field) Sample(long index)
    {
        double t = index / RateHz;
        var field = profile.AmbientMicrotesla + profile.Spreads[SpreadAt(t)].FieldMicrotesla;
        float sigma = profile.NoiseMicrotesla;
        field += new System.Numerics.Vector3(Gauss() * sigma, Gauss() * sigma, Gauss() * sigma);
        return ((long)Math.Round(t * 1e9), field);
    }

    private float Gauss()
    {
        double u = 1 - noise.NextDouble(), v = noise.NextDouble();
        return (float)(Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v));
    }

    /// <summary>Streams the play over one WebSocket in real time; <paramref name="spreadStarted"/> hears each spread as it begins.</summary>
    public Task Stream(WebSocket socket, CancellationToken token, Action<int, double>? spreadStarted = null) =>
        Play((ns, due, field) => FakePhoneServer.Send(socket, FakePhoneServer.Message(ns, field.X, field.Y, field.Z), token), token, spreadStarted);

    /// <summary>Queues the whole play on the HTTP kind's buffers, to be polled as it goes.</summary>
    public Task Feed(FakePhoneServer server, CancellationToken token, Action<int, double>? spreadStarted = null) =>
        Play((_, due, field) =>
        {
            server.Queue(due, field.X, field.Y, field.Z);
            return Task.CompletedTask;
        }, token, spreadStarted);

    // Each sample goes out when its own timestamp comes due on the wall clock, as a phone sends it.
    private async Task Play(Func<long, double, System.Numerics.Vector3, Task> emit, CancellationToken token, Action<int, double>? spreadStarted)
    {
        var clock = Stopwatch.StartNew();
        long total = (long)(Seconds * RateHz);
        int shown = -1;
        for (long i = 0; i < total && !token.IsCancellationRequested; i++)
        {
            var (ns, field) = Sample(i);
            double due = ns * 1e-9;
            double wait = due - clock.Elapsed.TotalSeconds;
            if (wait > 0)
                await Task.Delay(TimeSpan.FromSeconds(wait), token).ConfigureAwait(false);
            int spread = SpreadAt(due);
            if (spread != shown)
            {
                shown = spread;
                spreadStarted?.Invoke(spread, due);
            }
            await emit(ns, due, field).ConfigureAwait(false);
        }
    }
}
