using System.Globalization;
using System.Text;
using Halaman.Desktop.Hosting;
using Halaman.Engine.Audio;

namespace Halaman.Desktop.Narration;

/// <summary>
/// Makes a line of narration with its word timings: espeak-ng speaks the text into a WAV file
/// (with the silence asked for before and after), and a WebVTT file beside the sound the book
/// will use gives one cue for the line with a timestamp at each word, as the library reported
/// it. A maker's tool: the asset scripts call it, then turn the WAV into the book's OGG.
/// </summary>
public static class NarrationCommand
{
    /// <summary>Below this (of full scale) a sample counts as silence, for the end of the last word.</summary>
    public const double SilenceLevel = 0.02;

    public static int Say(string text, string wavPath, string? timingsPath, string voice, int rate, double padStart, double padEnd, TextWriter output)
    {
        if (text.Trim().Length == 0)
            throw new UsageException("the text to speak is empty.");
        if (rate is < 80 or > 450)
            throw new UsageException($"the rate is words per minute from 80 to 450, not {rate}.");
        if (padStart is < 0 or > 10 || padEnd is < 0 or > 10)
            throw new UsageException("the silence before and after is 0 to 10 seconds.");
        Speech speech;
        try
        {
            speech = Espeak.Speak(text, voice, rate);
        }
        catch (InvalidOperationException ex)
        {
            throw new UsageException(ex.Message);
        }
        if (speech.Words.Count == 0)
            throw new UsageException("espeak-ng spoke no word of the text.");

        int rateHz = speech.SampleRate;
        int before = (int)Math.Round(padStart * rateHz), after = (int)Math.Round(padEnd * rateHz);
        var samples = new float[before + speech.Samples.Length + after];
        for (int i = 0; i < speech.Samples.Length; i++)
            samples[before + i] = speech.Samples[i] / 32768f;
        timingsPath ??= Path.ChangeExtension(wavPath, ".vtt");
        string vtt = WebVtt(text, speech, padStart);
        // Checked as the app will read it, so a file that would be refused is never written.
        WordTimings.Parse(vtt, Path.GetFileName(timingsPath), samples.Length / (double)rateHz);
        try
        {
            using (var f = File.Create(wavPath))
                WavFile.Write(f, samples, channels: 1, sampleRate: rateHz);
            File.WriteAllText(timingsPath, vtt);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"could not write the narration: {ex.Message}");
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{wavPath}: {samples.Length / (double)rateHz:0.00} s, {speech.Words.Count} words timed in {timingsPath}"));
        return 0;
    }

    /// <summary>One cue for the line, each word's stretch of the text after its timestamp; the text itself is kept whole.</summary>
    public static string WebVtt(string text, Speech speech, double offset)
    {
        var words = speech.Words;
        double end = offset + AudibleEnd(speech.Samples) / (double)speech.SampleRate;
        var b = new StringBuilder("WEBVTT\n\n");
        double first = offset + words[0].Seconds;
        b.Append(Stamp(first)).Append(" --> ").Append(Stamp(Math.Max(end, first + 0.05 * words.Count))).Append('\n');
        double last = -1;
        for (int i = 0; i < words.Count; i++)
        {
            // Anything before the first word (an opening quote) goes with it; each word takes
            // the text up to the next one, its punctuation and space included.
            int from = i == 0 ? 0 : words[i].TextStart;
            int to = i + 1 < words.Count ? words[i + 1].TextStart : text.Length;
            if (to <= from)
                continue;
            // Timestamps rise by a millisecond at least: two words at one time would give one of them none.
            double at = Math.Max(offset + words[i].Seconds, last + 0.001);
            last = at;
            b.Append('<').Append(Stamp(at)).Append('>').Append(Escape(text[from..to]));
        }
        return b.Append('\n').ToString();
    }

    private static int AudibleEnd(short[] samples)
    {
        int limit = (int)(SilenceLevel * 32768);
        for (int i = samples.Length - 1; i >= 0; i--)
        {
            if (Math.Abs((int)samples[i]) > limit)
                return i + 1;
        }
        return samples.Length;
    }

    private static string Escape(string s) => s.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace('\n', ' ');

    private static string Stamp(double seconds)
    {
        long ms = (long)Math.Round(seconds * 1000);
        return string.Create(CultureInfo.InvariantCulture, $"{ms / 3_600_000:00}:{ms / 60_000 % 60:00}:{ms / 1000 % 60:00}.{ms % 1000:000}");
    }
}
