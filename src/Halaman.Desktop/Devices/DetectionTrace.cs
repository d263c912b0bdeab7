using System.Numerics;
using Halaman.Engine.Sensors;

namespace Halaman.Desktop.Devices;

/// <summary>The sensor conditions one trace is generated under.</summary>
/// <param name="NoiseMicrotesla">Standard deviation of the sensor noise on each axis.</param>
/// <param name="RateHz">How often the sensor delivers a value; between deliveries the last value is held.</param>
/// <param name="DriftMicroteslaPerMinute">How fast the z reading creeps upward, as temperature and the sensor's own offset do.</param>
public readonly record struct TraceConditions(float NoiseMicrotesla, int RateHz, float DriftMicroteslaPerMinute = TraceConditions.StandardDrift)
{
    /// <summary>2 µT over 10 minutes.</summary>
    public const float StandardDrift = 0.2f;
}

/// <summary>How a reader picks the next spread.</summary>
public enum TurnMix
{
    /// <summary>Any other spread, so most turns pass other spreads on the way.</summary>
    Any,

    /// <summary>The next spread, or now and then the one before: every turn moves one spread, as with a real book.</summary>
    OneSpread,
}

/// <summary>A page turn in a trace: at <paramref name="StartSeconds"/> the book starts turning to <paramref name="Spread"/>.</summary>
public readonly record struct TraceTurn(double StartSeconds, int Spread);

/// <summary>
/// A magnetometer trace of a book as a phone delivers it: the field of the open spread, a
/// page turn that sweeps through the field of every spread in between over the book's turn
/// time, Gaussian noise on each axis, a slow upward drift of z, and values that arrive at the
/// sensor's own rate and are held until the next one. Everything comes from the seed and
/// the turn list, so the same seed gives the same trace.
/// </summary>
public sealed class DetectionTrace : ISensorSource, Halaman.Desktop.Detection.ISittingTruth
{
    private readonly List<TraceTurn> turns = new();
    private readonly Random noise;
    private readonly Random reader;
    private readonly double samplePeriod;
    private readonly double samplePhase;
    private int turnCursor;
    private long heldSample = long.MinValue;
    private Vector3 heldField;

    public DetectionTrace(BookProfile profile, TraceConditions conditions, int seed)
    {
        if (conditions.RateHz < 1)
            throw new ArgumentOutOfRangeException(nameof(conditions), "The sensor rate must be at least 1 Hz.");
        Profile = profile;
        Conditions = conditions;
        // The reader's plan and the noise draw from streams of their own, so a longer session
        // does not change the noise of the calibration before it.
        noise = new Random(seed);
        reader = new Random(unchecked(seed * 31 + 17));
        samplePeriod = 1.0 / conditions.RateHz;
        // A phone's sensor clock does not tick with the screen's; a seeded phase keeps the two apart.
        samplePhase = reader.NextDouble() * samplePeriod;
        turns.Add(new TraceTurn(double.NegativeInfinity, 0));
    }

    public BookProfile Profile { get; }

    public TraceConditions Conditions { get; }

    public int SpreadCount => Profile.Spreads.Count;

    /// <summary>Seconds a turn takes, whatever the number of spreads it passes.</summary>
    public double TurnSeconds => Profile.PageTurnSeconds;

    /// <summary>The turns so far, in time order; the first is the book lying open at its cover from the start.</summary>
    public IReadOnlyList<TraceTurn> Turns => turns;

    /// <summary>Adds a turn; turns come in time order and a turn to the spread already open is ignored.</summary>
    public void TurnTo(int spread, double atSeconds)
    {
        spread = Math.Clamp(spread, 0, SpreadCount - 1);
        var last = turns[^1];
        if (atSeconds < last.StartSeconds)
            throw new ArgumentException("Turns must be added in time order.", nameof(atSeconds));
        if (spread == last.Spread)
            return;
        turns.Add(new TraceTurn(atSeconds, spread));
    }

    /// <summary>
    /// Adds a reader's session from <paramref name="fromSeconds"/> for <paramref name="seconds"/>:
    /// each spread stays open 1 to 20 s (uniformly), then the reader turns to any other spread,
    /// or with <see cref="TurnMix.OneSpread"/> to the next one (one turn in five goes back a
    /// spread; at either end the turn goes the only way there is).
    /// </summary>
    public void AddReading(double fromSeconds, double seconds, double minDwellSeconds = 1, double maxDwellSeconds = 20, TurnMix mix = TurnMix.Any)
    {
        double t = fromSeconds;
        double end = fromSeconds + seconds;
        while (true)
        {
            t += minDwellSeconds + reader.NextDouble() * (maxDwellSeconds - minDwellSeconds);
            if (t >= end || SpreadCount < 2)
                return;
            int from = turns[^1].Spread;
            int to;
            if (mix == TurnMix.OneSpread)
            {
                bool back = reader.NextDouble() < 0.2;
                to = from == 0 ? 1 : from == SpreadCount - 1 ? from - 1 : back ? from - 1 : from + 1;
            }
            else
            {
                to = reader.Next(SpreadCount - 1);
                if (to >= from)
                    to++;
            }
            TurnTo(to, t);
            t += TurnSeconds;
        }
    }

    /// <summary>The spread open (or being turned to) at a time.</summary>
    public int OpenSpreadAt(double time) => TurnAt(time).Spread;

    /// <summary>When the turn to the spread open at a time began (−∞ for the spread open from the start).</summary>
    public double TurnStartedAt(double time) => TurnAt(time).StartSeconds;

    /// <summary>When the field of the spread open at <paramref name="time"/> settled (or will settle: the end of its turn).</summary>
    public double SettledAt(double time)
    {
        var turn = TurnAt(time);
        return double.IsNegativeInfinity(turn.StartSeconds) ? double.NegativeInfinity : turn.StartSeconds + TurnSeconds;
    }

    /// <summary>The z a still phone would read with the book open at a spread, without noise or drift.</summary>
    public float LevelZ(int spread) => Profile.AmbientMicrotesla.Z + Profile.Spreads[spread].FieldMicrotesla.Z;

    public Vector3 ReadMagnetometer(double time)
    {
        long sample = (long)Math.Floor((time - samplePhase) / samplePeriod);
        if (sample != heldSample)
        {
            // Readings are asked for in time order; one value per delivery, however many frames see it.
            heldSample = sample;
            heldField = FieldAt(sample * samplePeriod + samplePhase) + NoiseSample();
        }
        return heldField;
    }

    public Vector3 ReadAccelerometer(double time) => FixedSensorSource.FlatAndStill;

    /// <summary>The field without noise at a time: the open spread's, or a point of the sweep, plus the drift.</summary>
    public Vector3 FieldAt(double time)
    {
        int index = TurnIndexAt(time);
        var turn = turns[index];
        Vector3 field;
        double into = time - turn.StartSeconds;
        if (index == 0 || into >= TurnSeconds || TurnSeconds <= 0)
        {
            field = Profile.Spreads[turn.Spread].FieldMicrotesla;
        }
        else
        {
            // The sweep passes each spread in between for an equal share of the turn time.
            int from = turns[index - 1].Spread;
            int legs = Math.Abs(turn.Spread - from);
            int step = Math.Sign(turn.Spread - from);
            double along = Math.Clamp(into / TurnSeconds, 0, 1) * legs;
            int leg = Math.Min((int)along, legs - 1);
            var a = Profile.Spreads[from + leg * step].FieldMicrotesla;
            var b = Profile.Spreads[from + (leg + 1) * step].FieldMicrotesla;
            field = Vector3.Lerp(a, b, (float)(along - leg));
        }
        float drift = (float)(Math.Max(0, time) / 60.0 * Conditions.DriftMicroteslaPerMinute);
        return Profile.AmbientMicrotesla + field + new Vector3(0, 0, drift);
    }

    private TraceTurn TurnAt(double time) => turns[TurnIndexAt(time)];

    private int TurnIndexAt(double time)
    {
        // Mostly asked at rising times: walk from the last answer.
        if (turnCursor >= turns.Count || turns[turnCursor].StartSeconds > time)
            turnCursor = 0;
        while (turnCursor + 1 < turns.Count && turns[turnCursor + 1].StartSeconds <= time)
            turnCursor++;
        return turnCursor;
    }

    private Vector3 NoiseSample()
    {
        float sigma = Conditions.NoiseMicrotesla;
        return sigma <= 0 ? Vector3.Zero : new Vector3(Gaussian(), Gaussian(), Gaussian()) * sigma;
    }

    private float Gaussian()
    {
        double u1 = 1.0 - noise.NextDouble();
        double u2 = noise.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
    }
}
