/*
 * Drives the sensor hub through a Harness: the phone's magnetic reading is set before the first
 * step, so a zero there can only come from the switch, and the second step lets the same vector
 * through.
 */
using System.Numerics;
using Halaman.Engine.Hosting;

namespace Halaman.Engine.Tests.Sensors;

public class SensorHubTests
{
    [Fact]
    public void The_magnetometer_reads_zero_until_a_component_enables_it_and_the_phone_starts_flat()
    {
        using var h = new Harness(0.1f);
        h.Start(Harness.NewScene());
        h.Sensors.Magnetic = new Vector3(1, 2, 3);
        h.Step();
        Assert.Equal(Vector3.Zero, h.Runtime.Sensors.MagnetometerRaw);
        Assert.Equal(new Vector3(0, 0, -1), h.Runtime.Sensors.Acceleration);
        h.Runtime.Sensors.MagnetometerEnabled = true;
        h.Step();
        Assert.Equal(new Vector3(1, 2, 3), h.Runtime.Sensors.MagnetometerRaw);
    }
}
