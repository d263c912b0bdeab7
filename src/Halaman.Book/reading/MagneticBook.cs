using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Halaman.Book.Core;
using Halaman.Book.Grading;
using Halaman.Engine.Routines;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Reading;

/// <summary>
/// The reading controller of a book scene. Every frame it samples the magnetometer's z,
/// compares the reading relative to its base with the page thresholds built from the
/// book's stored page values, accepts a page change after eleven frames with the same
/// candidate, and shows that page's content and label. It also starts and stops reading,
/// returns to the title screen when the phone is picked up, and hosts calibration mode
/// (MagneticBook.Calibration.cs), which records one page's value by hand while reading.
/// </summary>
public sealed partial class MagneticBook : Component, IBookIdentity
{
    /// <summary>The scene the controller goes back to when the phone is moved off the book.</summary>
    public const string TitleScene = "MainMenu";

    /// <summary>Value of a page that has never been calibrated.</summary>
    public const int DefaultPageValue = 256;

    /// <summary>Margin above the largest page value within which that page still counts as open.</summary>
    public const float TopMargin = 10f;

    /// <summary>How far (in g) the accelerometer may drift from its value at PlayBook before reading ends.</summary>
    public const float MovementLimit = 0.5f;

    /// <summary>Frames of the same candidate after the first one before a page change is accepted.</summary>
    public const int ConfirmFrames = 10;

    /// <summary>Seconds between PlayBook and the start of page detection.</summary>
    public const float WarmUpSeconds = 5f;

    /// <summary>Shown on the loading panel when START was pressed with the book open at a spread rather than its cover.</summary>
    public static string OffCoverHint => AppStrings.Get("", "reading.off_cover");

    /// <summary>
    /// START off the cover: how many noise widths (the cover's calibrated sigma) the reading may
    /// lie from the cover's expected reading and still count as the book closed to its cover.
    /// </summary>
    public const float CoverNoiseWidths = 3f;

    /// <summary>The noise width used for a cover whose calibration kept none, in µT: a phone's typical sigma.</summary>
    public const float DefaultCoverSigma = 1.5f;

    /// <summary>One page of the book: its content and the label the reader sees.</summary>
    public sealed class ContentManager
    {
        public BookContent? bookContent;
        public string pageNumber = "";
    }

    public string bookId = "";

    string IBookIdentity.BookId => bookId;

    public SceneObject? mainMenuPanel;
    public SceneObject? loadingPanel;
    public Button? toggleCalibrationBtn;
    public Button? nextBtn;
    public Button? prevBtn;
    public Label? pageNumberText;
    public Label? calibrationLoadingText;
    public Label? magenetDebugText;
    public Label? valueDebugText;

    /// <summary>The loading panel's text; it gives way to <see cref="OffCoverHint"/> when START is pressed off the cover.</summary>
    public Label? loadingPanelText;
    public ContentManager[] contents = [];

    [RuntimeState]

    public bool isPlaying;
    [RuntimeState]
    public int magnetValue;
    [RuntimeState]
    public int baseValue;
    [RuntimeState]
    public int calibrationValue;
    [RuntimeState]
    public int currentPage;
    [RuntimeState]
    public int prevPage;
    [RuntimeState]
    public int pageConfirm1 = -1;
    [RuntimeState]
    public int pageConfirm2 = -1;
    [RuntimeState]
    public int pageTransitionGauge;
    [RuntimeState]
    public float delay;
    [RuntimeState]
    public bool isCalibrating;
    [RuntimeState]
    public float[]? offsets;
    [RuntimeState]
    public Vector3 currentAccelerometer;
    [RuntimeState]
    public bool startAccelero;
    [RuntimeState]
    public Dictionary<int, int> valueToPageDict = new();
    [RuntimeState]
    public Dictionary<int, int> pageToValueDict = new();
    [RuntimeState]
    public List<int> valueOrder = new();

    private string? loadingTextAsMade;
    // Set by the first PlayBook: until then there is no base, and a relative reading means nothing.
    private bool baseTaken;
    private (int Reading, int Page)? debugShown;
    // START was pressed off the cover: detection waits, showing the hint, until the reading
    // falls by the matched spread's value to where the cover should read.
    private bool waitingForCover;
    private bool warmedUp;
    private long coverExpected;
    private float coverTolerance;

    /// <summary>START was pressed with the book open; reading starts once it is closed to the cover.</summary>
    public bool WaitingForCover => waitingForCover;

    /// <summary>The reading relative to the base captured by PlayBook, saturated rather than wrapped.</summary>
    public int RelativeReading => MagnetValue.Relative(magnetValue, baseValue);

    protected override void OnFirstFrame()
    {
        App.KeepScreenAwake = true;
        Sensors.MagnetometerEnabled = true;
        DisableAllPage();
        currentPage = -1;
        if (toggleCalibrationBtn != null)
            toggleCalibrationBtn.Clicked += ToggleClaibrationCLick;
        if (nextBtn != null)
            nextBtn.Clicked += CalibratorNextClick;
        if (prevBtn != null)
            prevBtn.Clicked += CalibratorPrevClick;
        magenetDebugText?.SceneObject.SetActive(App.IsDebugBuild);
        valueDebugText?.SceneObject.SetActive(App.IsDebugBuild);
        loadingTextAsMade = loadingPanelText?.Text;
        MakeCountdownTexts();
    }

    protected override void OnFrame()
    {
        magnetValue = MagnetValue.FromRaw(Sensors.MagnetometerRaw);
        ShowDebugValue();

        if (startAccelero && Vector3.Distance(Sensors.Acceleration, currentAccelerometer) > MovementLimit)
        {
            LoadScene(TitleScene);
            return;
        }

        if (waitingForCover && Math.Abs(magnetValue - coverExpected) <= coverTolerance)
            CoverClosed();

        if (isPlaying)
            CheckPage();
    }

    // The book lies closed on its cover: the base is taken here, and reading starts (at once
    // when the warm-up is over, else when it ends).
    private void CoverClosed()
    {
        waitingForCover = false;
        baseValue = magnetValue;
        Log.Write("Book closed to the cover: reading starts");
        if (loadingPanelText != null)
            loadingPanelText.Text = loadingTextAsMade ?? loadingPanelText.Text;
        if (warmedUp)
            isPlaying = true;
    }

    /// <summary>
    /// Starts reading with the phone lying on the book: takes the base reading and the
    /// accelerometer's rest vector, rebuilds the thresholds and begins detection 5 seconds later.
    /// </summary>
    public void PlayBook()
    {
        mainMenuPanel?.SetActive(false);
        loadingPanel?.SetActive(true);
        DisableAllPage();
        currentPage = -1;
        prevPage = -2;
        pageConfirm1 = -1;
        pageConfirm2 = -2;
        delay = 0;
        isCalibrating = false;
        ShowCalibrationControls(false);
        baseValue = magnetValue;
        baseTaken = true;
        LoadCalibrationData();
        int nearest = NearestSpreadAtStart();
        ShowStartHint(nearest);
        waitingForCover = nearest > 0;
        if (waitingForCover)
        {
            // Reading on this base would take the open spread for the cover: it waits.
            isPlaying = false;
            coverExpected = (long)magnetValue - ((long)pageToValueDict[nearest] - pageToValueDict[0]);
            float sigma = Store.HasKey(CalibrationGrades.NoiseKey(bookId, 0)) ? Store.GetFloat(CalibrationGrades.NoiseKey(bookId, 0), DefaultCoverSigma) : DefaultCoverSigma;
            // One more for the truncation of both readings to whole microtesla.
            coverTolerance = CoverNoiseWidths * (float.IsFinite(sigma) && sigma > 0 ? sigma : DefaultCoverSigma) + 1f;
        }
        currentAccelerometer = Sensors.Acceleration;
        startAccelero = true;
        warmedUp = false;
        warmUpUntil = Time.SinceStart + WarmUpSeconds;
        StartRoutine(StartDetectionAfterWarmUp());
    }

    private double warmUpUntil = double.NegativeInfinity;

    /// <summary>Seconds of the warm-up after START still to run; 0 once it is over, before START and after STOP.</summary>
    public double WarmUpLeft => warmedUp ? 0 : Math.Max(0, warmUpUntil - Time.SinceStart);

    /// <summary>
    /// The page whose calibrated reading lies nearest to the reading now, or −1 when that
    /// cannot be told (no cover reading kept, or no other page calibrated). The absolute
    /// reading of page k is the cover's plus the difference of their stored values, which
    /// share the base they were recorded against.
    /// </summary>
    public int NearestSpreadAtStart()
    {
        string coverKey = BookKeys.CoverReading(bookId);
        if (contents.Length < 2 || !Store.HasKey(coverKey) || !Store.HasKey(BookKeys.PageValue(bookId, 0)))
            return -1;
        long cover = Store.GetInt(coverKey, 0);
        long coverValue = pageToValueDict[0];
        int nearest = 0;
        long nearestGap = Math.Abs(magnetValue - cover);
        for (int k = 1; k < contents.Length; k++)
        {
            if (!Store.HasKey(BookKeys.PageValue(bookId, k)))
                continue;
            long gap = Math.Abs(magnetValue - (cover + pageToValueDict[k] - coverValue));
            if (gap < nearestGap)
            {
                nearest = k;
                nearestGap = gap;
            }
        }
        return nearest;
    }

    // The hint stays until the book is closed to its cover (or STOP).
    private void ShowStartHint(int nearestPage)
    {
        bool offCover = nearestPage > 0;
        if (offCover)
            Log.Write("START off the cover: the reading is nearest page ", contents[nearestPage]?.pageNumber ?? "");
        if (loadingPanelText != null)
            loadingPanelText.Text = offCover ? AppStrings.Get(App.Language, "reading.off_cover") : loadingTextAsMade ?? loadingPanelText.Text;
    }

    private IEnumerator StartDetectionAfterWarmUp()
    {
        yield return Wait.Seconds(WarmUpSeconds);
        warmedUp = true;
        if (!waitingForCover)
            isPlaying = true;
    }

    /// <summary>
    /// Stops detection, hides and silences every page and shows the start panel again. A
    /// warm-up still pending from PlayBook is cancelled, so reading does not start by itself
    /// behind the start panel, and the loading panel goes with it: nothing is loading any more.
    /// </summary>
    public void StopBook()
    {
        isPlaying = false;
        waitingForCover = false;
        // The warm-up is the controller's only routine.
        StopAllRoutines();
        warmUpUntil = double.NegativeInfinity;
        loadingPanel?.SetActive(false);
        DisableAllPage();
        if (contents.Length > 0)
            contents[0].bookContent?.StopAllSound();
        mainMenuPanel?.SetActive(true);
    }

    // The debug line is made only while it can be seen and only when what it says changes, so a
    // release run (where it is hidden) and a steady reading build no text each frame.
    private void ShowDebugValue()
    {
        if (magenetDebugText == null || !magenetDebugText.SceneObject.ActiveInHierarchy)
            return;
        var now = (RelativeReading, currentPage);
        if (debugShown == now)
            return;
        debugShown = now;
        magenetDebugText.Text = string.Create(CultureInfo.InvariantCulture, $"Value {now.Item1}, Page {now.Item2}");
    }

    /// <summary>One detecting frame: the calibration countdown in calibration mode, page detection otherwise.</summary>
    public void CheckPage()
    {
        if (isCalibrating)
        {
            CalibrationCountdown();
            return;
        }

        int r = RelativeReading;
        if (offsets != null)
        {
            // The scan runs to the end on purpose: the lowest matching threshold decides.
            for (int i = valueOrder.Count - 1; i >= 0; i--)
            {
                float threshold = valueOrder[i] + offsets[i];
                if (r < threshold)
                    pageConfirm1 = valueToPageDict[valueOrder[i]];
            }
        }
        Log.Write("Page Confirm 1 ", pageConfirm1);

        if (pageConfirm1 != pageConfirm2)
        {
            pageConfirm2 = pageConfirm1;
            pageTransitionGauge = 0;
            Log.Write("Page Confirm 2 ", pageConfirm1);
            return;
        }
        if (pageConfirm1 == currentPage)
            return;
        pageTransitionGauge++;
        if (pageTransitionGauge < ConfirmFrames)
            return;

        currentPage = pageConfirm1;
        Log.Write("Current Page ", currentPage);
        ChangePage();
        loadingPanel?.SetActive(false);
    }

    /// <summary>Shows the content and label of <see cref="currentPage"/>, unless it is already shown.</summary>
    public void ChangePage()
    {
        Log.Write("Change Page Called");
        if (currentPage == prevPage)
            return;
        prevPage = currentPage;
        DisableAllPage();
        if (currentPage >= 0 && currentPage < contents.Length)
        {
            var page = contents[currentPage];
            page.bookContent?.SceneObject.SetActive(true);
            if (pageNumberText != null)
                pageNumberText.Text = page.pageNumber;
        }
        Log.Write("Change Page Finished");
    }

    /// <summary>Hides every page's content and clears the page label.</summary>
    public void DisableAllPage()
    {
        foreach (var page in contents)
            page?.bookContent?.SceneObject.SetActive(false);
        if (pageNumberText != null)
            pageNumberText.Text = "";
    }

    /// <summary>
    /// Reads the stored value of every page (256 where none is stored) and rebuilds the
    /// threshold table: values ascending, each value's page, and one margin per value
    /// reaching a third of the way to the next value (10 above the largest).
    /// </summary>
    public void LoadCalibrationData()
    {
        valueToPageDict.Clear();
        pageToValueDict.Clear();
        valueOrder.Clear();
        var debug = new StringBuilder();
        for (int k = 0; k < contents.Length; k++)
        {
            int v = Store.GetInt(BookKeys.PageValue(bookId, k), DefaultPageValue);
            valueToPageDict.TryAdd(v, k);
            pageToValueDict[k] = v;
            valueOrder.Add(v);
            debug.Append("Page ").Append(contents[k]?.pageNumber).Append(" :: ").Append(Decimal(v)).Append('\n');
        }
        if (valueDebugText != null)
            valueDebugText.Text = debug.ToString();

        valueOrder.Sort();
        int n = valueOrder.Count;
        offsets = new float[n];
        for (int i = 0; i < n; i++)
        {
            // In 64 bits, so that values at opposite ends of the int range cannot wrap to a negative gap.
            offsets[i] = i + 1 < n ? (float)(((long)valueOrder[i + 1] - valueOrder[i]) / 3) : TopMargin;
        }
    }

    internal static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
