/*
 * Plays a book's reading scene for the benchmark and translates between the spreads of the trace
 * and the pages of the scene. The constructor needs the start scene loaded, since it looks up the
 * book there and builds the spread-to-page and clip-to-page maps from its contents. Calibrate then
 * works the scene's own prompt on the trace, and Start begins a sitting. During the sitting the
 * caller reads the shown page and polls for new narration once a frame.
 */
using Halaman.Book.Core;
using Halaman.Book.Reading;
using Halaman.Desktop.Devices;
using Halaman.Desktop.Headless;
using Halaman.Desktop.Hosting;
using Halaman.Engine.Audio;

namespace Halaman.Desktop.Detection;

/// <summary>A reading scene: calibrated by its prompt, read by its MagneticBook, started by PlayBook.</summary>
internal sealed class ReadingDetector : IBenchDetector
{
    private readonly AppSession session;
    private readonly ReadingScene scene;
    private readonly BookProfile profile;
    private readonly MagneticBook book;
    private readonly int[] pageOfSpread;
    private readonly Dictionary<AudioClip, int> pageOfClip = new();
    private readonly AudioPlayer? voice;
    private int voicePlays;

    public ReadingDetector(AppSession session, ReadingScene scene, BookProfile profile)
    {
        this.session = session;
        this.scene = scene;
        this.profile = profile;
        book = (MagneticBook)SceneProbe.FindComponent(session.Runtime.CurrentScene!, null, nameof(MagneticBook));
        pageOfSpread = PagesOfSpreads(book, profile);
        // Every page speaks through one shared player; a clip tells whose narration it is.
        for (int k = 0; k < book.contents.Length; k++)
        {
            var content = book.contents[k]?.bookContent;
            if (content == null)
                continue;
            voice ??= content.voSource;
            foreach (var entry in content.content)
            {
                // A clip used by two pages stays with the lower page index, because TryAdd keeps
                // the first entry.
                if (entry?.voClip != null)
                    pageOfClip.TryAdd(entry.voClip, k);
            }
        }
        voicePlays = voice?.PlayCount ?? 0;
    }

    public void Calibrate(FrameStepper clock, DetectionTrace trace)
    {
        var prompt = (MagneticBookCalibration)SceneProbe.FindComponent(session.Runtime.CurrentScene!, null, nameof(MagneticBookCalibration));
        var startButton = prompt.startBtn?.SceneObject ?? throw new UsageException($"The calibration prompt of scene \"{scene.Scene}\" has no START button.");
        clock.RunUntil(0.5);
        clock.Tap(startButton);
        // One spread every 8 s: turn, let the field settle, START, 6 s of sampling.
        double t = 1.0;
        // Spread k is turned to at 1 + 8k seconds and START is tapped 1.5 s later, so spread 2
        // turns at 17 s and is tapped at 18.5 s, with about 6.5 s left before the next turn.
        for (int k = 0; k < profile.Spreads.Count; k++, t += 8)
        {
            clock.RunUntil(t);
            trace.TurnTo(k, clock.Time);
            clock.RunUntil(t + 1.5);
            clock.Tap(startButton);
        }
        clock.RunUntil(t);
        trace.TurnTo(0, clock.Time);
        clock.RunUntil(t + 2.5);
        for (int k = 0; k < book.contents.Length; k++)
        {
            if (!session.Store.HasKey(BookKeys.PageValue(book.bookId, k)))
                throw new UsageException($"The calibration prompt of scene \"{scene.Scene}\" did not store page {k}; the benchmark needs a scene it can calibrate.");
        }
    }

    public void Start(FrameStepper clock)
    {
        book.PlayBook();
        // The sitting is timed from the clock after this returns, so the warm-up stays out of the
        // measured time.
        clock.RunUntil(clock.Time + MagneticBook.WarmUpSeconds + DetectionBench.FrameSeconds);
    }

    public int PageOf(int spread) => pageOfSpread[spread];

    public int ShownPage => book.currentPage;

    public int TakeNarrationStarted()
    {
        if (voice == null || voice.PlayCount == voicePlays)
            return -1;
        // Remembering the count reports each start once; if several plays fell between two calls,
        // only the clip now in the player is looked up.
        voicePlays = voice.PlayCount;
        return voice.Clip != null && pageOfClip.TryGetValue(voice.Clip, out int page) ? page : -1;
    }

    public void AfterFrame(FrameStepper clock, ISittingTruth trace)
    {
    }

    // The page index that shows each spread: the page with the spread's label, else the same position.
    private static int[] PagesOfSpreads(MagneticBook book, BookProfile profile)
    {
        var pages = new int[profile.Spreads.Count];
        for (int s = 0; s < pages.Length; s++)
        {
            // A spread with neither a matching label nor a page at its position gets −1, which the
            // tally does not count as missed.
            pages[s] = s < book.contents.Length ? s : -1;
            for (int k = 0; k < book.contents.Length; k++)
            {
                if (book.contents[k]?.pageNumber == profile.Spreads[s].Label)
                {
                    pages[s] = k;
                    break;
                }
            }
        }
        return pages;
    }
}
