/*
 * Checks how a particle emitter creates, ages, moves, limits and clears its particles. Start
 * builds a scene with one emitter, applies the test's settings and hands back a running harness,
 * which the caller must dispose. Harness steps are 0.1 seconds long, so expected counts follow
 * from rate times elapsed time. One test calls AdvanceBy directly, to keep the rest of the frame
 * out of its allocation count.
 */
using System.Numerics;
using Halaman.Engine.Hosting;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;

namespace Halaman.Engine.Tests.UI;

public sealed class ParticleEmitterTests
{
    private static (Harness H, ParticleEmitter E) Start(Action<ParticleEmitter> configure)
    {
        var h = new Harness(0.1f);
        var scene = Harness.NewScene();
        var e = scene.CreateObject("Sparkles").AddComponent<ParticleEmitter>();
        // Settings go in before the scene starts, so the first frame already runs with the test's
        // rate, seed and limits.
        configure(e);
        h.Start(scene);
        return (h, e);
    }

    [Fact]
    public void Particles_are_born_at_the_rate_and_die_after_their_lifetime()
    {
        var (h, e) = Start(e => { e.Rate = 10; e.Lifetime = 1; e.LifetimeVariance = 0; });
        using (h)
        {
            // Five steps are 0.5 seconds, which at 10 births a second makes 5 particles, none old
            // enough to die.
            h.Step(5);
            Assert.Equal(5, e.Count);
            h.Step(20);
            // A steady state: a second's worth of births alive at once.
            Assert.InRange(e.Count, 9, 10);
            Assert.All(e.Particles.ToArray(), p => Assert.True(p.Age < 1f));
        }
    }

    [Fact]
    public void A_steady_emitter_makes_room_for_all_it_keeps_alive_at_its_first_birth()
    {
        // About 150 alive at once: a pool grown by doubling from 16 would grow four times.
        var (h, e) = Start(e => { e.Rate = 60; e.Lifetime = 2; e.LifetimeVariance = 0.25f; });
        using (h)
        {
            // The first births happen here, so the pool's allocation falls outside the measured
            // loop. The ceiling checked later is 60 births a second times the longest life, 2 ×
            // 1.25 seconds, or 150.
            h.Step(1);
            // Counted around the emitter's own step, as the frame's advance makes it.
            long bytes = 0;
            for (int i = 0; i < 100; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                e.AdvanceBy(0.1f);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Assert.InRange(e.Count, 100, 150);
            Assert.Equal(0, bytes);
        }
    }

    [Fact]
    public void Size_and_colour_go_from_start_to_end_over_a_life_and_particles_fly_and_fall()
    {
        var (h, e) = Start(e =>
        {
            e.Rate = 0; e.Lifetime = 1; e.LifetimeVariance = 0; e.Speed = 100; e.SpeedVariance = 0; e.Spread = 0; e.Direction = 0;
            e.StartSize = 20; e.EndSize = 0; e.StartColor = Color4.White; e.EndColor = new Color4(1, 0, 0, 0);
            e.Gravity = new Vector2(0, -100);
        });
        using (h)
        {
            e.Burst(1);
            // Half of the one-second life: size is midway from 20 to 0, and X is 100 × 0.5 = 50,
            // as gravity pulls only on Y.
            h.Step(5);
            var p = Assert.Single(e.Particles.ToArray());
            Assert.Equal(0.5f, p.Life, 4);
            Assert.Equal(10f, p.Size, 3);
            Assert.Equal(new Color4(1, 0.5f, 0.5f, 0.5f), p.Color);
            Assert.Equal(50f, p.Position.X, 2);
            Assert.True(p.Position.Y < 0);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_does_not()
    {
        static Particle[] Run(int seed)
        {
            var (h, e) = Start(e => { e.Seed = seed; e.Rate = 30; e.Spread = 360; e.SpawnArea = new Vector2(200, 50); });
            using (h)
            {
                h.Step(12);
                return e.Particles.ToArray();
            }
        }

        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void Births_stop_at_the_limit_and_when_emitting_is_off_and_hiding_clears_them()
    {
        var (h, e) = Start(e => { e.Rate = 100; e.Lifetime = 10; e.MaxParticles = 12; });
        using (h)
        {
            // 0.5 seconds at 100 a second would give 50 births, so the limit of 12 is what stops
            // them. With a life of 10 seconds none die during the test.
            h.Step(5);
            Assert.Equal(12, e.Count);
            e.Emitting = false;
            // With room for 100 again, only the switched-off emitting can hold the count at 12.
            e.MaxParticles = 100;
            h.Step(5);
            Assert.Equal(12, e.Count);
            e.SceneObject.SetActive(false);
            Assert.Equal(0, e.Count);
        }
    }
}
