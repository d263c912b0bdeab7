/*
 * Plays the demo book's scene in a Harness stepped at 30 frames a second, with a SpreadSource
 * standing in for the phone's magnetometer. The constructor installs the scene catalog, loads the
 * book's profile as sensor source and opens the scene, so a test begins at the calibration prompt.
 * Three tests go through that prompt with CalibrateWithThePrompt before pressing START on the
 * start panel; the fourth writes the levels to the store itself and loads the scene again. From
 * there they turn the book, step time and compare labels, log lines and controller state. xUnit
 * builds a new instance for each test case, so harness and book are not shared between them.
 */
using Halaman.Book.Reading;
using Halaman.Engine.Assets;
using Halaman.Engine.Hosting;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Tests.Reading;

/// <summary>What the reader of the demo book sees: a hint when START is pressed off the cover, and texts that read well.</summary>
public sealed class TarsikaDanLumoReaderTests : IDisposable
{
    private const string SceneName = "TarsikaDanLumo";
    private const string BookId = "tarsika_dan_lumo";

    private readonly Harness h = new(1f / 30f);
    private readonly AssetCache assets = AssetCache.Locate();
    private readonly SpreadSource book;

    /// <summary>
    /// The order matters: the catalog has to be installed before a scene can be loaded by name, and
    /// the book is made the sensor source before the load so that the controller gets its readings
    /// from the first frame. On a failed load the assertion prints the log, which tells more than a
    /// bare false.
    /// </summary>
    public TarsikaDanLumoReaderTests()
    {
        SceneCatalog.Install(h.Runtime, assets);
        book = SpreadSource.Load(assets.FullPath("books/tarsika_dan_lumo.book.json"));
        h.Runtime.Sensors.Source = book;
        Assert.True(h.Runtime.LoadSceneNow(SceneName), string.Join("\n", h.Log));
        h.Step(2);
    }

    private MagneticBook Controller => h.Scene.FindFirst<MagneticBook>()!;

    private SceneObject At(string path) => h.Scene.FindByPath(path) ?? throw new InvalidOperationException($"No object at {path}.");

    private Label LabelAt(string path) => At(path).GetComponent<Label>()!;

    /// <summary>
    /// TurnTo only changes what the sensor reports. The 1.5 seconds (45 frames) give the controller
    /// time to confirm the new page, so currentPage can be asserted straight after this call.
    /// </summary>
    private void TurnAndSettle(int spread)
    {
        book.TurnTo(spread);
        h.StepSeconds(1.5);
    }

    /// <summary>The prompt from its first START to its close, the book turned to each spread in turn.</summary>
    private void CalibrateWithThePrompt(Action<Label>? eachText = null)
    {
        // One button drives the whole prompt: the first tap takes the base reading, and each later
        // tap samples the spread then open. The book must therefore still be on the cover at the
        // first tap.
        var start = At("Canvas/CalibrationPrompt/Card/StartButton");
        var info = LabelAt("Canvas/CalibrationPrompt/Card/Info");
        eachText?.Invoke(info);
        h.Tap(start);
        // Spreads are visited in index order because the prompt asks for them in that order. The
        // callback gets the same live label before the tap, while sampling and at the end, so it
        // sees the successive texts rather than one snapshot.
        for (int k = 0; k < book.Spreads.Count; k++)
        {
            eachText?.Invoke(info);
            TurnAndSettle(k);
            h.Tap(start);
            h.Step();
            eachText?.Invoke(info);
            h.StepSeconds(MagneticBookCalibration.SampleSeconds);
        }
        eachText?.Invoke(info);
        h.StepSeconds(MagneticBookCalibration.FinishedSeconds + 0.1);
        Assert.False(At("Canvas/CalibrationPrompt").ActiveSelf);
    }

    [Fact]
    public void The_warm_up_after_START_turns_its_ring_and_counts_down_its_seconds_and_keeps_its_length()
    {
        CalibrateWithThePrompt();
        // Calibration leaves the book on its last spread. Without turning back to the cover, START
        // would give the off-cover hint instead of a warm-up.
        book.TurnTo(0);
        h.StepSeconds(1);
        h.Tap(At("Canvas/StartPanel/StartButton"));
        var ring = At("Canvas/LoadingPanel/Ring");
        var count = LabelAt("Canvas/LoadingPanel/Countdown");
        Assert.True(ring.ActiveInHierarchy);

        // Frame by frame: the count shows the whole seconds left, written only when they change,
        // and reading starts on the frame the warm-up ends, as before there was a count.
        var shown = new List<string>();
        float turned = ring.Rect.LocalRotation.Z;
        int frames = 0;
        while (!Controller.isPlaying)
        {
            h.Step();
            frames++;
            if (shown.Count == 0 || shown[^1] != count.Text)
                shown.Add(count.Text);
            // Ends the loop if reading never starts: 1000 frames are about 33 seconds, far more
            // than the countdown needs.
            Assert.True(frames < 1000);
        }
        // Only changes of text were collected, so this checks order and absence of repeats
        // together. The closing empty text must be there by the frame that sets isPlaying, since
        // the loop takes its last sample then.
        Assert.Equal(["5 detik lagi", "4 detik lagi", "3 detik lagi", "2 detik lagi", "1 detik lagi", ""], shown);
        // Seconds times 30 frames gives the exact length, so a warm-up of 5 seconds must take 150
        // frames, not 149 or 151.
        Assert.Equal((int)Math.Round(MagneticBook.WarmUpSeconds * 30), frames);
        Assert.NotEqual(turned, ring.Rect.LocalRotation.Z);
    }

    [Fact]
    public void START_off_the_cover_keeps_its_hint_until_the_book_is_closed_and_then_reads_every_spread_right()
    {
        CalibrateWithThePrompt();
        book.TurnTo(0);
        // The first START of the prompt also keeps the cover's absolute reading, cut to a whole
        // number. It is what a later START can be compared with to tell whether the book is on its
        // cover.
        Assert.Equal((int)book.ReadMagnetometer(0).Z, h.Store.GetInt(BookId + "_cover_reading"));
        var loadingText = LabelAt("Canvas/LoadingPanel/Text");
        string asMade = loadingText.Text;

        // START with the book open at 7-8: the hint stays, and nothing is read on that base.
        TurnAndSettle(4);
        h.Tap(At("Canvas/StartPanel/StartButton"));
        Assert.Equal(MagneticBook.OffCoverHint, loadingText.Text);
        Assert.Contains("START off the cover: the reading is nearest page 7-8", h.Log);
        // Waiting well past the normal warm-up shows that the hint is not a delayed start: the
        // panel stays, and currentPage keeps its no-page value of -1.
        h.StepSeconds(MagneticBook.WarmUpSeconds + 5);
        Assert.True(At("Canvas/LoadingPanel").ActiveSelf);
        Assert.Equal(MagneticBook.OffCoverHint, loadingText.Text);
        Assert.Equal(-1, Controller.currentPage);
        Assert.False(Controller.isPlaying);

        // Closed to the cover: reading starts by itself there, and every spread reads right.
        TurnAndSettle(0);
        Assert.Contains("Book closed to the cover: reading starts", h.Log);
        Assert.Equal(asMade, loadingText.Text);
        Assert.Equal(0, Controller.currentPage);
        Assert.False(At("Canvas/LoadingPanel").ActiveSelf);
        for (int spread = 1; spread < book.Spreads.Count; spread++)
        {
            TurnAndSettle(spread);
            Assert.Equal(spread, Controller.currentPage);
        }

        // STOP and START on the cover work as ever: no hint.
        TurnAndSettle(0);
        h.Tap(At("Canvas/StopButton"));
        // The log still holds the hint from earlier in this test, so the count before and after
        // the press is compared instead of looking for absence.
        int hints = h.Log.Count(l => l.StartsWith("START off the cover", StringComparison.Ordinal));
        h.Tap(At("Canvas/StartPanel/StartButton"));
        Assert.Equal(asMade, loadingText.Text);
        Assert.Equal(hints, h.Log.Count(l => l.StartsWith("START off the cover", StringComparison.Ordinal)));
        h.StepSeconds(MagneticBook.WarmUpSeconds + 1);
        TurnAndSettle(2);
        Assert.Equal(2, Controller.currentPage);
    }

    [Fact]
    public void Every_colour_named_on_the_prompt_and_the_panels_reads_at_four_and_a_half_to_one()
    {
        var seen = new List<string>();
        void Check(Label label, Color4 background, bool prompt = false)
        {
            foreach (var run in label.Runs)
            {
                // Contrast is taken per coloured run, not per label, because one label can mix
                // colours and a single weak word would otherwise go unnoticed.
                float contrast = Color4.Contrast(run.Color, background);
                Assert.True(contrast >= 4.5f, $"\"{run.Text}\" in {run.Color.ToHex()} on {background.ToHex()}: {contrast:0.00}:1 in \"{label.Text}\"");
                // On the prompt, red stays red and green stays green.
                if (prompt && run.Text.Trim() == "START")
                    Assert.True(run.Color.R > 2 * run.Color.G && run.Color.R > 2 * run.Color.B, run.Color.ToHex());
                // A run counts as a page name when its trimmed text equals a pageNumber of the
                // book. Green must then exceed one and a half times red and blue: with red 0.4 it
                // has to be above 0.6.
                if (prompt && Controller.contents.Any(c => c.pageNumber == run.Text.Trim()))
                    Assert.True(run.Color.G > 1.5f * run.Color.R && run.Color.G > 1.5f * run.Color.B, run.Color.ToHex());
                seen.Add(run.Text.Trim());
            }
        }
        var card = At("Canvas/CalibrationPrompt/Card").GetComponent<Image>()!.Color;
        CalibrateWithThePrompt(info => Check(info, card, prompt: true));
        // The colour rules above are conditional and would pass unnoticed if no run matched. These
        // two lines prove that START and a page name did appear as runs of their own.
        Assert.Contains("START", seen);
        Assert.Contains("1-2", seen);

        var startPanel = At("Canvas/StartPanel").GetComponent<Image>()!.Color;
        var loadingPanel = At("Canvas/LoadingPanel").GetComponent<Image>()!.Color;
        Check(LabelAt("Canvas/StartPanel/Hint"), startPanel);
        Check(LabelAt("Canvas/LoadingPanel/Text"), loadingPanel);
        // START away from the cover puts the hint into the same label, so the second check of that
        // label covers a different text from the first.
        TurnAndSettle(1);
        h.Tap(At("Canvas/StartPanel/StartButton"));
        Check(LabelAt("Canvas/LoadingPanel/Text"), loadingPanel);
    }

    /// <summary>How much of an object's rest rectangle lies on the screen now: 0 off it, 1 all of it.</summary>
    private float OnScreen(SceneObject entry)
    {
        var canvas = h.Runtime.Canvas;
        var placed = UiLayout.Of(entry, canvas);
        var (bl, _, tr, _) = placed.CanvasCorners();
        // Width and height of the overlap with the canvas are clamped at 0, so an object fully
        // outside gives 0 and not a product of two negatives. The area is then weighted by alpha:
        // a picture half off the left edge at alpha 0.8 scores 0.5 * 0.8 = 0.4.
        float w = MathF.Max(0, MathF.Min(tr.X, canvas.Size.X) - MathF.Max(bl.X, 0));
        float ht = MathF.Max(0, MathF.Min(tr.Y, canvas.Size.Y) - MathF.Max(bl.Y, 0));
        return w * ht * placed.Alpha / (placed.Size.X * placed.Size.Y);
    }

    [Fact]
    public void A_spread_keeps_a_picture_on_screen_from_its_first_line_to_its_last()
    {
        // The constructor has already loaded the scene with an empty store. The levels are written
        // first and the scene loaded again, so that the new controller finds them and the prompt
        // stays closed.
        for (int k = 0; k < book.Spreads.Count; k++)
            h.Store.SetInt(BookId + "_" + k, (int)book.Spreads[k].Z);
        Assert.True(h.Runtime.LoadSceneNow(SceneName));
        h.Step(2);
        h.Tap(At("Canvas/StartPanel/StartButton"));
        h.StepSeconds(MagneticBook.WarmUpSeconds + 0.5);
        var vo = h.Scene.FindObject("VoSource")!.GetComponent<Halaman.Engine.Audio.AudioPlayer>()!;
        for (int k = 0; k < book.Spreads.Count; k++)
        {
            book.TurnTo(k);
            var page = Controller.contents[k].bookContent!;
            while (!page.SceneObject.ActiveSelf)
                h.Step();
            // Entries are taken in the order they are told, so the first marks where measuring may
            // begin and the last marks when the spread is on its final line.
            var entries = page.content.Select(e => e.animatedObject!).ToArray();
            // Once the first picture has come in, some picture of the spread stays in view until its last line ends.
            while (OnScreen(entries[0]) < 0.9f)
                h.Step();
            float least = 1f;
            string where = "";
            // A silent voice player alone does not end the loop, because there can be a gap
            // between two lines. The last entry must also have become active.
            while (vo.IsPlaying || !entries[^1].ActiveSelf)
            {
                h.Step();
                // The best visible picture of a frame counts, so one sliding out is fine while
                // another comes in. A frame with no active entry scores 0 through DefaultIfEmpty,
                // and the lowest frame decides the result.
                float seen = entries.Where(e => e.ActiveInHierarchy).Select(OnScreen).DefaultIfEmpty(0f).Max();
                if (seen < least)
                {
                    least = seen;
                    where = $"{Controller.contents[k].pageNumber} at {h.Runtime.Time.SinceStart:0.00} s";
                }
            }
            Assert.True(least >= 0.5f, $"only {least:P0} of a picture in view, {where}");
        }
    }

    public void Dispose() => h.Dispose();
}
