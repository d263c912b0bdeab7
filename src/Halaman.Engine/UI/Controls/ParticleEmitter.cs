using System.Numerics;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.UI.Controls;

/// <summary>One particle: where it is (UI units from the emitter's pivot, in the emitter's own space), how it moves, and how it looks now.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color4 Color;

    /// <summary>How far through its life, 0 at birth to 1 at death.</summary>
    public readonly float Life => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A small particle effect (sparkles on the title screen, dust on a page): particles are born
/// at <see cref="Rate"/> per second inside <see cref="SpawnArea"/>, fly at <see cref="Speed"/>
/// within <see cref="Spread"/> degrees of <see cref="Direction"/>, fall with
/// <see cref="Gravity"/>, and go from the start size and colour to the end ones over their
/// <see cref="Lifetime"/>. Randomness comes from <see cref="Seed"/>, so a run is repeatable;
/// the emitter moves on in the frame's advance step and the host draws <see cref="Particles"/>.
/// </summary>
public sealed class ParticleEmitter : Component, IAdvancing
{
    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private double owed;
    private Random? random;

    /// <summary>Particles born per second while <see cref="Emitting"/>.</summary>
    [SceneRange(0, 1000, "particles per second")]
    public float Rate { get; set; } = 10f;

    /// <summary>Seconds a particle lives.</summary>
    [SceneRange(0, 60, "seconds")]
    public float Lifetime { get; set; } = 2f;

    /// <summary>Each particle's life varies by up to this fraction either way.</summary>
    [SceneRange(0, 1)]
    public float LifetimeVariance { get; set; } = 0.2f;

    /// <summary>Starting speed in UI units per second.</summary>
    public float Speed { get; set; } = 150f;

    /// <summary>Each particle's speed varies by up to this fraction either way.</summary>
    [SceneRange(0, 1)]
    public float SpeedVariance { get; set; } = 0.3f;

    /// <summary>Direction of flight in degrees: 0 right, 90 up.</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Width in degrees of the cone particles fly in; 360 for every way.</summary>
    public float Spread { get; set; } = 60f;

    /// <summary>Acceleration in UI units per second squared (y up), such as (0, -300) to fall.</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Size of the box around the pivot where particles are born; zero for one point.</summary>
    public Vector2 SpawnArea { get; set; }

    /// <summary>Size in UI units at birth and at death.</summary>
    [SceneRange(0, 2000, "UI units")]
    public float StartSize { get; set; } = 24f;

    [SceneRange(0, 2000, "UI units")]
    public float EndSize { get; set; } = 4f;

    /// <summary>Colour at birth and at death (straight alpha).</summary>
    public Color4 StartColor { get; set; } = Color4.White;

    public Color4 EndColor { get; set; } = Color4.White.WithAlpha(0f);

    /// <summary>At most this many particles live at once; births beyond it are skipped.</summary>
    [SceneRange(0, 5000, "particles")]
    public int MaxParticles { get; set; } = 200;

    /// <summary>Seed of the emitter's randomness: the same seed gives the same particles.</summary>
    public int Seed
    {
        get => seed;
        set
        {
            if (value == seed)
                return;
            seed = value;
            random = null;
        }
    }

    private int seed = 1;

    /// <summary>Whether new particles are born; those alive go on either way.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>The living particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public int Count => count;

    /// <summary>Gives birth to <paramref name="n"/> particles at once (up to the limit).</summary>
    public void Burst(int n)
    {
        for (int i = 0; i < n && count < MaxParticles; i++)
            Spawn();
    }

    /// <summary>Removes every particle; the randomness starts again from the seed.</summary>
    public void Clear()
    {
        count = 0;
        owed = 0;
        random = null;
    }

    protected internal override void OnDeactivate() => Clear();

    // The pool and the randomness are made as the scene starts, hidden emitters too: an effect
    // switched on seconds in (the title's sparkles) then makes nothing in the frame it starts.
    // The randomness is the same either way: it starts from the seed at the first birth.
    protected internal override void OnSceneStart()
    {
        if (particles.Length == 0)
            particles = new Particle[Math.Min(Math.Max(MaxParticles, 1), SteadyCount())];
        random ??= new Random(Seed);
    }

    void IAdvancing.Advance(float deltaTime) => AdvanceBy(deltaTime);

    internal void AdvanceBy(float dt)
    {
        if (!(dt > 0))
            return;
        int alive = 0;
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
                continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            Style(ref p);
            particles[alive++] = p;
        }
        count = alive;

        if (!Emitting || !(Rate > 0))
            return;
        owed += Rate * (double)dt;
        while (owed >= 1)
        {
            owed -= 1;
            if (count >= MaxParticles)
            {
                // Full: births wait for room rather than piling up.
                owed = Math.Min(owed, 1);
                break;
            }
            Spawn();
        }
    }

    // How many live at once when births keep up with deaths: the first pool holds them all,
    // so a steady emitter never grows it while it plays.
    private int SteadyCount()
    {
        double most = Rate * (double)Lifetime * (1 + LifetimeVariance) + 2;
        return most < 16 ? 16 : (int)Math.Min(most, int.MaxValue);
    }

    private void Spawn()
    {
        random ??= new Random(Seed);
        if (count == particles.Length)
            Array.Resize(ref particles, Math.Min(Math.Max(MaxParticles, 1), Math.Max(particles.Length * 2, SteadyCount())));
        float angle = (Direction + (float)(random.NextDouble() - 0.5) * Spread) * (MathF.PI / 180f);
        float speed = Speed * (1f + (float)(random.NextDouble() * 2 - 1) * SpeedVariance);
        float life = Math.Max(0.001f, Lifetime * (1f + (float)(random.NextDouble() * 2 - 1) * LifetimeVariance));
        var start = new Vector2(((float)random.NextDouble() - 0.5f) * SpawnArea.X, ((float)random.NextDouble() - 0.5f) * SpawnArea.Y);
        var p = new Particle
        {
            Position = start,
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Lifetime = life,
        };
        Style(ref p);
        particles[count++] = p;
    }

    private void Style(ref Particle p)
    {
        float t = p.Life;
        p.Size = StartSize + (EndSize - StartSize) * t;
        p.Color = new Color4(
            StartColor.R + (EndColor.R - StartColor.R) * t,
            StartColor.G + (EndColor.G - StartColor.G) * t,
            StartColor.B + (EndColor.B - StartColor.B) * t,
            StartColor.A + (EndColor.A - StartColor.A) * t);
    }
}
