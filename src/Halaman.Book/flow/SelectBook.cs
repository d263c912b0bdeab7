using Halaman.Engine.Platform;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Flow;

/// <summary>
/// Book selection by QR code: starts and stops the scanner, shows the scanning animation while
/// it runs, and loads a book's reading scene when the scanner reads that book's code: the one
/// fixed book first, then any installed book the runtime's <see cref="IBookLookup"/> knows.
/// Any other text re-arms the scanner, so scanning goes on; the reader is told once per card
/// in <see cref="unknownCardText"/> and the log that it names no installed book.
/// </summary>
public sealed class SelectBook : Component
{
    /// <summary>The one book known by QR code: its code and its reading scene.</summary>
    public const string BookCode = "tarsika_dan_lumo";
    public const string BookScene = "TarsikaDanLumo";

    public QrScannerController? qrController;
    public SceneObject? scanAnimation;
    [RuntimeState]
    public bool allowedToScan;

    /// <summary>Where the title says a card names no installed book; optional.</summary>
    public Label? unknownCardText;

    // The last card that named no book: held up, it is read again every frame, and said once.
    private string? lastUnknown;

    protected override void OnActivate()
    {
        if (qrController != null)
            qrController.ScanFinished += OnScanned;
    }

    protected override void OnDeactivate()
    {
        if (qrController != null)
            qrController.ScanFinished -= OnScanned;
    }

    /// <summary>Starts scanning; a result the scanner found before this call is dropped.</summary>
    public void StartScan()
    {
        qrController!.StartScanning();
        qrController.Rearm();
        scanAnimation!.SetActive(true);
        allowedToScan = true;
    }

    public void StopScan()
    {
        qrController!.StopScanning();
        scanAnimation!.SetActive(false);
        allowedToScan = false;
    }

    /// <summary>The scanner's scan-finished handler.</summary>
    public void OnScanned(string result)
    {
        if (!allowedToScan)
            return;
        if (result == BookCode)
        {
            LoadScene(BookScene);
            StopScan();
            return;
        }
        if (BookLookup.Of(Runtime)?.SceneForCard(result) is { } scene)
        {
            LoadScene(scene);
            StopScan();
            return;
        }
        if (result != lastUnknown)
        {
            lastUnknown = result;
            Log.Write(BookMessages.UnknownCard(result));
            if (unknownCardText != null)
                unknownCardText.Text = BookMessages.UnknownCard(result, App.Language);
        }
        qrController!.Rearm();
    }
}
