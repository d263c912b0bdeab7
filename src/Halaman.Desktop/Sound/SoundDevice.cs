using Halaman.Engine.Diagnostics;
using Raylib_cs;

namespace Halaman.Desktop.Sound;

/// <summary>
/// The sound card, through a raylib audio stream fed with the mixer's frames. With no card
/// there is one warning and the app runs silent; what plays is decided by the engine's
/// timeline either way, so nothing else changes.
/// </summary>
public sealed unsafe class SoundDevice : IDisposable
{
    // About 43 ms a buffer: a frame that runs late does not starve the device.
    private const int ChunkFrames = 2048;
    // At most a quarter second queued: a late frame drops old sound rather than drifting behind.
    private const int MaxQueuedFrames = SoundFormat.SampleRate / 4;

    private readonly float[] queue = new float[MaxQueuedFrames * SoundFormat.Channels];
    private readonly float[] chunk = new float[ChunkFrames * SoundFormat.Channels];
    private int queued;
    private AudioStream stream;

    private SoundDevice(bool ready) => Ready = ready;

    /// <summary>False when there is no sound device; pushes are then dropped.</summary>
    public bool Ready { get; }

    /// <summary>Opens the default device (call after the window exists).</summary>
    public static SoundDevice Open(DebugLog log)
    {
        AlsaQuiet.Apply();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No sound device could be opened; running silent (playback timing is unchanged).");
            return new SoundDevice(false);
        }
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        var device = new SoundDevice(true);
        device.stream = Raylib.LoadAudioStream(SoundFormat.SampleRate, 32, SoundFormat.Channels);
        Raylib.PlayAudioStream(device.stream);
        return device;
    }

    /// <summary>Queues a frame's mix.</summary>
    public void Push(ReadOnlySpan<float> interleaved)
    {
        if (!Ready)
            return;
        int room = queue.Length - queued;
        if (interleaved.Length > room)
        {
            int drop = Math.Min(queued, interleaved.Length - room);
            queue.AsSpan(drop, queued - drop).CopyTo(queue);
            queued -= drop;
            if (interleaved.Length > queue.Length)
                interleaved = interleaved[^queue.Length..];
        }
        interleaved.CopyTo(queue.AsSpan(queued));
        queued += interleaved.Length;
    }

    /// <summary>Hands queued sound to the device as it asks for it; silence fills a gap.</summary>
    public void Pump()
    {
        if (!Ready)
            return;
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            int take = Math.Min(queued, chunk.Length);
            queue.AsSpan(0, take).CopyTo(chunk);
            chunk.AsSpan(take).Clear();
            queue.AsSpan(take, queued - take).CopyTo(queue);
            queued -= take;
            fixed (float* p = chunk)
                Raylib.UpdateAudioStream(stream, p, ChunkFrames);
        }
    }

    public void Dispose()
    {
        if (Ready)
        {
            Raylib.UnloadAudioStream(stream);
        }
        if (Raylib.IsAudioDeviceReady())
            Raylib.CloseAudioDevice();
    }
}
