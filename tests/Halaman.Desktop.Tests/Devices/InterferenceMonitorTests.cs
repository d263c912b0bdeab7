/*
 * Tests a monitor that watches the magnetic field, the phone's acceleration and the reading at the
 * book's cover, and reports interference in episodes with one log line each. Play turns a list of
 * stretches into frames at 60 a second, feeds them to a new monitor and returns it with its log.
 * The tests compare the lines with the episode counts of each kind and check the texts that stand
 * while an episode is under way.
 */
using System.Numerics;
using Halaman.Desktop.Devices;
using Halaman.Engine.Diagnostics;
using Halaman.Engine.Sensors;

namespace Halaman.Desktop.Tests.Devices;

public class InterferenceMonitorTests
{
    private static readonly Vector3 Flat = FixedSensorSource.FlatAndStill;
    /// <summary>
    /// Still about 1 g in length, as 0.45² + 0.55² + 0.70² = 0.995, so the phone is tilted but not
    /// shaken.
    /// </summary>
    private static readonly Vector3 Lifted = new(0.45f, 0.55f, -0.70f);
    /// <summary>
    /// About 35 µT in length, a reading that raises nothing by itself.
    /// </summary>
    private static readonly Vector3 OnBook = new(18, -6, 30);

    /// <summary>A stretch of frames at 60 per second with the same readings; a field of NaN alternates with the one before it.</summary>
    public sealed record Stretch(double Seconds, Vector3 Field, Vector3 Acceleration, CoverState? Cover = null, bool Flicker = false);

    private static (InterferenceMonitor Monitor, List<string> Lines) Play(params Stretch[] stretches)
    {
        var log = new DebugLog();
        var monitor = new InterferenceMonitor(log);
        // Runs on through all the stretches, so time never jumps back and a quiet stretch counts
        // as a real gap between episodes.
        int frame = 0;
        foreach (var s in stretches)
        {
            int frames = (int)Math.Round(s.Seconds * 60);
            for (int i = 0; i < frames; i++)
            {
                frame++;
                // In a flickering stretch the even frames read OnBook, so the field goes over the
                // limit and back from one frame to the next.
                var field = s.Flicker && frame % 2 == 0 ? OnBook : s.Field;
                monitor.Observe(frame / 60.0, field, s.Acceleration, s.Cover);
            }
        }
        return (monitor, log.Tail.Texts.ToList());
    }

    /// <summary>
    /// The calibrated gap is 38 - 2 = 36 µT and a third of it is 12, so readings between -10 and 14
    /// are within the allowance. Page is the spread the scene shows: 0 for the cover, -1 while
    /// calibrating.
    /// </summary>
    private static CoverState Cover(float reading, int page = 0) => new(page, reading, CoverValue: 2, FirstSpreadValue: 38);

    /// <summary>
    /// A null kind with 0 episodes means that nothing may be logged. Length and posture decide
    /// together: with the phone lifted, 110 µT is a stray field and 37 µT is not, while 151 µT
    /// passes when it lies flat.
    /// </summary>
    public static TheoryData<string, Stretch[], Interference?, int> Cases => new()
    {
        { "a magnet on the phone saturates it", [new(1, OnBook, Flat), new(3, new(40, 10, 2400), Flat), new(2, OnBook, Flat)], Interference.Saturated, 1 },
        { "a saturation that comes and goes with noise is one episode", [new(4, new(40, 10, 1300), Flat, Flicker: true)], Interference.Saturated, 1 },
        { "two saturations apart are two episodes", [new(1, new(0, 0, 1300), Flat), new(3, OnBook, Flat), new(1, new(0, 0, 1300), Flat)], Interference.Saturated, 2 },
        { "a lifted phone in a stray field", [new(3, new(90, 20, -60), Lifted)], Interference.StrayField, 1 },
        { "a lifted phone in the Earth's field is fine", [new(3, new(22, 4, -30), Lifted)], null, 0 },
        { "a strong field on the book is the book's magnets", [new(3, new(20, 0, 150), Flat)], null, 0 },
        { "a cover within a third of the gap is fine", [new(10, OnBook, Flat, Cover(-9))], null, 0 },
        // 14 µT above the calibrated cover, the allowance being (38 - 2) / 3 = 12 µT.
        { "a drifted cover", [new(60, OnBook, Flat, Cover(16))], Interference.CoverDrift, 1 },
        { "a cover drift stands while other spreads are open", [new(5, OnBook, Flat, Cover(16)), new(8, OnBook, Flat, Cover(40, page: 1)), new(5, OnBook, Flat, Cover(16))], Interference.CoverDrift, 1 },
        // Past a third of the gap upward the scene already shows the first spread; the reading is still nearer the cover.
        { "an upward drift shown as the first spread", [new(60, OnBook, Flat, Cover(16, page: 1))], Interference.CoverDrift, 1 },
        { "a downward drift", [new(60, OnBook, Flat, Cover(-12))], Interference.CoverDrift, 1 },
        { "no watch while calibrating", [new(60, OnBook, Flat, Cover(16, page: -1))], null, 0 },
        { "a brief look at the cover is no drift yet", [new(1.5, OnBook, Flat, Cover(30))], null, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_episode_of_interference_gives_one_log_line(string name, Stretch[] stretches, Interference? kind, int episodes)
    {
        var (monitor, lines) = Play(stretches);
        // The row's name and the lines that were logged go into the failure message, which a plain
        // comparison of counts would not show.
        Assert.True(episodes == lines.Count, $"{name}: {string.Join(" | ", lines)}");
        // Checks the other kinds as well, which must stay at 0, so an episode counted under the
        // wrong kind fails too.
        foreach (var k in Enum.GetValues<Interference>())
            Assert.Equal(k == kind ? episodes : 0, monitor.EpisodeCount(k));
    }

    [Fact]
    public void An_episode_under_way_has_its_texts_until_it_has_been_gone_a_second()
    {
        // The field is √(90² + 20² + 60²) = 110 µT. Half a second of ordinary field is too short
        // to end the episode, so its text still stands; the second run waits 1.5 s and finds it
        // gone.
        var (monitor, lines) = Play(new Stretch(3, new(90, 20, -60), Lifted), new Stretch(0.5, new(22, 4, -30), Lifted));
        Assert.StartsWith("Field of 110 µT with the phone lifted", lines.Single());
        Assert.Equal("Magnet or steel near: 110 µT lifted", monitor.ActiveShortText(Interference.StrayField));
        (monitor, _) = Play(new Stretch(3, new(90, 20, -60), Lifted), new Stretch(1.5, new(22, 4, -30), Lifted));
        Assert.False(monitor.AnyActive);
        Assert.Null(monitor.ActiveShortText(Interference.StrayField));

        (monitor, lines) = Play(new Stretch(60, OnBook, Flat, Cover(16)));
        Assert.StartsWith("Cover reading drifted +14.0 µT from its calibrated value (more than 12.0 µT", lines.Single());
    }
}
