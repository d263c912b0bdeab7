/*
 * Covers the path from live sensor reads to a trace on disk and back, and the pinning of values
 * over a source. A seeded VirtualBook feeds PhoneSensors, a SensorRecorder attached to it writes
 * the rows, and ReplaySensorSource must then give the same vectors for the same times. Malformed
 * traces go straight to the parser as lines of text.
 */
using System.Numerics;
using Halaman.Desktop.Devices;
using Halaman.Engine.Sensors;

namespace Halaman.Desktop.Tests.Devices;

public class SensorTraceTests
{
    /// <summary>
    /// The last two numbers before the lifted field are 0.4 and 0.5, so a turn lasts at most 30
    /// frames at 60 per second: begun at frame 20, it is over before the lift at frame 60.
    /// </summary>
    private static readonly BookProfile Book = new("t", "T", new Vector3(18, -6, -42), 0.4f, 0.5f, new Vector3(22, 4, -30),
        [new SpreadProfile("Sampul", Vector3.Zero), new SpreadProfile("1-2", new Vector3(0, 0, 60))]);

    [Fact]
    public void A_recorded_session_replays_the_same_values_frame_by_frame()
    {
        using var dir = new TempFolder();
        string path = dir.Combine("trace.csv");
        var book = new VirtualBook(Book, seed: 3);
        var sensors = new PhoneSensors(book);
        var seen = new List<(double, Vector3, Vector3)>();
        // The recorder must be disposed before the trace is loaded, hence the inner block.
        using (var recorder = new SensorRecorder(path))
        {
            recorder.Attach(sensors);
            for (int k = 1; k <= 90; k++)
            {
                double t = k / 60.0;
                if (k == 20)
                    book.TurnTo(1);
                if (k == 60)
                    book.Lift();
                // The app reads both sensors each frame; a second read of the same frame changes nothing.
                seen.Add((t, sensors.ReadMagnetometer(t), sensors.ReadAccelerometer(t)));
                Assert.Equal(seen[^1].Item2, sensors.ReadMagnetometer(t));
            }
            recorder.Detach(sensors);
        }

        var replay = ReplaySensorSource.Load(path);
        // The magnetometer was read twice in each of the 90 frames, so this also proves one row
        // per frame.
        Assert.Equal(90, replay.RowCount);
        foreach (var (t, mag, accel) in seen)
        {
            Assert.Equal(mag, replay.ReadMagnetometer(t));
            Assert.Equal(accel, replay.ReadAccelerometer(t));
        }
        // Before the trace starts and after it ends, the nearest row holds.
        Assert.Equal(seen[0].Item2, replay.ReadMagnetometer(0));
        Assert.Equal(seen[^1].Item2, replay.ReadMagnetometer(100));
    }

    /// <summary>
    /// Splitting on the line break leaves an empty last entry, which must not count as a row. Line
    /// numbers start at 1, and a trace with no rows has no line to name.
    /// </summary>
    [Theory]
    [InlineData("time,mag_x,mag_y,mag_z,accel_x,accel_y,accel_z\n", "trace: the trace has no rows.")]
    [InlineData("0.1,1,2,3,0,0\n", "trace:1: expected 7 values")]
    [InlineData("0.1,1,2,x,0,0,-1\n", "trace:1: 'x' is not a number.")]
    [InlineData("0.2,1,2,3,0,0,-1\n0.1,1,2,3,0,0,-1\n", "trace:2: time 0.1 is earlier than the row before it.")]
    public void A_broken_trace_is_refused_with_the_line(string text, string expected)
    {
        var ex = Assert.Throws<SensorSourceException>(() => ReplaySensorSource.Parse(text.Split('\n'), "trace"));
        Assert.StartsWith(expected, ex.Message);
    }

    [Fact]
    public void Pinned_values_replace_the_sources_until_cleared()
    {
        var sensors = new PhoneSensors(new FixedSensorSource { Magnetic = new Vector3(1, 2, 3) })
        {
            MagneticOverride = new Vector3(0, 0, 99),
        };
        Assert.Equal(new Vector3(0, 0, 99), sensors.ReadMagnetometer(0.1));
        sensors.MagneticOverride = null;
        Assert.Equal(new Vector3(1, 2, 3), sensors.ReadMagnetometer(0.2));
    }
}
