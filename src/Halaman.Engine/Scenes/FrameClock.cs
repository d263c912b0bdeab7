namespace Halaman.Engine.Scenes;

/// <summary>The one clock of the app, advanced by the runtime once per frame; nothing reads the wall clock.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds since the previous frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the runtime started: the sum of all frame times.</summary>
    public double SinceStart { get; private set; }

    /// <summary>Frame number, 1 for the first frame; 0 before any frame.</summary>
    public long Frame { get; private set; }

    internal void Advance(float dt)
    {
        DeltaTime = dt;
        SinceStart += dt;
        Frame++;
    }
}
