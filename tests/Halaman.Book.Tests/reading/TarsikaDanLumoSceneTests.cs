/*
 * Follows the demo book's scene from an empty store to the title screen: calibration through the
 * prompt, reading of all spreads with their pictures, voice and music, calibration mode by its
 * buttons, and lifting the phone. A second test starts from stored values and looks at the debug
 * label and a picture's entrance. The constructor attaches a log sink, sets the book profile as
 * the sensor source and loads the scene. Labels and Keys run parallel to the spread index, and
 * PageObject turns a key into the name of a scene object, so the three must stay in step.
 */
using Halaman.Book.Reading;
using Halaman.Engine.Assets;
using Halaman.Engine.Audio;
using Halaman.Engine.Diagnostics;
using Halaman.Engine.Hosting;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Tests.Reading;

/// <summary>The demo book's real scene file read from start to end, the book's spreads fed from its profile.</summary>
public sealed class TarsikaDanLumoSceneTests : IDisposable
{
    private const string SceneName = "TarsikaDanLumo";
    /// <summary>
    /// The position in this array is the spread index, the page number in the controller and the
    /// suffix of the store key all at once.
    /// </summary>
    private static readonly string[] Labels = ["Sampul", "1-2", "3-4", "5-6", "7-8"];
    private static readonly string[] Keys = ["cover", "p12", "p34", "p56", "p78"];

    private readonly Harness h = new(1f / 30f);
    private readonly AssetCache assets = AssetCache.Locate();
    private readonly SpreadSource book;

    /// <summary>
    /// Shared with the sink attached in the constructor, which comes before the scene load so that
    /// problems while loading are gathered as well.
    /// </summary>
    private readonly List<LogEntry> problems = new();

    public TarsikaDanLumoSceneTests()
    {
        h.Runtime.Log.AddSink(new ProblemSink(problems));
        SceneCatalog.Install(h.Runtime, assets);
        book = SpreadSource.Load(assets.FullPath("books/tarsika_dan_lumo.book.json"));
        h.Runtime.Sensors.Source = book;
        Assert.True(h.Runtime.LoadSceneNow(SceneName), string.Join("\n", h.Log));
    }

    private SceneObject At(string path) => h.Scene.FindByPath(path) ?? throw new InvalidOperationException($"No object at {path}.");

    private string Text(string path) => At(path).GetComponent<Label>()!.Text;

    private AudioPlayer Player(string name) => h.Scene.FindObject(name)!.GetComponent<AudioPlayer>()!;

    [Fact]
    public void Book_is_calibrated_with_the_prompt_and_read_spread_by_spread()
    {
        var controller = h.Scene.FindFirst<MagneticBook>()!;
        Assert.Equal("tarsika_dan_lumo", controller.bookId);
        Assert.Equal(Labels, controller.contents.Select(c => c.pageNumber));
        h.Step();
        Assert.True(At("Canvas/CalibrationPrompt").ActiveSelf);
        Assert.Equal(MagneticBookCalibration.IntroText, Text("Canvas/CalibrationPrompt/Card/Info"));

        // Calibrate: the base on the cover, then one START per spread with the book open there.
        var start = At("Canvas/CalibrationPrompt/Card/StartButton");
        // This first tap is made with the book still on its cover and takes the base; the taps in
        // the loop record spreads relative to it.
        h.Tap(start);
        Assert.Equal(MagneticBookCalibration.FirstPageText("Sampul"), Text("Canvas/CalibrationPrompt/Card/Info"));
        for (int k = 0; k < Labels.Length; k++)
        {
            // Turn, settle, tap: tapping before the reading has settled would mix the previous
            // spread into the sample.
            book.TurnTo(k);
            h.StepSeconds(1.5);
            h.Tap(start);
            h.StepSeconds(6.2);
            // The fallback of -9999 lies far outside the allowed band, so a value that was never
            // stored fails here instead of passing as a plausible 0.
            int stored = h.Store.GetInt("tarsika_dan_lumo_" + k, -9999);
            Assert.InRange(stored, book.Spreads[k].Z - 2, book.Spreads[k].Z + 2);
        }
        Assert.Equal(MagneticBookCalibration.FinishedText, Text("Canvas/CalibrationPrompt/Card/Info"));
        h.StepSeconds(2.1);
        Assert.False(At("Canvas/CalibrationPrompt").ActiveSelf);

        // Read: START on the cover, then turn every spread.
        book.TurnTo(0);
        h.StepSeconds(1.5);
        h.Tap(At("Canvas/StartPanel/StartButton"));
        Assert.False(At("Canvas/StartPanel").ActiveSelf);
        Assert.True(At("Canvas/LoadingPanel").ActiveSelf);
        h.StepSeconds(5.5);
        Assert.False(At("Canvas/LoadingPanel").ActiveSelf);

        var vo = Player("VoSource");
        var bgm = Player("BGMSource");
        // Not compared before it is set: the first pass (k = 0) only stores the play count, and
        // the comparison starts at k = 1.
        int musicStarts = -1;
        for (int k = 0; k < Labels.Length; k++)
        {
            if (k > 0)
            {
                book.TurnTo(k);
                h.StepSeconds(1.5);
            }
            Assert.Equal(k, controller.currentPage);
            Assert.Equal(Labels[k], Text("Canvas/PageLabel"));
            // Comparing the whole list of active pages, not just the expected one, also catches an
            // earlier page left visible under the new one.
            var shown = controller.contents.Where(c => c.bookContent!.SceneObject.ActiveSelf).Select(c => c.pageNumber);
            Assert.Equal([Labels[k]], shown);
            Assert.True(At($"Canvas/Pages/{PageObject(k)}/Entry1").ActiveSelf);
            Assert.True(vo.IsPlaying);
            Assert.Equal($"audio/tarsika/{Keys[k]}_1.ogg", vo.Clip!.Name);
            Assert.True(bgm.IsPlaying);
            Assert.Equal(k < 3 ? "audio/tarsika/music_night.ogg" : "audio/tarsika/music_river.ogg", bgm.Clip!.Name);
            // The night tune runs on from the cover to 3-4 and starts once more for the river.
            if (k is 1 or 2 or 4)
                Assert.Equal(musicStarts, bgm.PlayCount);
            musicStarts = bgm.PlayCount;
        }

        Assert.Contains("Current Page 4", h.Log);
        Assert.Contains("Change Page Finished", h.Log);

        // The last spread tells its second line, then stays on its last picture with the music.
        h.StepSeconds(vo.Clip!.Length);
        Assert.Equal("audio/tarsika/p78_2.ogg", vo.Clip!.Name);
        Assert.True(At("Canvas/Pages/P78/Entry2").ActiveSelf);
        Assert.False(At("Canvas/Pages/P78/Entry1").ActiveSelf);
        h.StepSeconds(10);
        Assert.False(vo.IsPlaying);
        Assert.True(bgm.IsPlaying);

        // Checked before the calibration mode and the scene change below, so it covers loading,
        // the prompt and the reading of all spreads.
        Assert.Empty(problems);

        // Calibration mode by its buttons: back to 5-6 by hand, recorded 5 seconds later.
        book.TurnTo(3);
        h.StepSeconds(1.5);
        h.Tap(At("Canvas/CalibrationToggle"));
        Assert.True(At("Canvas/NextButton").ActiveSelf);
        // Previous and next in turn lead back to 5-6, the spread the book is open at, so the value
        // recorded below belongs to the page shown.
        h.Tap(At("Canvas/PrevButton"));
        Assert.Equal("3-4", Text("Canvas/PageLabel"));
        h.Tap(At("Canvas/NextButton"));
        Assert.Equal("5-6", Text("Canvas/PageLabel"));
        Assert.StartsWith("Calibrating in\n", Text("Canvas/CalibrationCountdown"));
        h.StepSeconds(5.1);
        Assert.False(At("Canvas/CalibrationCountdown").ActiveSelf);
        // The band is 124 give or take 2, the same tolerance as used for the prompt.
        Assert.InRange(h.Store.GetInt("tarsika_dan_lumo_3"), 122, 126);

        // Picking the phone up goes back to the title screen.
        book.Lift();
        // Frames have to run for the lifted reading to be noticed and the scene to change; the
        // name is read from the scene that is current afterwards.
        h.Step(2);
        Assert.Equal("MainMenu", h.Scene.Name);
    }

    [Fact]
    public void Calibrated_book_opens_without_the_prompt_and_the_debug_labels_follow_the_build()
    {
        // The scene loaded by the constructor had no stored values. Levels and the debug flag are
        // both set before loading again, so the new scene starts with them.
        for (int k = 0; k < Labels.Length; k++)
            h.Store.SetInt("tarsika_dan_lumo_" + k, (int)book.Spreads[k].Z);
        h.Runtime.App.IsDebugBuild = true;
        Assert.True(h.Runtime.LoadSceneNow(SceneName));
        h.Step(2);
        Assert.False(At("Canvas/CalibrationPrompt").ActiveSelf);
        Assert.True(At("Canvas/StartPanel").ActiveSelf);
        Assert.True(At("Canvas/DebugMagnet").ActiveSelf);
        Assert.StartsWith("Value -4", Text("Canvas/DebugMagnet"));     // -42 of ambient, no base yet
        Assert.Equal("", Text("Canvas/PageLabel"));
        Assert.All(Keys.Select((_, k) => PageObject(k)), p => Assert.False(At("Canvas/Pages/" + p).ActiveSelf));

        // Each picture comes in with its own motion when its line begins.
        h.Scene.FindFirst<MagneticBook>()!.PlayBook();
        var entry = At("Canvas/Pages/Cover/Entry1");
        var picture = At("Canvas/Pages/Cover/Entry1/Frame/Picture");
        var scales = new List<float>();
        // Waits for the entry to become active, but not beyond 10 seconds of run time, so a
        // picture that never arrives ends in a failed assertion.
        while (!entry.ActiveSelf && h.Runtime.Time.SinceStart < 10)
            h.Step();
        // Samples one second, 30 frames, taking the scale before each step so that the entry's
        // first frame is included. More than five distinct values mean a gradual motion, not a
        // jump, and it must end at full size.
        for (int i = 0; i < 30; i++)
        {
            scales.Add(picture.Rect.LocalScale.X);
            h.Step();
        }
        Assert.True(scales.Distinct().Count() > 5, string.Join(", ", scales));
        Assert.Equal(1f, picture.Rect.LocalScale.X, 0.01f);
    }

    /// <summary>
    /// The cover has a name of its own; other names keep the digits of the key, so k = 1 takes
    /// "p12", drops its first letter and gives "P12".
    /// </summary>
    private static string PageObject(int k) => k == 0 ? "Cover" : "P" + Keys[k][1..];

    public void Dispose() => h.Dispose();
}
