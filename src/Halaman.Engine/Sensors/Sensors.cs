using System.Numerics;

namespace Halaman.Engine.Sensors;

/// <summary>Where the magnetometer and accelerometer readings come from: the virtual book, real sensors, a replay, a test.</summary>
public interface ISensorSource
{
    /// <summary>Raw magnetic field in microtesla at frame time <paramref name="time"/>.</summary>
    Vector3 ReadMagnetometer(double time);

    /// <summary>Acceleration in g at frame time <paramref name="time"/>.</summary>
    Vector3 ReadAccelerometer(double time);
}

/// <summary>A source whose values are set by hand: the default, and what tests and scripts drive.</summary>
public sealed class FixedSensorSource : ISensorSource
{
    /// <summary>A phone lying flat and still: gravity straight down the screen's back.</summary>
    public static readonly Vector3 FlatAndStill = new(0f, 0f, -1f);

    public Vector3 Magnetic { get; set; }

    public Vector3 Acceleration { get; set; } = FlatAndStill;

    public Vector3 ReadMagnetometer(double time) => Magnetic;

    public Vector3 ReadAccelerometer(double time) => Acceleration;
}

/// <summary>The phone's motion and field sensors as components see them, sampled once per frame.</summary>
public sealed class SensorHub
{
    private ISensorSource source = new FixedSensorSource();

    /// <summary>The source that feeds the sensors; until one is set the phone lies flat and still.</summary>
    public ISensorSource Source
    {
        get => source;
        set => source = value ?? new FixedSensorSource();
    }

    /// <summary>The magnetometer delivers values only once a component has enabled it, as on the phone.</summary>
    public bool MagnetometerEnabled { get; set; }

    /// <summary>Raw field in microtesla of this frame (zero while disabled).</summary>
    public Vector3 MagnetometerRaw { get; private set; }

    /// <summary>Acceleration in g of this frame.</summary>
    public Vector3 Acceleration { get; private set; } = FixedSensorSource.FlatAndStill;

    internal void Sample(double time)
    {
        // The source is read every frame so its own state (page turns, noise) runs on frame time
        // whether or not a component has switched the magnetometer on.
        var field = source.ReadMagnetometer(time);
        MagnetometerRaw = MagnetometerEnabled ? field : Vector3.Zero;
        Acceleration = source.ReadAccelerometer(time);
    }
}
