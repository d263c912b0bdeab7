namespace Halaman.Engine.Audio;

/// <summary>Decoded sound: interleaved float samples in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels < 1)
            throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1)
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>The most channels a sound file may have: a damaged header's count would make every mixed frame that much work.</summary>
    public const int MaxChannels = 8;

    /// <summary>The range of sample rates a sound file may give, in Hz.</summary>
    public const int MinSampleRate = 1000, MaxSampleRate = 384_000;

    /// <summary>What is wrong with a sound file's channel count and sample rate, or null when they are in range.</summary>
    public static string? FormatProblem(int channels, int sampleRate) =>
        channels is >= 1 and <= MaxChannels && sampleRate is >= MinSampleRate and <= MaxSampleRate
            ? null
            : string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"it declares {channels} channels at {sampleRate} Hz; a sound may have 1 to {MaxChannels} channels at {MinSampleRate} to {MaxSampleRate} Hz");

    /// <summary>Path under assets/ or a made-up name.</summary>
    public string Name { get; }

    public float[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Frames (samples per channel).</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>When each word of the clip is spoken, from a timing file beside it; null when it has none.</summary>
    public WordTimings? Words { get; set; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>A clip of silence, for tests and placeholders.</summary>
    public static AudioClip Silence(string name, float seconds, int sampleRate = 8000) =>
        new(name, new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))], 1, sampleRate);

    public override string ToString() => Name;
}
