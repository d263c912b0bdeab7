using Halaman.Engine;
using Halaman.Engine.Audio;
using Halaman.Engine.Scenes;

namespace Halaman.Desktop.Sound;

/// <summary>
/// Renders what the scene's audio players would sound like over the frame that just ran,
/// from the players' own timelines (clip, position, volume), as 48 kHz stereo floats. The
/// engine's timeline stays the truth; this only turns it into samples for the device and
/// the recorder.
/// </summary>
public sealed class TimelineMixer
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    private readonly List<AudioPlayer> players = new();
    private double carry;
    private float[] block = new float[4096];

    /// <summary>Mixes the frame of <paramref name="dt"/> seconds that ended now; the span is valid until the next call.</summary>
    public ReadOnlySpan<float> MixFrame(Runtime runtime, double dt)
    {
        double exact = dt * SampleRate + carry;
        int frames = (int)exact;
        carry = exact - frames;
        int length = frames * Channels;
        if (block.Length < length)
            block = new float[length];
        var output = block.AsSpan(0, length);
        output.Clear();
        if (runtime.CurrentScene is { } scene)
        {
            players.Clear();
            Collect(scene, players);
            foreach (var p in players)
                Add(p, output, frames, dt);
        }
        return output;
    }

    private static void Collect(Scene scene, List<AudioPlayer> into)
    {
        foreach (var o in scene.AllObjects())
        {
            foreach (var c in o.Components)
            {
                if (c is AudioPlayer { IsPlaying: true, Clip: not null } p && p.IsActiveAndEnabled)
                    into.Add(p);
            }
        }
    }

    private static void Add(AudioPlayer player, Span<float> output, int frames, double dt)
    {
        var clip = player.Clip!;
        double length = clip.Length;
        if (length <= 0 || frames == 0)
            return;
        // The player's position is where this frame ended; the frame covered the dt before it.
        double start = player.Position - dt;
        double step = dt / frames;
        float volume = player.Volume;
        var samples = clip.Samples;
        int ch = clip.Channels;
        for (int i = 0; i < frames; i++)
        {
            double t = start + i * step;
            if (t < 0)
            {
                if (!player.Loop || player.Position <= 0)
                    continue;
                t += length;
            }
            int index = (int)(t * clip.SampleRate);
            if (index < 0 || index >= clip.FrameCount)
                continue;
            float left = samples[index * ch];
            float right = ch > 1 ? samples[index * ch + 1] : left;
            output[i * 2] += left * volume;
            output[i * 2 + 1] += right * volume;
        }
    }
}
