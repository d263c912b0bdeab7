using System.Numerics;
using Halaman.Engine.Sensors;

namespace Halaman.Desktop.Devices;

/// <summary>
/// A printed book that the phone lies on, as the sensors see it. Turning to a spread moves
/// the field linearly from the old spread's to the new one's over the page-turn time;
/// lifting the phone gives the lifted field and tilts the accelerometer well past what the
/// reading scene treats as the phone being moved.
/// </summary>
public sealed class VirtualBook : ISensorSource
{
    /// <summary>The accelerometer while the phone is held up: about 50° from flat, 0.77 g from (0, 0, −1).</summary>
    public static readonly Vector3 LiftedAcceleration = new(0.45f, 0.55f, -0.70f);

    private readonly Random random;
    private Vector3 turnFrom;
    private double? turnStart;
    private bool turnPending;
    private double lastTime;

    public VirtualBook(BookProfile profile, int seed = 1)
    {
        Profile = profile;
        random = new Random(seed);
        turnFrom = profile.Spreads[0].FieldMicrotesla;
    }

    public BookProfile Profile { get; }

    /// <summary>The spread the book is open at (or turning to).</summary>
    public int OpenSpread { get; private set; }

    public int SpreadCount => Profile.Spreads.Count;

    /// <summary>The phone is held off the book.</summary>
    public bool IsLifted { get; private set; }

    /// <summary>A page turn is under way at the last reading.</summary>
    public bool IsTurning => turnPending || (turnStart is { } s && lastTime - s < Profile.PageTurnSeconds);

    /// <summary>The z the phone reads, without noise, with the book open at a spread.</summary>
    public float LevelZ(int spread) => Profile.AmbientMicrotesla.Z + Profile.Spreads[spread].FieldMicrotesla.Z;

    /// <summary>Turns to a spread; the turn starts at the next reading. Out-of-range spreads are kept within the book.</summary>
    public void TurnTo(int spread)
    {
        spread = Math.Clamp(spread, 0, SpreadCount - 1);
        if (spread == OpenSpread && !IsTurning)
            return;
        turnFrom = SpreadField(lastTime);
        OpenSpread = spread;
        turnPending = true;
    }

    public void Next() => TurnTo(OpenSpread + 1);

    public void Previous() => TurnTo(OpenSpread - 1);

    public void Lift() => IsLifted = true;

    public void Lay() => IsLifted = false;

    private Vector3 SpreadField(double time)
    {
        var target = Profile.Spreads[OpenSpread].FieldMicrotesla;
        if (turnPending || turnStart is not { } start || Profile.PageTurnSeconds <= 0)
            return turnPending ? turnFrom : target;
        float t = (float)Math.Clamp((time - start) / Profile.PageTurnSeconds, 0, 1);
        return Vector3.Lerp(turnFrom, target, t);
    }

    public Vector3 ReadMagnetometer(double time)
    {
        lastTime = time;
        if (turnPending)
        {
            turnPending = false;
            turnStart = time;
        }
        Vector3 field = IsLifted ? Profile.LiftedMicrotesla : Profile.AmbientMicrotesla + SpreadField(time);
        if (Profile.NoiseMicrotesla > 0)
            field += new Vector3(Gaussian(), Gaussian(), Gaussian()) * Profile.NoiseMicrotesla;
        return field;
    }

    public Vector3 ReadAccelerometer(double time) => IsLifted ? LiftedAcceleration : FixedSensorSource.FlatAndStill;

    private float Gaussian()
    {
        // Box-Muller; one value per call keeps the sequence simple to reproduce.
        double u1 = 1.0 - random.NextDouble();
        double u2 = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
    }
}
