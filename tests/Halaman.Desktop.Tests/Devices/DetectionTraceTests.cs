/*
 * Tests a simulated magnetometer trace of a reader turning the spreads of a book. Each trace is
 * built from one made-up profile, a set of conditions and a seed; turns are then added one at a
 * time with TurnTo or as a whole random session with AddReading. The result is read back as the
 * field at a given time, as the values a sensor of limited rate would deliver, or as the list of
 * turns.
 */
using System.Numerics;
using Halaman.Desktop.Devices;
using Halaman.Engine.Sensors;

namespace Halaman.Desktop.Tests.Devices;

public class DetectionTraceTests
{
    /// <summary>
    /// On z the cover reads -40 µT and the other spreads 0, 40 and 80, even steps that make the
    /// expected fields easy to work out. A turn takes 0.8 s.
    /// </summary>
    private static readonly BookProfile Book = new("t", "T", new Vector3(0, 0, -40), 0f, 0.8f, new Vector3(0, 0, -30),
        [new SpreadProfile("Sampul", Vector3.Zero), new SpreadProfile("1-2", new Vector3(0, 0, 40)),
         new SpreadProfile("3-4", new Vector3(0, 0, 80)), new SpreadProfile("5-6", new Vector3(0, 0, 120))]);

    [Theory]
    [InlineData(10, 6)]
    [InlineData(50, 2)]
    [InlineData(200, 1)]
    public void A_value_is_held_until_the_sensor_delivers_the_next(int rateHz, int longestRun)
    {
        var trace = new DetectionTrace(Book, new TraceConditions(1.5f, rateHz), seed: 4);
        var values = Enumerable.Range(1, 600).Select(k => trace.ReadMagnetometer(k / 60.0).Z).ToList();
        // A run is the number of frames in a row that see the same value. At 10 Hz a value lasts
        // 60 / 10 = 6 frames; at 50 Hz it lasts 1.2, so now and then 2; at 200 Hz each frame finds
        // a new one.
        int run = 1, longest = 1, changes = 0;
        for (int i = 1; i < values.Count; i++)
        {
            run = values[i] == values[i - 1] ? run + 1 : 1;
            longest = Math.Max(longest, run);
            if (values[i] != values[i - 1])
                changes++;
        }
        Assert.Equal(longestRun, longest);
        // Ten seconds of frames see a new value as often as the sensor or the screen allows, whichever is slower.
        Assert.InRange(changes, Math.Min(rateHz, 60) * 10 - 2, Math.Min(rateHz, 60) * 10);
    }

    [Fact]
    public void A_turn_sweeps_through_the_spreads_in_between_over_the_turn_time_and_the_cover_drifts_upward()
    {
        var trace = new DetectionTrace(Book, new TraceConditions(0f, 200, DriftMicroteslaPerMinute: 0f), seed: 1);
        trace.TurnTo(3, 10.0);
        Assert.Equal(-40f, trace.FieldAt(9.99).Z, 3);
        // Three spreads to pass in 0.8 s: 1-2 a third of the way, 3-4 two thirds, 5-6 at the end.
        Assert.Equal(0f, trace.FieldAt(10 + 0.8 / 3).Z, 3);
        // Halfway through the turn 1.5 of the three steps are done, so the field lies midway
        // between 0 and 40.
        Assert.Equal(20f, trace.FieldAt(10.4).Z, 3);
        Assert.Equal(40f, trace.FieldAt(10 + 0.8 * 2 / 3).Z, 3);
        Assert.Equal(80f, trace.FieldAt(10.8).Z, 3);
        // The spread being turned to counts as open from the start of the turn; SettledAt tells
        // when the field has come to rest on it.
        Assert.Equal(3, trace.OpenSpreadAt(10.1));
        Assert.Equal(10.8, trace.SettledAt(10.1), 5);

        // With no drift given the default applies: 2 µT in ten minutes, or 0.2 a minute.
        var drifting = new DetectionTrace(Book, new TraceConditions(0f, 50), seed: 1);
        Assert.Equal(2f, drifting.FieldAt(600).Z - drifting.FieldAt(0).Z, 3);
    }

    [Fact]
    public void A_reading_session_keeps_each_spread_open_1_to_20_seconds_and_repeats_for_a_seed()
    {
        // Plans an hour of reading and leaves out the first entry of the list; the loop below
        // starts from the cover at time 0 in its place.
        List<TraceTurn> Plan(int seed)
        {
            var trace = new DetectionTrace(Book, new TraceConditions(1.5f, 50), seed);
            trace.AddReading(0, 3600);
            return trace.Turns.Skip(1).ToList();
        }

        var turns = Plan(9);
        Assert.Equal(turns, Plan(9));
        Assert.NotEqual(turns, Plan(10));
        Assert.InRange(turns.Count, 3600 / 20, 3600 / 1);
        double previousEnd = 0;
        int previousSpread = 0;
        foreach (var turn in turns)
        {
            Assert.InRange(turn.StartSeconds - previousEnd, 1.0, 20.0);
            Assert.NotEqual(previousSpread, turn.Spread);
            // The turn's own 0.8 s is added, so the next gap measures only the time the spread lay
            // open.
            previousEnd = turn.StartSeconds + 0.8;
            previousSpread = turn.Spread;
        }
        // Every spread is visited, not only the neighbours of the cover.
        Assert.Equal(4, turns.Select(t => t.Spread).Distinct().Count() + (turns.Any(t => t.Spread == 0) ? 0 : 1));
    }

    [Fact]
    public void A_reader_turning_one_spread_at_a_time_moves_one_spread_per_turn_and_reaches_both_ends()
    {
        var trace = new DetectionTrace(Book, new TraceConditions(1.5f, 50), seed: 4);
        trace.AddReading(0, 3600, mix: TurnMix.OneSpread);
        var turns = trace.Turns.Skip(1).ToList();
        Assert.InRange(turns.Count, 3600 / 20, 3600 / 1);
        int previous = 0, back = 0;
        foreach (var turn in turns)
        {
            Assert.Equal(1, Math.Abs(turn.Spread - previous));
            back += turn.Spread < previous ? 1 : 0;
            previous = turn.Spread;
        }
        Assert.Contains(turns, t => t.Spread == 0);
        Assert.Contains(turns, t => t.Spread == Book.Spreads.Count - 1);
        // Mostly forward: the turns back are the ones a reader makes to look again, and those at the last spread.
        Assert.InRange(back, turns.Count / 5, turns.Count / 2);
        // A moment inside the first turn, 0.1 s after its start, when its start and its end 0.8 s
        // later must both be known.
        double during = turns[0].StartSeconds + 0.1;
        Assert.Equal(turns[0].StartSeconds, trace.TurnStartedAt(during));
        Assert.Equal(0.8, trace.SettledAt(during) - trace.TurnStartedAt(during), 5);
    }
}
