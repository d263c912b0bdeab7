using Halaman.Book.Core;
using Halaman.Book.Effects;
using Halaman.Engine.Input;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Calibration;

/// <summary>
/// The page detector of a book with five fixed spreads (cover, 1-2, 3-4, 5-6, 7-8). Every
/// frame it compares the magnet value, relative to a base taken by <see cref="Calibration"/>,
/// with four named bounds from the key-value store, accepts a new page on the eleventh
/// frame in a row with the same candidate, shows a loading panel for just over a second
/// after a change and then the page's model. A reading that leaves the band base − 5 to
/// base + 250 ends detection and slides the main menu panel back in.
/// </summary>
public sealed class MagneticValue : Component, IBookIdentity
{
    public const string MainMenuPanelName = "MainMenuPanel";
    public const string LoadingPanelName = "LoadingPanel";

    /// <summary>Keys of the bounds, relative to the base, in the order they are tested.</summary>
    public const string PageCoverKey = "page_cover";
    public const string Page1_2Key = "page_1_2";
    public const string Page3_4Key = "page_3_4";
    public const string Page5_6Key = "page_5_6";

    /// <summary>Checks after the first one with the same candidate before it is committed.</summary>
    public const int ConfirmChecks = 10;

    /// <summary>Seconds the loading panel stays after a change (it goes on the first frame past this).</summary>
    public const float LoadingSeconds = 1f;

    /// <summary>How far below and above the base a reading may go while the phone still lies on the book.</summary>
    public const int BandBelow = 5;
    public const int BandAbove = 250;

    /// <summary>One spread of the book: the object shown while it is open.</summary>
    public sealed class BookContent
    {
        public SceneObject? modelBook;
    }

    public BookContent[] bookContent = [];

    /// <summary>The book the detector reads, so the host can lay the phone on the matching virtual book.</summary>
    public string bookId = "";

    [RuntimeState]

    public SceneObject? mainMenuPanel;
    [RuntimeState]
    public SceneObject? loadingPanel;
    [RuntimeState]
    public int magnetValue;
    [RuntimeState]
    public int calibrationValue;
    [RuntimeState]
    public int page;
    [RuntimeState]
    public int pageBefore;
    [RuntimeState]
    public int currentPage;
    [RuntimeState]
    public bool calibrationStatus;
    [RuntimeState]
    public bool delayStatus;
    [RuntimeState]
    public float delay;
    [RuntimeState]
    public int confirmingPage = -1;
    [RuntimeState]
    public int confirmingPage2 = -1;
    [RuntimeState]
    public int pageTransitionGauge;

    string IBookIdentity.BookId => bookId;

    protected override void OnCreate() => InitializeObject();

    private void InitializeObject()
    {
        mainMenuPanel = FindObject(MainMenuPanelName);
        loadingPanel = FindObject(LoadingPanelName);
    }

    protected override void OnFirstFrame()
    {
        Sensors.MagnetometerEnabled = true;
        FalseObject();
        currentPage = -1;
    }

    protected override void OnFrame()
    {
        magnetValue = MagnetValue.FromRaw(Sensors.MagnetometerRaw);
        int last = Math.Max(bookContent.Length - 1, 0);
        if (Input.WasReleased(Key.Left))
            page = Math.Max(page - 1, 0);
        else if (Input.WasReleased(Key.Right))
            page = Math.Min(page + 1, last);
        CheckingPage();
        PageDelay();
        DisplayImageAndPlayAudio();
        ReCalibration();
    }

    /// <summary>Takes the current reading as the base (the phone lying on the cover) and turns detection on.</summary>
    public void Calibration()
    {
        calibrationValue = magnetValue;
        if (!calibrationStatus)
            calibrationStatus = true;
    }

    /// <summary>Steps to the next spread by hand, from the last back to the cover.</summary>
    public void GantiPage()
    {
        page++;
        if (page > bookContent.Length - 1)
            page = 0;
        if (page != pageBefore)
            StartDelay();
    }

    /// <summary>Hides the model of every spread.</summary>
    public void FalseObject()
    {
        for (int i = 0; i < bookContent.Length; i++)
            bookContent[i]?.modelBook?.SetActive(false);
    }

    /// <summary>
    /// The spread a reading belongs to: the first bound, in order, it does not pass. Each bound
    /// is read from the store only when it is compared, so a bound changed while the book is
    /// read (by the threshold editor, a script, or another process) counts from the next frame;
    /// the store answers from memory while its file is unchanged, so this costs no garbage.
    /// </summary>
    public int CandidateFor(int reading)
    {
        float r = reading, b = calibrationValue;
        if (r <= Store.GetFloat(PageCoverKey, 0f) + b)
            return 0;
        if (r <= Store.GetFloat(Page1_2Key, 0f) + b)
            return 1;
        if (r <= Store.GetFloat(Page3_4Key, 0f) + b)
            return 2;
        if (r <= Store.GetFloat(Page5_6Key, 0f) + b)
            return 3;
        return 4;
    }

    private void CheckingPage()
    {
        if (!calibrationStatus)
            return;
        if (page != pageBefore)
            StartDelay();
        int c = CandidateFor(magnetValue);
        confirmingPage = c;
        if (c == confirmingPage2)
        {
            pageTransitionGauge++;
            if (pageTransitionGauge >= ConfirmChecks)
                page = c;
        }
        else
        {
            confirmingPage2 = c;
            pageTransitionGauge = 0;
        }
    }

    private void PageDelay()
    {
        loadingPanel?.SetActive(delayStatus);
        if (calibrationStatus && delayStatus)
        {
            delay += Time.DeltaTime;
            if (delay > LoadingSeconds)
                delayStatus = false;
        }
    }

    private void DisplayImageAndPlayAudio()
    {
        if (!calibrationStatus || delayStatus)
            return;
        for (int i = 0; i < bookContent.Length; i++)
        {
            if (i == page && i != currentPage)
                ChangePage(i);
        }
    }

    private void ChangePage(int i)
    {
        currentPage = page;
        FalseObject();
        bookContent[i]?.modelBook?.SetActive(true);
    }

    private void ReCalibration()
    {
        if (!calibrationStatus)
            return;
        if (magnetValue >= (long)calibrationValue - BandBelow && magnetValue <= (long)calibrationValue + BandAbove)
            return;
        calibrationStatus = false;
        FalseObject();
        delayStatus = false;
        if (mainMenuPanel != null)
        {
            mainMenuPanel.SetActive(true);
            mainMenuPanel.GetComponent<EffectSlideObject>()?.effectUp();
        }
        currentPage = -1;
    }

    private void StartDelay()
    {
        delayStatus = true;
        pageBefore = page;
        delay = 0f;
    }
}
