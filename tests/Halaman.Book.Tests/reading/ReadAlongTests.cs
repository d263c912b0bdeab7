using System.Numerics;
using Halaman.Book.Reading;
using Halaman.Engine.Audio;
using Halaman.Engine.Hosting;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Tests.Reading;

/// <summary>
/// A page of two entries whose first has word timings: the caption lights the word the
/// narration player is at, a touched word speaks its own stretch, and the reader's controls
/// replay the page and switch to reading alone, kept per book.
/// </summary>
public sealed class ReadAlongTests : IDisposable
{
    private const string Text = "Di sebuah desa kecil, kunang-kunang.";
    private readonly Harness h;
    private readonly BookContent page;
    private readonly ReadAlongCaption caption;
    private readonly Label label;
    private readonly AudioClip voice;
    private readonly ReadAlongControls controls;
    private readonly MagneticBook book;

    public ReadAlongTests()
    {
        h = new Harness(0.1f);
        var scene = Harness.NewScene("Reading");
        var canvas = scene.CreateObject("Canvas");
        Stretch(canvas);
        var pageObject = scene.CreateObject("Page", canvas);
        Stretch(pageObject);
        page = pageObject.AddComponent<BookContent>();
        var entry = scene.CreateObject("Entry", pageObject, active: false);
        Stretch(entry);
        var captionObject = scene.CreateObject("Caption", entry);
        Stretch(captionObject);
        label = captionObject.AddComponent<Label>();
        label.Text = Text;
        label.Alignment = TextAlign.TopLeft;
        caption = captionObject.AddComponent<ReadAlongCaption>();
        voice = AudioClip.Silence("voice", 3f);
        // The voice counts "kunang-kunang" as two words; the caption lights it as one.
        voice.Words = WordTimings.Parse("0.2\t0.4\tDi\n0.4\t0.8\tsebuah\n0.8\t1.2\tdesa\n1.2\t1.6\tkecil\n1.6\t1.9\tkunang\n1.9\t2.4\tkunang", "voice.txt", 3);
        var second = scene.CreateObject("Entry2", pageObject, active: false);
        page.content =
        [
            new BookContent.BookAnimationAndSound { animatedObject = entry, voClip = voice },
            new BookContent.BookAnimationAndSound { animatedObject = second, voClip = AudioClip.Silence("second", 1f) },
        ];
        var bookObject = scene.CreateObject("Book", canvas);
        book = bookObject.AddComponent<MagneticBook>();
        book.bookId = "abc";
        book.contents = [new MagneticBook.ContentManager { bookContent = page, pageNumber = "1-2" }];
        controls = bookObject.AddComponent<ReadAlongControls>();
        h.Start(scene);
        h.Step();
    }

    private static void Stretch(SceneObject o)
    {
        o.Rect.AnchorMin = Vector2.Zero;
        o.Rect.AnchorMax = Vector2.One;
        o.Rect.Size = Vector2.Zero;
    }

    public void Dispose() => h.Dispose();

    private AudioPlayer Voice => page.voSource;

    // Shows the page as the controller does on a page turn.
    private void TurnTo()
    {
        book.currentPage = 0;
        book.prevPage = -1;
        book.ChangePage();
    }

    private List<string> LitLines() => h.Log.Where(l => l.StartsWith("Word lit", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_lit_word_follows_the_narrations_clock_and_a_slow_frame_skips_ahead_with_it()
    {
        TurnTo();
        h.Step();                              // the narration started last frame: 0.0 s in
        Assert.Equal(-1, caption.LitWord);
        h.Step(2);                             // the frame saw 0.2 s: "Di" starts
        Assert.Equal(0.3, Voice.Position, 3);
        Assert.Equal(0, caption.LitWord);
        Assert.Equal("<color=#ffd94a><b>Di</b></color> sebuah desa kecil, kunang-kunang.", label.Text);
        h.Step(3);                             // 0.5 s
        Assert.Equal(1, caption.LitWord);

        h.FrameTime = 0.9f;                    // one slow frame: 1.5 s
        h.Step();
        h.FrameTime = 0.1f;
        h.Step();
        Assert.Equal(1.6, Voice.Position, 3);
        Assert.Equal(3, caption.LitWord);
        Assert.Equal("Di sebuah desa <color=#ffd94a><b>kecil</b></color>, kunang-kunang.", label.Text);

        h.StepSeconds(0.6);                    // both of the voice's words are one lit word
        Assert.Equal(4, caption.LitWord);
        Assert.Equal(5, caption.WordCount);
        h.StepSeconds(1.2);                    // the narration has ended: nothing lit
        Assert.Equal(-1, caption.LitWord);
        Assert.Equal(Text, label.Text);
        Assert.Equal(["Word lit 1: Di", "Word lit 2: sebuah", "Word lit 4: kecil", "Word lit 5: kunang-kunang"], LitLines());
    }

    [Fact]
    public void A_touched_word_speaks_its_own_stretch_at_once_and_the_narration_keeps_quiet_meanwhile()
    {
        TurnTo();
        h.StepSeconds(0.3);
        // "sebuah" is the 4th to 9th letter of the first line (24 units a letter at 48).
        var at = new Vector2(24 * 5, 20);
        Assert.Equal(1, caption.WordAtPixel(at));
        h.Runtime.Input.PointerDown(at);
        h.Runtime.Input.PointerUp(at);         // down and up in one frame: still a tap
        h.Step();
        var word = h.Scene.FindObject(ReadAlongCaption.WordSourceName)!.GetComponent<AudioPlayer>()!;
        Assert.True(word.IsSounding);
        Assert.Equal(0.4, word.Position, 3);
        Assert.Equal(1, caption.LitWord);
        Assert.Equal(0f, Voice.Volume);
        h.StepSeconds(0.45);                   // its 0.4 s have passed
        Assert.False(word.IsSounding);
        Assert.Equal(1f, Voice.Volume);
        Assert.Equal(-1, caption.WordAtPixel(new Vector2(24 * 2.5f, 20))); // the space between words
    }

    [Fact]
    public void Replay_starts_the_spread_from_its_first_entry_and_reading_alone_is_kept_for_the_book()
    {
        TurnTo();
        h.StepSeconds(3.5);                    // the first entry is over; the second is speaking
        Assert.Equal("second", Voice.Clip?.Name);
        controls.Replay();
        h.Step();
        Assert.Equal("voice", Voice.Clip?.Name);
        Assert.True(Voice.IsSounding);

        controls.ToggleMode();
        Assert.True(controls.ReadMyself);
        Assert.Equal(1, h.Store.GetInt(ReadAlongControls.ModeKey("abc"), 0));
        Assert.Equal(0f, Voice.Volume);        // the narration runs on, silent
        h.StepSeconds(1.0);
        Assert.Equal(-1, caption.LitWord);     // and lights nothing
        controls.ToggleMode();
        Assert.Equal(1f, Voice.Volume);
        Assert.Equal(0, h.Store.GetInt(ReadAlongControls.ModeKey("abc"), 1));
    }

    [Fact]
    public void Timings_that_spell_other_words_leave_the_caption_as_written()
    {
        using var h2 = new Harness(0.1f);
        var scene = Harness.NewScene();
        var o = scene.CreateObject("Caption");
        var l = o.AddComponent<Label>();
        l.Text = "Halo Lumo";
        var c = o.AddComponent<ReadAlongCaption>();
        c.narration = AudioClip.Silence("v", 2f);
        c.narration.Words = WordTimings.Parse("0.1\t0.5\tHalo\n0.5\t0.9\tTarsika", "v.txt");
        h2.Start(scene);
        h2.Step();
        Assert.Equal(0, c.WordCount);
        Assert.Contains(h2.Log, line => line.Contains("\"Tarsika\" in v.txt does not match the caption's \"Lumo\"", StringComparison.Ordinal));
    }
}
