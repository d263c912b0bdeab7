using Halaman.Desktop.Hosting;
using Halaman.Engine.Audio;

namespace Halaman.Desktop.Sound;

/// <summary>--record-audio: after every frame, the mix of that frame is appended to a WAV file.</summary>
public sealed class AudioRecording : IDisposable
{
    private readonly AudioMixer mixer = new(SoundFormat.SampleRate, SoundFormat.Channels);
    private readonly AppSession session;
    private readonly WavStreamWriter writer;

    private AudioRecording(AppSession session, WavStreamWriter writer)
    {
        this.session = session;
        this.writer = writer;
    }

    /// <summary>Starts recording when a path is given; null otherwise.</summary>
    public static AudioRecording? Start(AppSession session, string? path)
    {
        if (path == null)
            return null;
        try
        {
            return new AudioRecording(session, WavStreamWriter.Create(path, SoundFormat.Channels, SoundFormat.SampleRate));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"Cannot write the audio recording {path}: {ex.Message}");
        }
    }

    /// <summary>Mixes and writes the frame that just ran (headless runs).</summary>
    public void AfterFrame(double dt) => writer.Append(mixer.Render(session.Runtime.CurrentScene, (float)dt));

    /// <summary>Writes a frame already mixed (the window shares its mix with the sound device).</summary>
    public void Write(ReadOnlySpan<float> mix) => writer.Append(mix);

    public void Dispose() => writer.Dispose();
}

/// <summary>The one output format: what the sound device plays and the recorder writes.</summary>
public static class SoundFormat
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
}
