using Halaman.Desktop.Detection;

namespace Halaman.Desktop.Tests.Detection;

public class DetectionTallyTests
{
    // A frame every 0.1 s: (open spread, its settling time, the page shown), from t = 0.1.
    private static DetectionTally Play(params (int Open, double Settled, int Shown, int Frames)[] spans)
    {
        var tally = new DetectionTally();
        int k = 0;
        foreach (var (open, settled, shown, frames) in spans)
        {
            for (int i = 0; i < frames; i++)
                tally.Observe(++k * 0.1, open, settled, shown);
        }
        tally.Finish();
        return tally;
    }

    public static TheoryData<string, (int, double, int, int)[], int, int, double[]> Cases => new()
    {
        // A turn to spread 1 settling at 1.0; the page appears at 1.3 s.
        { "shown 300 ms after settling", [(0, 0, 0, 5), (1, 1.0, 0, 7), (1, 1.0, 1, 20)], 0, 0, [0, 300] },
        { "shown before the turn ended is negative", [(0, 0, 0, 5), (1, 1.0, 1, 30)], 0, 0, [0, -400] },
        { "a page passed during the turn is no false flip", [(0, 0, 0, 5), (2, 1.0, 1, 3), (2, 1.0, 2, 30)], 0, 0, [0, -100] },
        { "a wrong page after settling is a false flip", [(0, 0, 0, 5), (1, 1.0, 1, 20), (1, 1.0, 2, 4), (1, 1.0, 1, 20)], 1, 0, [0, -400] },
        { "a spread open 3 s never shown is missed", [(0, 0, 0, 5), (1, 1.0, 0, 40), (2, 5.0, 2, 10)], 0, 1, [0, -400] },
        { "a spread open under 3 s is not missed", [(0, 0, 0, 5), (1, 1.0, 0, 25), (2, 3.5, 2, 10)], 0, 0, [0, -400] },
        { "the last spread is judged when the tally ends", [(0, 0, 0, 5), (1, 1.0, 0, 40)], 0, 1, [0] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Flips_misses_and_latency_follow_the_settled_field(string name, (int, double, int, int)[] spans, int flips, int missed, double[] latencies)
    {
        var tally = Play(spans);
        Assert.True(flips == tally.FalseFlips, $"{name}: {tally.FalseFlips} false flips");
        Assert.True(missed == tally.MissedPages, $"{name}: {tally.MissedPages} missed");
        Assert.Equal(latencies, tally.LatenciesMs.Select(v => Math.Round(v)).ToArray());
    }

    [Fact]
    public void Percentiles_take_the_nearest_rank_and_flips_are_per_hour()
    {
        var tally = Play((0, 0, 0, 36000));
        Assert.Equal(1.0, tally.Seconds / 3599.9, 3);
        Assert.Equal(0, tally.FalseFlipsPerHour);
        var lat = new DetectionTally();
        foreach (double ms in new double[] { 50, 10, 40, 20, 30, 60, 70, 80, 90, 100 })
            lat.Add(Single(ms));
        Assert.Equal(50, lat.LatencyPercentileMs(0.5));
        Assert.Equal(100, lat.LatencyPercentileMs(0.95));
        Assert.Equal(100, lat.LatencyPercentileMs(1.0));
        Assert.True(double.IsNaN(new DetectionTally().LatencyPercentileMs(0.5)));
    }

    private static DetectionTally Single(double ms)
    {
        var t = new DetectionTally();
        t.Observe(0, 0, 0, -1);
        t.Observe(ms / 1000.0, 0, 0, 0);
        t.Finish();
        return t;
    }

    [Fact]
    public void Pages_passed_during_a_turn_are_transient_and_so_is_their_narration_when_it_starts()
    {
        // Turns of 0.8 s, a frame every 0.1 s: from the cover to spread 3 (passing 1 and 2), then back to 1 from 3.
        var tally = new DetectionTally();
        double t = 0;
        void Frames(int n, int open, double turnStart, int shown, int narrated = -1)
        {
            for (int i = 0; i < n; i++)
            {
                t += 0.1;
                tally.Observe(t, open, turnStart + 0.8, shown, turnStart, i == 0 ? narrated : -1);
            }
        }

        Frames(5, 0, double.NegativeInfinity, 0);
        Frames(2, 3, 0.25, 0);        // the turn to 3 begins; the cover stays a moment
        Frames(2, 3, 0.25, 1, 1);     // spread 1 passes, its narration starts
        Frames(2, 3, 0.25, 2);        // spread 2 passes, silent (its narration never began)
        Frames(20, 3, 0.25, 3, 3);    // 3 appears 0.1 s after the turn ended
        Frames(3, 1, 3.15, 3);        // back to 1: the page turned from stays
        Frames(20, 1, 3.15, 1, 1);

        tally.Finish();
        Assert.Equal(2, tally.TransientPages);
        Assert.Equal(1, tally.TransientNarrations);
        Assert.Equal(0, tally.FalseFlips);
        // From the settling: 3 came 0.15 s after, 1 came 0.45 s before; from the turn's start 0.95 s and 0.35 s.
        Assert.Equal([0, 150, -450], tally.LatenciesMs.Select(v => Math.Round(v)).ToArray());
        Assert.Equal([950, 350], tally.FromStartMs.Select(v => Math.Round(v)).ToArray());
    }
}
