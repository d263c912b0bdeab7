using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Halaman.Book.Reading;
using Halaman.Engine;
using Halaman.Engine.Audio;
using Halaman.Engine.Scenes;
using Halaman.Engine.Storage;
using Halaman.Engine.UI.Controls;

namespace Halaman.Bench;

/// <summary>
/// A 60 fps frame of a page whose 60-word caption is read along: the narration plays (looped,
/// so it never ends), and each frame the caption finds the word at the narration's position
/// and, about every fifth frame, lights the next one. The goal: nothing allocated, at most
/// 20 µs a frame.
/// </summary>
[MemoryDiagnoser]
public class ReadAlongBenchmark
{
    public const int Words = 60;
    private Runtime runtime = null!;
    private ReadAlongCaption caption = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new MemoryKeyValueStore());
        var scene = new Scene("ReadAlong");
        var text = new StringBuilder();
        var timings = new StringBuilder();
        for (int i = 0; i < Words; i++)
        {
            string word = "kata" + (char)('a' + i % 26) + (char)('a' + i / 26);
            text.Append(i == 0 ? "" : " ").Append(word);
            timings.Append(CultureInfo.InvariantCulture, $"{i * 0.08:0.###}\t{i * 0.08 + 0.07:0.###}\t{word}\n");
        }
        var clip = AudioClip.Silence("narration", Words * 0.08f + 0.2f);
        clip.Words = WordTimings.Parse(timings.ToString(), "narration.txt", clip.Length);
        var voiceObject = scene.CreateObject(BookContent.VoiceSourceName);
        var voice = voiceObject.AddComponent<AudioPlayer>();
        voice.Clip = clip;
        voice.Loop = true;
        var captionObject = scene.CreateObject("Caption");
        captionObject.AddComponent<Label>().Text = text.ToString();
        caption = captionObject.AddComponent<ReadAlongCaption>();
        caption.narration = clip;
        runtime.LoadScene(scene);
        voice.Play();
        for (int i = 0; i < 600; i++)
            runtime.Step(1f / 60f);
        if (caption.WordCount != Words || caption.LitWord < 0)
            throw new InvalidOperationException("The caption lights no word.");
    }

    [Benchmark]
    public int Frame()
    {
        runtime.Step(1f / 60f);
        return caption.LitWord;
    }
}
