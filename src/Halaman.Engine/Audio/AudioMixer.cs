using System.Numerics;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.Audio;

/// <summary>
/// Renders what the audio players of a scene sound like, frame by frame, as interleaved float
/// samples at the output rate. It follows the players' own frame-time timeline rather than a
/// clock of its own: after each <see cref="Runtime.Step"/> the host calls <see cref="Render"/>
/// with the same frame time and gets that frame's samples, for a sound device or a WAV file.
/// A player's position is read back every frame, so the sound never drifts from what the
/// engine believes is playing. Clips are resampled linearly; mono clips go to every channel.
/// </summary>
public sealed class AudioMixer
{
    private sealed class Track
    {
        public int PlayId = -1;
        public double Position;
        public bool WasSounding;
        public long SeenAt;
    }

    private readonly Dictionary<AudioPlayer, Track> tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioPlayer> gone = new();
    private float[] buffer = Array.Empty<float>();
    private double carry;
    private long renders;

    public AudioMixer(int sampleRate = 48000, int channels = 2)
    {
        if (sampleRate < 1)
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels < 1)
            throw new ArgumentOutOfRangeException(nameof(channels));
        SampleRate = sampleRate;
        Channels = channels;
    }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Overall volume 0..1, applied on top of each player's.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Output frames rendered so far.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>
    /// Renders one engine frame of <paramref name="deltaTime"/> seconds for the players of a
    /// scene (none when null). The span is reused by the next call; copy it to keep it.
    /// Frame counts carry their fractions, so the output length tracks frame time exactly.
    /// </summary>
    public ReadOnlySpan<float> Render(Scene? scene, float deltaTime)
    {
        double exact = deltaTime * (double)SampleRate + carry;
        // Frame times arrive as floats (0.01f is a hair under 0.01): a ten-thousandth of a
        // sample of slack keeps a whole number of samples whole.
        int frames = Math.Max(0, (int)Math.Floor(exact + 1e-4));
        carry = exact - frames;
        int length = frames * Channels;
        if (buffer.Length < length)
        {
            // The fractions carried make a frame now and then one sample longer (1/60 s is a
            // hair over 800 samples at 48 kHz), and a window's frame times wander: room to the
            // next power of two keeps the buffer from growing again over a long run.
            buffer = new float[(int)BitOperations.RoundUpToPowerOf2((uint)(length + Channels))];
        }
        var output = buffer.AsSpan(0, length);
        output.Clear();
        renders++;

        if (scene != null)
        {
            // The scene keeps its players in tree order as it changes: no walk on a steady frame.
            var every = scene.Updates.EveryAdvancing();
            for (int i = 0; i < every.Count; i++)
            {
                if (every[i] is AudioPlayer player)
                    Mix(player, output, frames);
            }
        }

        gone.Clear();
        foreach (var (player, track) in tracks)
        {
            if (track.SeenAt != renders)
                gone.Add(player);
        }
        foreach (var player in gone)
            tracks.Remove(player);
        FramesRendered += frames;
        return output;
    }

    private void Mix(AudioPlayer player, Span<float> output, int frames)
    {
        if (!tracks.TryGetValue(player, out var track))
            tracks[player] = track = new Track();
        track.SeenAt = renders;
        var clip = player.Clip;
        double now = player.Position;
        bool sounding = player.IsSounding && player.SceneObject.ActiveInHierarchy;
        float gain = player.Volume * Math.Clamp(MasterVolume, 0f, 1f);

        if (clip != null && frames > 0 && gain > 0)
        {
            double window = (double)frames / SampleRate;
            if (player.PlayCount != track.PlayId)
            {
                // A play that began during this frame: its sound so far ends where the frame ends.
                double from = player.PlayStart;
                double played = sounding ? now - from : player.EndedPlay == player.PlayCount ? Math.Min(player.PlayEnd - from, window) : 0;
                if (played > 0)
                {
                    int offset = Math.Max(0, frames - (int)Math.Round(played * SampleRate));
                    Add(clip, from, player.Loop, output, offset, frames - offset, gain);
                }
            }
            else if (sounding && track.WasSounding)
            {
                Add(clip, track.Position, player.Loop, output, 0, frames, gain);
            }
            else if (sounding)
            {
                // Unpaused, or a delay ran out: the part played this frame ends with the frame.
                double played = now - track.Position;
                if (played < 0 && player.Loop)
                    played += clip.Length;
                played = Math.Max(0, played);
                int count = Math.Min(frames, (int)Math.Round(played * SampleRate));
                Add(clip, track.Position, player.Loop, output, frames - count, count, gain);
            }
            else if (track.WasSounding && player.EndedPlay == player.PlayCount)
            {
                // Ran to its end during this frame: sound the tail, counted in whole samples so
                // float frame times leave no sliver of a sample behind.
                int tail = Math.Min(frames, (int)Math.Round((player.PlayEnd - track.Position) * SampleRate));
                Add(clip, track.Position, false, output, 0, tail, gain);
            }
        }
        track.PlayId = player.PlayCount;
        track.Position = now;
        track.WasSounding = sounding;
    }

    /// <summary>Adds <paramref name="count"/> output frames of a clip from clip time <paramref name="start"/>, at <paramref name="offset"/>.</summary>
    private void Add(AudioClip clip, double start, bool loop, Span<float> output, int offset, int count, float gain)
    {
        var samples = clip.Samples;
        int clipFrames = clip.FrameCount;
        if (clipFrames == 0 || count <= 0)
            return;
        int inCh = clip.Channels;
        double step = (double)clip.SampleRate / SampleRate;
        double pos = start * clip.SampleRate;
        for (int j = 0; j < count; j++, pos += step)
        {
            if (pos >= clipFrames)
            {
                if (!loop)
                    return;
                pos %= clipFrames;
            }
            int i0 = (int)pos;
            double frac = pos - i0;
            int i1 = i0 + 1;
            if (i1 >= clipFrames)
                i1 = loop ? 0 : i0;
            int o = (offset + j) * Channels;
            for (int ch = 0; ch < Channels; ch++)
            {
                float value;
                if (inCh == Channels || (inCh > 1 && ch < inCh))
                {
                    int c = Math.Min(ch, inCh - 1);
                    value = Lerp(samples[i0 * inCh + c], samples[i1 * inCh + c], frac);
                }
                else if (inCh == 1)
                {
                    value = Lerp(samples[i0], samples[i1], frac);
                }
                else
                {
                    // More clip channels than outputs: the outputs get the mean of the rest.
                    float sum = 0;
                    for (int c = 0; c < inCh; c++)
                        sum += Lerp(samples[i0 * inCh + c], samples[i1 * inCh + c], frac);
                    value = sum / inCh;
                }
                output[o + ch] += value * gain;
            }
        }
    }

    private static float Lerp(float a, float b, double t) => (float)(a + (b - a) * t);
}
