using Halaman.Engine.Scenes;

namespace Halaman.Engine.Platform;

/// <summary>
/// The phone's QR scanner as a scene sees it: put it on an object so that components can
/// name it in their fields. Every instance speaks for the runtime's one scanner (one camera
/// per phone).
/// </summary>
public sealed class QrScannerController : Component
{
    /// <summary>The runtime's scanner.</summary>
    public QrScanner Scanner => Runtime.Qr;

    // This scene started the camera and has not stopped it: it is stopped when the scene goes,
    // so no later screen scans unless it asks to.
    private bool started;

    /// <summary>Starts the camera and re-arms decoding.</summary>
    public void StartScanning()
    {
        Scanner.StartScanning();
        started = true;
    }

    /// <summary>Stops the camera; nothing is reported until the scanner is re-armed.</summary>
    public void StopScanning()
    {
        Scanner.StopScanning();
        started = false;
    }

    /// <summary>Clears both re-arm flags, so the next code seen is decoded and reported.</summary>
    public void Rearm()
    {
        Scanner.ResultFound = false;
        Scanner.ResultDelivered = false;
    }

    /// <summary>
    /// Raised with each decoded text, on the frame thread. The scanner outlives the scene, so a
    /// handler added here is taken off it when this scene is unloaded, even if never removed.
    /// </summary>
    public event Action<string>? ScanFinished
    {
        add
        {
            if (value == null)
                return;
            Scanner.ScanFinished += value;
            (added ??= new()).Add(value);
        }
        remove
        {
            if (value == null)
                return;
            Scanner.ScanFinished -= value;
            added?.Remove(value);
        }
    }

    private List<Action<string>>? added;

    private protected override void DropHandlers()
    {
        if (Scene.Runtime is not { } runtime)
            return;
        if (started && runtime.Qr.IsScanning)
            runtime.Qr.StopScanning();
        started = false;
        if (added == null)
            return;
        foreach (var handler in added)
            runtime.Qr.ScanFinished -= handler;
        added = null;
    }
}
