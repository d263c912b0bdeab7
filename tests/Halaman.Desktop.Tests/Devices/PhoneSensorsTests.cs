/*
 * Checks how PhoneSensors copes when one axis file of a magnetometer folder turns unreadable and
 * later recovers, by rewriting in_magn_z_raw in a temporary folder between reads at rising frame
 * times.
 */
using System.Numerics;
using Halaman.Desktop.Devices;
using Halaman.Engine.Diagnostics;

namespace Halaman.Desktop.Tests.Devices;

public class PhoneSensorsTests
{
    [Fact]
    public void A_sensor_file_that_cannot_be_read_keeps_the_last_values_with_one_log_line_until_it_reads_again()
    {
        using var root = new TempFolder();
        root.File("iio:device0/in_magn_x_raw", "0.1");
        root.File("iio:device0/in_magn_y_raw", "0.2");
        root.File("iio:device0/in_magn_z_raw", "-0.4");
        var log = new DebugLog();
        var sensors = new PhoneSensors(IioSensorSource.Open(root.Path)) { Log = log };

        Assert.Equal(new Vector3(10, 20, -40), Round(sensors.ReadMagnetometer(1 / 60.0)));
        // Text that is not a number makes the z read fail, so the next read must still give the
        // earlier -40.
        root.File("iio:device0/in_magn_z_raw", "busy");
        Assert.Equal(new Vector3(10, 20, -40), Round(sensors.ReadMagnetometer(2 / 60.0)));
        Assert.Equal(new Vector3(0, 0, -1), sensors.ReadAccelerometer(3 / 60.0));
        Assert.Single(log.Tail.Texts, t => t.Contains("in_magn_z_raw", StringComparison.Ordinal));

        root.File("iio:device0/in_magn_z_raw", "-0.1");
        Assert.Equal(new Vector3(10, 20, -10), Round(sensors.ReadMagnetometer(4 / 60.0)));
    }

    /// <summary>
    /// Raw 0.1 comes out as 10, and that scaling in floats need not be exact, so values are
    /// compared at three decimals.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
