using System.Globalization;
using System.Numerics;
using Halaman.Engine.Diagnostics;
using Halaman.Engine.Files;
using Halaman.Engine.Sensors;

namespace Halaman.Desktop.Devices;

/// <summary>No usable sensor was found, or a sensor file could not be read.</summary>
public sealed class SensorSourceException : Exception
{
    public SensorSourceException(string message) : base(message) { }
}

/// <summary>
/// Real sensors through the Linux industrial I/O sysfs tree (/sys/bus/iio/devices). A
/// device with in_magn_x_raw is the magnetometer (gauss after scale and offset, so ×100 for
/// microtesla); one with in_accel_x_raw the accelerometer (m/s²). The accelerometer is turned
/// into the app's convention, g with a phone lying face up reading (0, 0, −1).
/// </summary>
public sealed class IioSensorSource : ISensorSource
{
    public const string DefaultRoot = "/sys/bus/iio/devices";
    private const double StandardGravity = 9.80665;

    private readonly Channel[]? magnetometer;
    private readonly Channel[]? accelerometer;

    private IioSensorSource(string? magnetometerName, Channel[]? magnetometer, string? accelerometerName, Channel[]? accelerometer)
    {
        MagnetometerName = magnetometerName;
        this.magnetometer = magnetometer;
        AccelerometerName = accelerometerName;
        this.accelerometer = accelerometer;
    }

    public string? MagnetometerName { get; }

    public string? AccelerometerName { get; }

    /// <summary>Finds the sensors under <paramref name="root"/>; a magnetometer is required.</summary>
    public static IioSensorSource Open(string root = DefaultRoot)
    {
        if (!Directory.Exists(root))
            throw new SensorSourceException($"No IIO sensors: {root} does not exist.");
        string? magName = null, accelName = null;
        Channel[]? mag = null, accel = null;
        foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
        {
            if (mag == null && File.Exists(Path.Combine(dir, "in_magn_x_raw")))
            {
                mag = Channels(dir, "magn");
                magName = DeviceName(dir);
            }
            else if (accel == null && File.Exists(Path.Combine(dir, "in_accel_x_raw")))
            {
                accel = Channels(dir, "accel");
                accelName = DeviceName(dir);
            }
        }
        if (mag == null)
            throw new SensorSourceException($"No IIO magnetometer under {root} (no device has in_magn_x_raw).");
        return new IioSensorSource(magName, mag, accelName, accel);
    }

    public Vector3 ReadMagnetometer(double time)
    {
        var gauss = Read(magnetometer!);
        return gauss * 100f;
    }

    public Vector3 ReadAccelerometer(double time)
    {
        if (accelerometer == null)
            return FixedSensorSource.FlatAndStill;
        var ms2 = Read(accelerometer);
        return ms2 / (float)-StandardGravity;
    }

    private static Vector3 Read(Channel[] axes) => new(axes[0].Read(), axes[1].Read(), axes[2].Read());

    private static string DeviceName(string dir)
    {
        string file = Path.Combine(dir, "name");
        return File.Exists(file) ? ReadSmall(file) : Path.GetFileName(dir);
    }

    private static Channel[] Channels(string dir, string kind)
    {
        var result = new Channel[3];
        string[] axes = ["x", "y", "z"];
        for (int i = 0; i < 3; i++)
        {
            string raw = Path.Combine(dir, $"in_{kind}_{axes[i]}_raw");
            if (!File.Exists(raw))
                throw new SensorSourceException($"IIO device {dir} has in_{kind}_x_raw but no {Path.GetFileName(raw)}.");
            // A per-axis scale or offset wins over the shared one; both are optional.
            double scale = Number(dir, $"in_{kind}_{axes[i]}_scale") ?? Number(dir, $"in_{kind}_scale") ?? 1.0;
            double offset = Number(dir, $"in_{kind}_{axes[i]}_offset") ?? Number(dir, $"in_{kind}_offset") ?? 0.0;
            result[i] = new Channel(raw, scale, offset);
        }
        return result;
    }

    private static double? Number(string dir, string name)
    {
        string file = Path.Combine(dir, name);
        if (!File.Exists(file))
            return null;
        string text = ReadSmall(file);
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
            throw new SensorSourceException($"{UserText.Escape(file)} holds '{UserText.Escape(text)}', not a number.");
        return value;
    }

    // A sensor file is a line of a few characters: a FIFO or a device put in its place (or a
    // file of gigabytes) is refused in one line, as is a file that cannot be read.
    private static string ReadSmall(string file)
    {
        try
        {
            return InputFile.ReadAllText(file, MaxFileBytes).Trim();
        }
        catch (Exception ex) when (FileProblem.IsFileError(ex))
        {
            throw new SensorSourceException(FileProblem.CannotRead("the sensor file", file, ex));
        }
    }

    private const int MaxFileBytes = 4096;

    private sealed record Channel(string RawPath, double Scale, double Offset)
    {
        public float Read()
        {
            string text = ReadSmall(RawPath);
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double raw))
                throw new SensorSourceException($"{UserText.Escape(RawPath)} holds '{UserText.Escape(text)}', not a number.");
            return (float)((raw + Offset) * Scale);
        }
    }
}
