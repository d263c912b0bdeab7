using System.Numerics;
using Halaman.Engine.Diagnostics;
using Halaman.Engine.Sensors;

namespace Halaman.Desktop.Devices;

/// <summary>
/// The sensors the app reads: a source (the virtual book, IIO, a replay) with values a
/// script may pin by hand. Both sensors are read together once per frame time, whether or
/// not the app has enabled the magnetometer, so the plot and a recording see every frame and
/// the book's noise sequence does not depend on what the app asked for.
/// </summary>
public sealed class PhoneSensors : ISensorSource
{
    private double lastTime = double.NaN;
    private bool failing;

    public PhoneSensors(ISensorSource source) => Source = source;

    public ISensorSource Source { get; set; }

    /// <summary>The virtual book when it is the source; null for real sensors or a replay.</summary>
    public VirtualBook? Book => Source as VirtualBook;

    /// <summary>A magnetometer vector pinned by hand, in place of the source's.</summary>
    public Vector3? MagneticOverride { get; set; }

    /// <summary>An accelerometer vector pinned by hand.</summary>
    public Vector3? AccelerationOverride { get; set; }

    /// <summary>Where a sensor that cannot be read is reported.</summary>
    public DebugLog? Log { get; set; }

    /// <summary>The last values read, with their frame time.</summary>
    public (double Time, Vector3 Magnetic, Vector3 Acceleration) Last { get; private set; } =
        (double.NaN, Vector3.Zero, FixedSensorSource.FlatAndStill);

    /// <summary>Called once per new frame time with the values read (the sensor recorder, the plot).</summary>
    public event Action<double, Vector3, Vector3>? Sampled;

    public Vector3 ReadMagnetometer(double time) => Sample(time).Magnetic;

    public Vector3 ReadAccelerometer(double time) => Sample(time).Acceleration;

    private (double Time, Vector3 Magnetic, Vector3 Acceleration) Sample(double time)
    {
        if (time == lastTime)
            return Last;
        lastTime = time;
        Vector3 mag, accel;
        try
        {
            mag = Source.ReadMagnetometer(time);
            accel = Source.ReadAccelerometer(time);
            failing = false;
        }
        catch (SensorSourceException ex)
        {
            // A sensor file can be busy or half-written for a moment; like a phone's sensor
            // service, hold the last reading instead of stopping the app. One line per outage.
            if (!failing)
                Log?.Warning($"{ex.Message} Holding the last sensor values until it reads again.");
            failing = true;
            mag = Last.Magnetic;
            accel = Last.Acceleration;
        }
        Last = (time, MagneticOverride ?? mag, AccelerationOverride ?? accel);
        Sampled?.Invoke(time, Last.Magnetic, Last.Acceleration);
        return Last;
    }
}
