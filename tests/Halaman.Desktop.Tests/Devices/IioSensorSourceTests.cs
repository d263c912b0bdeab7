/*
 * Tests a sensor source that reads a magnetometer and an accelerometer from a tree of small text
 * files, laid out as Linux's IIO devices are. Device writes one folder per sensor into a temporary
 * root, and Open picks the sensors by the channel files they hold. Each read goes back to the
 * files, so a test can change a value or spoil it after opening.
 */
using System.Numerics;
using Halaman.Desktop.Devices;

namespace Halaman.Desktop.Tests.Devices;

public class IioSensorSourceTests
{
    /// <summary>
    /// Each value ends with a line break, as it does in sysfs, so the reader has to cope with one.
    /// </summary>
    private static void Device(TempFolder root, string name, params (string File, string Value)[] files)
    {
        root.File($"{name}/name", name + "\n");
        foreach (var (file, value) in files)
            root.File($"{name}/{file}", value + "\n");
    }

    [Fact]
    public void Readings_are_scaled_offset_and_turned_into_the_apps_units()
    {
        using var root = new TempFolder();
        // Accelerometer: shared scale, m/s²; lying face up it reads +g on z.
        Device(root, "iio:device0", ("in_accel_x_raw", "0"), ("in_accel_y_raw", "-100"), ("in_accel_z_raw", "1000"),
            ("in_accel_scale", "0.00980665"));
        // Magnetometer: per-axis scale beats the shared one; offset applies before the scale; gauss.
        Device(root, "iio:device1", ("in_magn_x_raw", "180"), ("in_magn_y_raw", "-60"), ("in_magn_z_raw", "-420"),
            ("in_magn_scale", "0.001"), ("in_magn_z_scale", "0.002"), ("in_magn_offset", "20"));
        // Has channels of neither kind, so it must be passed over.
        Device(root, "iio:device2", ("in_temp_raw", "41"));

        var source = IioSensorSource.Open(root.Path);

        Assert.Equal("iio:device1", source.MagnetometerName);
        Assert.Equal("iio:device0", source.AccelerometerName);
        var mag = source.ReadMagnetometer(0);
        // One gauss is 100 µT. On x, (180 + 20) * 0.001 = 0.2 gauss, or 20 µT; on z the axis has
        // its own scale, so (-420 + 20) * 0.002 = -0.8 gauss, or -80 µT.
        Assert.Equal(new Vector3(20f, -4f, -80f), Round(mag));
        var accel = source.ReadAccelerometer(0);
        // The result is in g with the sign turned round: 1000 * 0.00980665 is 9.80665 m/s², or 1
        // g, and becomes -1.
        Assert.Equal(new Vector3(0f, 0.1f, -1f), Round(accel));

        // The offset cancels this raw value, -20 + 20 = 0.
        root.File("iio:device1/in_magn_z_raw", "-20");
        Assert.Equal(0f, Round(source.ReadMagnetometer(1 / 60.0)).Z);
    }

    /// <summary>
    /// Takes off the float error of the scaling, so that whole vectors can be compared for
    /// equality.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Fact]
    public void Without_an_accelerometer_the_phone_lies_flat()
    {
        using var root = new TempFolder();
        Device(root, "iio:device0", ("in_magn_x_raw", "1"), ("in_magn_y_raw", "2"), ("in_magn_z_raw", "3"));
        var source = IioSensorSource.Open(root.Path);
        Assert.Equal(new Vector3(0, 0, -1), source.ReadAccelerometer(0));
        // Without scale and offset files the raw value counts as gauss, so 1 becomes 100 µT.
        Assert.Equal(new Vector3(100, 200, 300), source.ReadMagnetometer(0));
    }

    [Fact]
    public void A_missing_tree_or_magnetometer_or_a_bad_file_is_reported_clearly()
    {
        using var root = new TempFolder();
        Assert.Contains("does not exist", Assert.Throws<SensorSourceException>(() => IioSensorSource.Open(root.Combine("none"))).Message);

        // The steps share one folder, and each mends the fault before it to bring out the next, so
        // their order matters.
        Device(root, "iio:device0", ("in_accel_x_raw", "0"), ("in_accel_y_raw", "0"), ("in_accel_z_raw", "0"));
        Assert.Contains("No IIO magnetometer", Assert.Throws<SensorSourceException>(() => IioSensorSource.Open(root.Path)).Message);

        Device(root, "iio:device1", ("in_magn_x_raw", "1"), ("in_magn_y_raw", "2"));
        Assert.Contains("no in_magn_z_raw", Assert.Throws<SensorSourceException>(() => IioSensorSource.Open(root.Path)).Message);

        root.File("iio:device1/in_magn_z_raw", "3");
        root.File("iio:device1/in_magn_scale", "lots");
        Assert.Contains("holds 'lots', not a number", Assert.Throws<SensorSourceException>(() => IioSensorSource.Open(root.Path)).Message);

        File.Delete(root.Combine("iio:device1/in_magn_scale"));
        var source = IioSensorSource.Open(root.Path);
        // Emptied only after Open has succeeded, so the error must come from the read itself.
        root.File("iio:device1/in_magn_z_raw", "");
        Assert.Contains("not a number", Assert.Throws<SensorSourceException>(() => source.ReadMagnetometer(0)).Message);
    }
}
