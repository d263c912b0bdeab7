using System.Globalization;
using System.Numerics;
using Halaman.Engine.Diagnostics;
using Halaman.Engine.Sensors;

namespace Halaman.Desktop.Devices;

/// <summary>The kinds of interference the monitor tells the reader about.</summary>
public enum Interference
{
    /// <summary>An axis at the end of the sensor's range: the reading means nothing.</summary>
    Saturated,
    /// <summary>The phone is off the book, yet the field is far from the Earth's: a magnet or steel is near.</summary>
    StrayField,
    /// <summary>A cover reading (one nearer the calibrated cover than the first spread) has crept from the calibrated cover value by more than a third of the way to the first spread.</summary>
    CoverDrift,
}

/// <summary>
/// What the reading scene knows about the cover at a frame: the page it shows (-1 while it
/// calibrates or shows none), the reading, the calibrated cover and first-spread values.
/// </summary>
public readonly record struct CoverState(int PageShown, float RelativeReading, float CoverValue, float FirstSpreadValue)
{
    /// <summary>
    /// Whether the reading is one of the cover: detection runs and the reading lies nearer the
    /// cover's calibrated level than the first spread's. The page shown does not decide it: a
    /// cover reading that crept up past a third of the gap already shows the first spread.
    /// </summary>
    public bool IsCoverReading =>
        PageShown >= 0 && float.IsFinite(RelativeReading) &&
        MathF.Abs(RelativeReading - CoverValue) < MathF.Abs(RelativeReading - FirstSpreadValue);
}

/// <summary>
/// Watches the sensors every frame for readings that spoil page detection, and reports each
/// episode once: one log line when it begins, and a warning the device panel shows while it
/// lasts. A condition must hold for a moment before an episode begins and be gone for a moment
/// before it ends, so a noisy reading at the edge does not start a new episode every frame.
/// Per frame it only compares numbers; texts are made when an episode begins.
/// </summary>
public sealed class InterferenceMonitor
{
    /// <summary>The smallest full range of phone magnetometers: at or beyond it on any axis a reading is clipped.</summary>
    public const float SaturationMicrotesla = 1200f;

    /// <summary>The Earth's field at the ground lies between these, everywhere.</summary>
    public const float EarthLowMicrotesla = 25f, EarthHighMicrotesla = 65f;

    /// <summary>How far outside the Earth's range a lifted phone's field must be to count as far from it.</summary>
    public const float StrayMarginMicrotesla = 10f;

    /// <summary>How far (in g) from lying flat the accelerometer must be for the phone to count as lifted (as the reading scene judges a move).</summary>
    public const float LiftedLimit = 0.5f;

    /// <summary>Seconds a condition must hold before an episode begins, and be gone before it ends.</summary>
    public const double OnsetSeconds = 0.5, ClearSeconds = 1.0;

    /// <summary>Seconds over which the cover reading is averaged, so noise alone does not look like drift.</summary>
    public const double CoverAverageSeconds = 2.0;

    private readonly Episode[] episodes = new Episode[3];
    private readonly string?[] texts = new string?[3];
    private readonly string?[] shortTexts = new string?[3];
    private double lastTime = double.NaN;
    private double coverSince = double.NaN;
    private double coverAverage;
    private Vector3 lastField;
    private (double Drift, float Allowed) pendingDrift;
    public InterferenceMonitor(DebugLog? log = null)
    {
        Log = log;
        for (int i = 0; i < episodes.Length; i++)
            episodes[i] = new Episode();
    }

    public DebugLog? Log { get; set; }

    /// <summary>Episodes reported so far, by kind (tests and the panel read them).</summary>
    public int EpisodeCount(Interference kind) => episodes[(int)kind].Count;

    /// <summary>Whether an episode of this kind is under way.</summary>
    public bool IsActive(Interference kind) => episodes[(int)kind].Active;

    /// <summary>The text of the episode under way, or null; made once when the episode began.</summary>
    public string? ActiveText(Interference kind) => episodes[(int)kind].Active ? texts[(int)kind] : null;

    /// <summary>A short form of the episode under way for the device panel, or null.</summary>
    public string? ActiveShortText(Interference kind) => episodes[(int)kind].Active ? shortTexts[(int)kind] : null;

    /// <summary>True while any episode is under way.</summary>
    public bool AnyActive => episodes[0].Active || episodes[1].Active || episodes[2].Active;

    /// <summary>One frame's readings; <paramref name="cover"/> is null when no reading scene is detecting.</summary>
    public void Observe(double time, Vector3 field, Vector3 acceleration, CoverState? cover)
    {
        double dt = double.IsNaN(lastTime) ? 0 : Math.Max(0, time - lastTime);
        lastTime = time;
        lastField = field;

        bool saturated = !float.IsFinite(field.X) || !float.IsFinite(field.Y) || !float.IsFinite(field.Z) ||
                         MathF.Abs(field.X) >= SaturationMicrotesla || MathF.Abs(field.Y) >= SaturationMicrotesla || MathF.Abs(field.Z) >= SaturationMicrotesla;
        Update(Interference.Saturated, saturated, time);

        bool lifted = Vector3.Distance(acceleration, FixedSensorSource.FlatAndStill) > LiftedLimit;
        float strength = field.Length();
        bool stray = !saturated && lifted &&
                     (strength < EarthLowMicrotesla - StrayMarginMicrotesla || strength > EarthHighMicrotesla + StrayMarginMicrotesla);
        Update(Interference.StrayField, stray, time);

        if (cover is not { } c)
        {
            // No scene is detecting: nothing to compare the cover with.
            coverSince = double.NaN;
            Update(Interference.CoverDrift, false, time);
        }
        else if (c.IsCoverReading && !saturated && !lifted)
        {
            if (double.IsNaN(coverSince))
            {
                coverSince = time;
                coverAverage = c.RelativeReading;
            }
            else
            {
                coverAverage += (c.RelativeReading - coverAverage) * Math.Min(1.0, dt / CoverAverageSeconds);
            }
            if (time - coverSince >= CoverAverageSeconds)
            {
                float allowed = MathF.Abs(c.FirstSpreadValue - c.CoverValue) / 3f;
                bool drifted = Math.Abs(coverAverage - c.CoverValue) > allowed;
                if (drifted && !episodes[(int)Interference.CoverDrift].Active)
                    pendingDrift = (coverAverage - c.CoverValue, allowed);
                Update(Interference.CoverDrift, drifted, time);
            }
        }
        else
        {
            // The phone lies on another spread: a drift seen on the cover stands until the cover is seen again.
            coverSince = double.NaN;
        }
    }

    private void Update(Interference kind, bool present, double time)
    {
        ref var e = ref episodes[(int)kind];
        if (present)
        {
            e.LastSeen = time;
            if (double.IsNaN(e.Since))
                e.Since = time;
            if (!e.Active && time - e.Since >= OnsetSeconds)
                Begin(kind, ref e);
        }
        else if (!double.IsNaN(e.LastSeen) && time - e.LastSeen >= ClearSeconds)
        {
            // Gone for a while: the episode is over. A reading that comes and goes within
            // that time (at the edge of a limit, with noise) stays one episode.
            e.Since = double.NaN;
            e.Active = false;
        }
    }

    private void Begin(Interference kind, ref Episode e)
    {
        e.Active = true;
        e.Count++;
        var inv = CultureInfo.InvariantCulture;
        string text = kind switch
        {
            Interference.Saturated => string.Create(inv,
                $"Magnetometer saturated ({lastField.X:0} {lastField.Y:0} {lastField.Z:0} µT): a strong magnet is at the phone; pages cannot be read."),
            Interference.StrayField => string.Create(inv,
                $"Field of {lastField.Length():0} µT with the phone lifted, far from the Earth's {EarthLowMicrotesla:0}-{EarthHighMicrotesla:0} µT: a magnet or steel is near."),
            _ => string.Create(inv,
                $"Cover reading drifted {pendingDrift.Drift:+0.0;-0.0} µT from its calibrated value (more than {pendingDrift.Allowed:0.0} µT, a third of the way to the first spread): calibrate again."),
        };
        texts[(int)kind] = text;
        shortTexts[(int)kind] = kind switch
        {
            Interference.Saturated => "Sensor saturated: strong magnet at the phone",
            Interference.StrayField => string.Create(inv, $"Magnet or steel near: {lastField.Length():0} µT lifted"),
            _ => string.Create(inv, $"Cover drifted {pendingDrift.Drift:+0.0;-0.0} µT: calibrate again"),
        };
        Log?.Warning(text);
    }

    private struct Episode
    {
        public bool Active;
        public int Count;
        public double Since;
        public double LastSeen;

        public Episode()
        {
            Since = double.NaN;
            LastSeen = double.NaN;
        }
    }
}
