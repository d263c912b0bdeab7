using Halaman.Engine.Platform;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Flow;

/// <summary>
/// Book selection by QR code: starts and stops the scanner, shows the scanning animation while
/// it runs, and loads a book's reading scene when the scanner reads that book's code. Any other
/// text re-arms the scanner without a word, so scanning simply goes on.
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
        qrController!.Rearm();
    }
}
