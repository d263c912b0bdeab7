using Halaman.Desktop.Hosting;

namespace Halaman.Desktop.Sound;

/// <summary>--record-audio: after every frame, the mix of that frame is appended to a WAV file.</summary>
public sealed class AudioRecording : IDisposable
{
    private readonly TimelineMixer mixer = new();
    private readonly AppSession session;
    private readonly PcmWavWriter writer;

    private AudioRecording(AppSession session, PcmWavWriter writer)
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
            return new AudioRecording(session, new PcmWavWriter(path, TimelineMixer.Channels, TimelineMixer.SampleRate));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"Cannot write the audio recording {path}: {ex.Message}");
        }
    }

    /// <summary>Mixes and writes the frame that just ran.</summary>
    public void AfterFrame(double dt) => writer.Append(mixer.MixFrame(session.Runtime, dt));

    /// <summary>Writes a frame already mixed (the window shares its mix with the sound device).</summary>
    public void Write(ReadOnlySpan<float> mix) => writer.Append(mix);

    public void Dispose() => writer.Dispose();
}
