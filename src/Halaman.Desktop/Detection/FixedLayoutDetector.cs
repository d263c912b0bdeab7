using Halaman.Book.Calibration;
using Halaman.Desktop.Devices;
using Halaman.Desktop.Headless;
using Halaman.Desktop.Hosting;
using Halaman.Engine.Scenes;

namespace Halaman.Desktop.Detection;

/// <summary>
/// A five-spread book: its bounds set as a book maker sets them in the threshold editor
/// (halfway between the levels of neighbouring spreads, measured on the same trace),
/// started by the START button of its menu. When a reading leaves the detector's band and
/// the menu comes back, the reader presses START again the next time the cover lies open.
/// </summary>
internal sealed class FixedLayoutDetector : IBenchDetector
{
    private const double LevelSeconds = 4;
    private readonly AppSession session;
    private readonly ReadingScene scene;
    private readonly BookProfile profile;
    private readonly MagneticValue detector;
    private readonly SceneObject startButton;
    private int failedStarts;
    private double coverSince = double.NaN;
    private double stoppedAt = double.NaN;

    public FixedLayoutDetector(AppSession session, ReadingScene scene, BookProfile profile)
    {
        this.session = session;
        this.scene = scene;
        this.profile = profile;
        detector = (MagneticValue)SceneProbe.FindComponent(session.Runtime.CurrentScene!, null, nameof(MagneticValue));
        startButton = FindButton(detector.mainMenuPanel) ??
                      throw new UsageException($"The main menu panel of scene \"{scene.Scene}\" has no START button.");
    }

    private static SceneObject? FindButton(SceneObject? root)
    {
        if (root == null)
            return null;
        if (root.GetComponent<Halaman.Engine.UI.Controls.Button>() != null)
            return root;
        foreach (var child in root.Children)
        {
            if (FindButton(child) is { } found)
                return found;
        }
        return null;
    }

    public void Calibrate(FrameStepper clock, DetectionTrace trace)
    {
        var levels = new double[Math.Min(5, profile.Spreads.Count)];
        double t = 0.5;
        for (int k = 0; k < levels.Length; k++, t += LevelSeconds + 2)
        {
            clock.RunUntil(t);
            trace.TurnTo(k, clock.Time);
            clock.RunUntil(t + 1.5);
            double sum = 0;
            int n = 0;
            while (clock.Time < t + 1.5 + LevelSeconds)
            {
                clock.Step();
                sum += detector.magnetValue;
                n++;
            }
            levels[k] = sum / Math.Max(1, n);
        }
        string[] keys = [MagneticValue.PageCoverKey, MagneticValue.Page1_2Key, MagneticValue.Page3_4Key, MagneticValue.Page5_6Key];
        for (int k = 0; k + 1 < levels.Length && k < keys.Length; k++)
            session.Store.SetFloat(keys[k], (float)((levels[k] + levels[k + 1]) / 2 - levels[0]));
        clock.RunUntil(t);
        trace.TurnTo(0, clock.Time);
        clock.RunUntil(t + 1.5);
    }

    public void Start(FrameStepper clock)
    {
        // While detecting, the menu is out of view: a new sitting takes its base as START would.
        if (detector.calibrationStatus)
        {
            detector.Calibration();
            return;
        }
        clock.Tap(startButton);
        // A noisy reading can leave the band in the very frame START takes its base; the
        // reader then tries again. A button that never starts detection is a broken scene.
        failedStarts = detector.calibrationStatus ? 0 : failedStarts + 1;
        if (failedStarts > 50)
            throw new UsageException($"START on the menu of scene \"{scene.Scene}\" does not start detection.");
    }

    public int PageOf(int spread) => spread;

    // The loading panel covers the screen, so a page behind it is not shown yet. A change
    // can put the new page up for the one frame before its panel starts (the panel begins
    // on the frame after the page is accepted): a page whose panel is still due is not
    // shown either. The page counts from the frame it stays on screen.
    public int ShownPage => detector.calibrationStatus && !detector.delayStatus && detector.page == detector.pageBefore ? detector.currentPage : -1;

    // Its spreads show a picture each and speak no narration.
    public int TakeNarrationStarted() => -1;

    public void AfterFrame(FrameStepper clock, ISittingTruth trace)
    {
        if (detector.calibrationStatus)
        {
            stoppedAt = double.NaN;
            return;
        }
        double now = clock.Time;
        if (double.IsNaN(stoppedAt))
            stoppedAt = now;
        bool coverOpen = trace.OpenSpreadAt(now) == 0 && now >= trace.SettledAt(now);
        coverSince = coverOpen ? (double.IsNaN(coverSince) ? now : coverSince) : double.NaN;
        // The menu slides back in first; then the reader, on the cover, presses START.
        if (coverOpen && now - coverSince >= 1.0 && now - stoppedAt >= 1.5)
        {
            coverSince = double.NaN;
            Start(clock);
        }
    }
}
