using System.Globalization;
using System.Numerics;
using System.Text;
using Halaman.Engine.Audio;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;
using Halaman.Engine.UI.Text;

namespace Halaman.Book.Reading;

/// <summary>
/// The story text of one entry of a page, read along: while the entry's narration plays, the
/// word being spoken is lit (colour and weight), following the narration player's position in
/// its clip, so the light keeps to the voice however long a frame takes. Touching a word plays
/// that word's stretch of the narration and lights it. The word timings come with the clip (a
/// timing file beside it); a clip without them leaves the text as written.
/// </summary>
/// <remarks>
/// Every text the label can show (nothing lit, each word lit) and every log line are made when
/// the caption is created, so a frame only finds the word and, when it changed, hands the label
/// a text it already has.
/// </remarks>
public sealed class ReadAlongCaption : Component
{
    /// <summary>Name of the player that speaks a touched word, beside the page's narration player.</summary>
    public const string WordSourceName = "WordSource";

    /// <summary>The label that shows the text; the one on this object when not given.</summary>
    public Label? label;

    /// <summary>The narration the text belongs to; when not given, the clip of the page entry this object belongs to.</summary>
    public AudioClip? narration;

    /// <summary>The colour of the word being spoken (drawn bold); made readable against the label's background where the label names one.</summary>
    public Color4 litColor = new(1f, 0.85f, 0.29f);

    private AudioPlayer? voice;
    private AudioPlayer? wordPlayer;
    private ReadAlongControls? controls;
    private WordTimings? timings;
    // Per timing word, the caption word it lights (−1 for none); per caption word, its first and last timing word.
    private int[] tokenOfWord = [];
    private int[] firstWord = [];
    private int[] lastWord = [];
    private string[] texts = [];
    private string[] logLines = [];
    private int hint = -1;
    private int shown = -1;
    private int tapped = -1;
    private float duckedVolume = -1f;

    /// <summary>The caption word lit now (from 0), or −1.</summary>
    public int LitWord => shown;

    /// <summary>How many words of the caption can be lit: 0 when the narration has no timings that fit the text.</summary>
    public int WordCount => firstWord.Length;

    /// <summary>The caption word's stretch of the narration, in seconds.</summary>
    public (double Start, double End) SpanOf(int word) => (timings!.Starts[firstWord[word]], timings.Ends[lastWord[word]]);

    protected override void OnCreate()
    {
        label ??= GetComponent<Label>();
        narration ??= EntryClip();
        timings = narration?.Words;
        if (label != null && timings != null)
            Prepare(label.Text, timings);
    }

    protected override void OnFirstFrame()
    {
        voice = FindObject(BookContent.VoiceSourceName)?.GetComponent<AudioPlayer>();
        var holder = FindObject(WordSourceName);
        wordPlayer = holder?.GetComponent<AudioPlayer>() ?? (holder ?? Scene.CreateObject(WordSourceName)).AddComponent<AudioPlayer>();
        controls = FindFirst<ReadAlongControls>();
    }

    protected override void OnDeactivate()
    {
        if (tapped >= 0)
            wordPlayer?.Stop();
        EndTappedWord();
        Show(-1);
    }

    // The clip of the entry whose object is this one or holds it.
    private AudioClip? EntryClip()
    {
        for (var o = SceneObject.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<BookContent>() is not { } page)
                continue;
            foreach (var entry in page.content)
            {
                for (var a = SceneObject; a != null && a != o; a = a.Parent)
                {
                    if (entry?.animatedObject == a)
                        return entry.voClip;
                }
            }
            return null;
        }
        return null;
    }

    protected override void OnFrame()
    {
        if (texts.Length == 0 || voice == null)
            return;
        int lit = -1;
        if (tapped >= 0 && wordPlayer is { IsSounding: true } && wordPlayer.Clip == narration)
        {
            lit = tapped;
        }
        else
        {
            EndTappedWord();
            if (voice.IsSounding && voice.Clip == narration && controls is not { ReadMyself: true })
            {
                hint = timings!.WordAt(voice.Position, hint);
                lit = hint >= 0 ? tokenOfWord[hint] : -1;
            }
        }
        Show(lit);
    }

    private void Show(int word)
    {
        if (word == shown || texts.Length == 0 || label == null)
            return;
        shown = word;
        label.Text = texts[word + 1];
        if (word >= 0)
            Log.Write(logLines[word]);
    }

    protected override void OnTap()
    {
        if (texts.Length == 0 || label == null || wordPlayer == null)
            return;
        int word = WordAtPixel(Input.PointerPosition);
        if (word < 0)
            return;
        PlayWord(word);
    }

    /// <summary>Speaks one word of the caption on its own (its stretch of the narration) and lights it; the narration, if it is speaking, is quiet meanwhile.</summary>
    public void PlayWord(int word)
    {
        if (wordPlayer == null || word < 0 || word >= firstWord.Length)
            return;
        if (voice != null && duckedVolume < 0)
        {
            duckedVolume = voice.Volume;
            voice.Volume = 0f;
        }
        var (start, end) = SpanOf(word);
        wordPlayer.Clip = narration;
        wordPlayer.Volume = 1f;
        wordPlayer.PlaySpan(start, end);
        tapped = word;
        Show(word);
    }

    private void EndTappedWord()
    {
        tapped = -1;
        if (duckedVolume >= 0 && voice != null)
            voice.Volume = duckedVolume;
        duckedVolume = -1f;
    }

    /// <summary>
    /// The caption word under a screen pixel, or −1: found in the lines the label was last laid
    /// out in (by the renderer with its font, or, where nothing has drawn it, with a plain measure).
    /// </summary>
    public int WordAtPixel(Vector2 pixel)
    {
        if (label == null)
            return -1;
        var placement = UiLayout.Of(SceneObject, Runtime.Canvas);
        if (!Matrix3x2.Invert(placement.ToCanvas, out var inverse))
            return -1;
        var local = Vector2.Transform(Runtime.Canvas.ToCanvas(pixel), inverse);
        var layout = label.LastLayout;
        var box = label.LastLayoutBox;
        var measure = label.LastMeasure;
        if (layout == null || measure == null || box.X <= 0)
        {
            measure = TextLayout.MonospaceMeasure;
            box = placement.Size;
            layout = label.Layout(box, measure);
        }
        // The renderer may lay the text out in a smaller box and draw it larger, from the top left.
        float factor = placement.Size.X / box.X;
        float x = (local.X - placement.LocalMin.X) / factor;
        float y = (placement.LocalMax.Y - local.Y) / factor;
        return WordAt(layout, x, y, measure);
    }

    // Walks the laid-out runs in order, counting the caption's words as they come: a word runs
    // on across runs on one line when no space parts them, and a new line starts a new word.
    private static int WordAt(TextLayout layout, float x, float y, TextMeasure measure)
    {
        int word = -1;
        bool inWord = false;
        foreach (var line in layout.Lines)
        {
            bool hitLine = y >= line.Top && y < line.Top + line.Height;
            inWord = false;
            foreach (var placed in line.Runs)
            {
                var run = placed.Run;
                string text = run.Text;
                float left = placed.X;
                int i = 0;
                while (i < text.Length)
                {
                    if (char.IsWhiteSpace(text[i]))
                    {
                        inWord = false;
                        i++;
                        continue;
                    }
                    int end = i;
                    while (end < text.Length && !char.IsWhiteSpace(text[end]))
                        end++;
                    if (!inWord)
                        word++;
                    inWord = end == text.Length;
                    if (hitLine)
                    {
                        float a = left + measure(text[..i], run.Size, run.Bold, run.Italic);
                        float b = left + measure(text[..end], run.Size, run.Bold, run.Italic);
                        if (x >= a && x <= b)
                            return word;
                    }
                    i = end;
                }
            }
        }
        return -1;
    }

    // ---- preparing the texts ----

    private void Prepare(string text, WordTimings words)
    {
        if (text.Contains('<'))
        {
            Log.Warning("Word timings not shown: the caption has tags of its own (" + SceneObject.Path + ")");
            return;
        }
        var tokens = new List<(int Start, int End)>();
        for (int i = 0; i < text.Length;)
        {
            if (char.IsWhiteSpace(text[i]))
            {
                i++;
                continue;
            }
            int end = i;
            while (end < text.Length && !char.IsWhiteSpace(text[end]))
                end++;
            tokens.Add((i, end));
            i = end;
        }

        // Each caption word takes the timed words whose letters, run together, spell it: a
        // voice may count "kunang-kunang" as two words, a maker may time "Lumo," as "Lumo".
        var ofWord = new int[words.Count];
        Array.Fill(ofWord, -1);
        var first = new int[tokens.Count];
        var last = new int[tokens.Count];
        int w = 0;
        for (int t = 0; t < tokens.Count; t++)
        {
            string spelled = Letters(text.AsSpan(tokens[t].Start, tokens[t].End - tokens[t].Start));
            first[t] = last[t] = -1;
            if (spelled.Length == 0)
                continue;
            string got = "";
            while (got.Length < spelled.Length && w < words.Count)
            {
                string next = Letters(words.Words[w]);
                if (next.Length == 0)
                {
                    w++;
                    continue;
                }
                got += next;
                if (!spelled.StartsWith(got, StringComparison.Ordinal))
                {
                    Log.Warning("Word timings not shown: \"" + words.Words[w] + "\" in " + words.Source + " does not match the caption's \"" + text[tokens[t].Start..tokens[t].End] + "\"");
                    return;
                }
                if (first[t] < 0)
                    first[t] = w;
                last[t] = w;
                ofWord[w] = t;
                w++;
            }
            if (got != spelled)
            {
                Log.Warning("Word timings not shown: " + words.Source + " ends before the caption's \"" + text[tokens[t].Start..tokens[t].End] + "\"");
                return;
            }
        }

        // Caption words without a time (a dash) cannot be lit; the rest are numbered in order.
        var lit = new List<int>();
        for (int t = 0; t < tokens.Count; t++)
        {
            if (first[t] >= 0)
                lit.Add(t);
        }
        var renumber = new int[tokens.Count];
        for (int k = 0; k < lit.Count; k++)
            renumber[lit[k]] = k;
        for (int i = 0; i < ofWord.Length; i++)
        {
            if (ofWord[i] >= 0)
                ofWord[i] = renumber[ofWord[i]];
        }

        string color = Hex(litColor);
        texts = new string[lit.Count + 1];
        logLines = new string[lit.Count];
        firstWord = new int[lit.Count];
        lastWord = new int[lit.Count];
        texts[0] = text;
        for (int k = 0; k < lit.Count; k++)
        {
            var (s, e) = tokens[lit[k]];
            // Punctuation stays unlit, so the lit word is the word itself.
            while (s < e && !char.IsLetterOrDigit(text[s]))
                s++;
            while (e > s && !char.IsLetterOrDigit(text[e - 1]))
                e--;
            texts[k + 1] = string.Concat(text.AsSpan(0, s), "<color=" + color + "><b>", text.AsSpan(s, e - s), "</b></color>" + text[e..]);
            logLines[k] = string.Create(CultureInfo.InvariantCulture, $"Word lit {k + 1}: {text[s..e]}");
            firstWord[k] = first[lit[k]];
            lastWord[k] = last[lit[k]];
        }
        tokenOfWord = ofWord;
    }

    private static string Letters(ReadOnlySpan<char> s)
    {
        var b = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (char.IsLetterOrDigit(c))
                b.Append(char.ToLowerInvariant(c));
        }
        return b.ToString();
    }

    private static string Hex(Color4 c) => string.Create(CultureInfo.InvariantCulture,
        $"#{(int)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255):x2}{(int)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255):x2}{(int)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255):x2}");
}
