using Halaman.Desktop.Hosting;
using Halaman.Engine.Audio;
using Halaman.Engine.Diagnostics;

namespace Halaman.Desktop.Sound;

/// <summary>--record-audio: after every frame, the mix of that frame is appended to a WAV file.</summary>
public sealed class AudioRecording : IDisposable
{
    private readonly AudioMixer mixer = new(SoundFormat.SampleRate, SoundFormat.Channels);
    private readonly AppSession session;
    private readonly WavStreamWriter writer;

    private readonly string path;
    private bool stopped;

    private AudioRecording(AppSession session, WavStreamWriter writer, string path)
    {
        this.session = session;
        this.writer = writer;
        this.path = path;
    }

    /// <summary>Starts recording when a path is given; null otherwise.</summary>
    public static AudioRecording? Start(AppSession session, string? path)
    {
        if (path == null)
            return null;
        try
        {
            return new AudioRecording(session, WavStreamWriter.Create(path, SoundFormat.Channels, SoundFormat.SampleRate), path);
        }
        catch (Exception ex) when (FileProblem.IsFileError(ex))
        {
            throw new UsageException(FileProblem.CannotWrite("the audio recording", path, ex));
        }
    }

    /// <summary>Mixes and writes the frame that just ran (headless runs).</summary>
    public void AfterFrame(double dt)
    {
        if (!stopped)
            Write(mixer.Render(session.Runtime.CurrentScene, (float)dt));
    }

    /// <summary>Writes a frame already mixed (the window shares its mix with the sound device).</summary>
    public void Write(ReadOnlySpan<float> mix)
    {
        if (stopped)
            return;
        try
        {
            writer.Append(mix);
        }
        catch (Exception ex) when (FileProblem.IsFileError(ex))
        {
            // The writer closed the file off at the last sample written; the run goes on without it.
            stopped = true;
            session.ReportOutputFailure(FileProblem.CannotWrite("the audio recording", path, ex) + " The recording stops here; the file keeps what was written.");
        }
    }

    public void Dispose()
    {
        try
        {
            writer.Dispose();
        }
        catch (Exception ex) when (FileProblem.IsFileError(ex))
        {
            if (!stopped)
                session.ReportOutputFailure(FileProblem.CannotWrite("the audio recording", path, ex));
        }
    }
}

/// <summary>The one output format: what the sound device plays and the recorder writes.</summary>
public static class SoundFormat
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
}
