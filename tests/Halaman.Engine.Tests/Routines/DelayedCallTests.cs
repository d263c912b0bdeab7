/*
 * Checks calls that a component schedules by method name and a delay in seconds. The harness
 * advances 0.1 s per frame, so a delay translates into a frame number, which Probe writes to its
 * journal when the call arrives. The name is looked up when Schedule is called, and calls with the
 * same name are kept apart until they fire or are cancelled together.
 */
using Halaman.Engine.Hosting;
using Halaman.Engine.Tests.Scenes;

namespace Halaman.Engine.Tests.Routines;

public partial class DelayedCallTests
{
    [Fact]
    public void Each_call_fires_once_on_the_first_frame_at_least_its_delay_later_and_several_may_be_pending()
    {
        using var h = new Harness(0.1f);
        var p = h.StartWith<Probe>();
        p.Schedule(nameof(Probe.Ping), 0.2f);
        p.Schedule(nameof(Probe.Ping), 0.2f);
        // 0.15 s falls between frame 1 at 0.1 s and frame 2 at 0.2 s, so the call waits for frame
        // 2.
        p.Schedule(nameof(Probe.Pong), 0.15f);
        h.Step(5);
        Assert.Equal(new[] { "p.ping@2", "p.ping@2" }, p.Journal.Where(l => l.Contains("ping")));
        Assert.Equal(new[] { "p.pong@2" }, p.Journal.Where(l => l.Contains("pong")));
        Assert.False(p.IsScheduled(nameof(Probe.Ping)));
    }

    [Fact]
    public void Cancel_by_name_cancels_every_pending_call_of_that_name_only()
    {
        using var h = new Harness(0.1f);
        var p = h.StartWith<Probe>();
        p.Schedule(nameof(Probe.Ping), 0.1f);
        p.Schedule(nameof(Probe.Ping), 0.5f);
        p.Schedule(nameof(Probe.Pong), 0.1f);
        Assert.True(p.IsScheduled(nameof(Probe.Ping)));
        p.CancelScheduled(nameof(Probe.Ping));
        // Six frames pass both due times, 0.1 and 0.5 s, so a ping that survived the cancel would
        // show.
        h.Step(6);
        Assert.DoesNotContain(p.Journal, l => l.Contains("ping"));
        Assert.Contains("p.pong@1", p.Journal);
    }

    [Fact]
    public void A_name_that_is_no_parameterless_operation_fails_at_the_call_with_the_type_and_the_name()
    {
        using var h = new Harness(0.1f);
        var p = h.StartWith<Probe>();
        var ex = Assert.Throws<ArgumentException>(() => p.Schedule("Pnig", 1f));
        Assert.Contains("Probe", ex.Message);
        Assert.Contains("'Pnig'", ex.Message);
    }

    [Fact]
    public void Private_operations_and_operations_that_return_a_value_can_be_scheduled_and_reused_records_fire_right()
    {
        using var h = new Harness(0.1f);
        var c = h.StartWith<Counter>();
        for (int round = 0; round < 3; round++)
        {
            // Tick is private, so nameof cannot reach it from here and the name is written out.
            c.Schedule("Tick", 0.1f);
            c.Schedule(nameof(Counter.Next), 0.2f);
            // Three frames let both calls of a round fire before the next round schedules again,
            // which gives finished records a chance to be reused.
            h.Step(3);
        }
        Assert.Equal((3, 3), (c.Ticks, c.Nexts));
        Assert.Equal(0, h.Runtime.DelayedCalls.Count);
    }

    internal sealed partial class Counter : Halaman.Engine.Scenes.Component
    {
        public int Ticks;
        public int Nexts;

        private void Tick() => Ticks++;

        public int Next() => ++Nexts;
    }
}
