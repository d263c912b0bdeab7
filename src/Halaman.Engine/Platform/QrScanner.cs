namespace Halaman.Engine.Platform;

/// <summary>
/// The phone's camera as the QR scanner uses it: the host decodes frames wherever it
/// likes and hands finished results over here, on the frame thread.
/// </summary>
public interface IQrCamera
{
    /// <summary>Starts the camera and decoding.</summary>
    void Start();

    /// <summary>Stops the camera; pending results are dropped.</summary>
    void Stop();

    /// <summary>Takes a text decoded since the last call, if any. Called on the frame thread.</summary>
    bool TryTakeResult(out string text);
}

/// <summary>A camera that never sees a code: the default until the host attaches one.</summary>
public sealed class NoQrCamera : IQrCamera
{
    public void Start() { }

    public void Stop() { }

    public bool TryTakeResult(out string text)
    {
        text = "";
        return false;
    }
}

/// <summary>A camera that decodes whatever text it is shown, at once: for tests and scripted runs.</summary>
public sealed class ShownQrCamera : IQrCamera
{
    private bool running;

    /// <summary>The code held in front of the camera, or null for none.</summary>
    public string? Shown { get; set; }

    public void Start() => running = true;

    public void Stop() => running = false;

    public bool TryTakeResult(out string text)
    {
        text = Shown ?? "";
        return running && Shown != null;
    }
}

/// <summary>
/// The camera-based QR scanner. It decodes only while scanning and while
/// <see cref="ResultFound"/> is clear; a found result is raised once through
/// <see cref="ScanFinished"/> from the scanner's own step at the start of a frame.
/// Clearing both flags re-arms it for the next code.
/// </summary>
public sealed class QrScanner
{
    private readonly Runtime runtime;
    private IQrCamera camera = new NoQrCamera();
    private string result = "";

    internal QrScanner(Runtime runtime) => this.runtime = runtime;

    /// <summary>Where frames come from; set by the host (the virtual camera) or a test.</summary>
    public IQrCamera Camera
    {
        get => camera;
        set
        {
            if (IsScanning)
                camera.Stop();
            camera = value ?? new NoQrCamera();
            if (IsScanning)
                camera.Start();
        }
    }

    public bool IsScanning { get; private set; }

    /// <summary>Set when a frame decoded to a text; while set, no further frames are decoded.</summary>
    public bool ResultFound { get; set; }

    /// <summary>Set once the current result has been raised; the event fires only while this is clear.</summary>
    public bool ResultDelivered { get; set; }

    /// <summary>The text of the last decoded code.</summary>
    public string LastResult => result;

    /// <summary>Raised with the decoded text, on the frame thread, once per result.</summary>
    public event Action<string>? ScanFinished;

    /// <summary>Starts the camera and re-arms decoding.</summary>
    public void StartScanning()
    {
        if (!IsScanning)
            camera.Start();
        IsScanning = true;
        ResultFound = false;
        ResultDelivered = false;
    }

    /// <summary>Stops the camera; both flags are set, so nothing is reported until re-armed.</summary>
    public void StopScanning()
    {
        if (IsScanning)
            camera.Stop();
        IsScanning = false;
        ResultFound = true;
        ResultDelivered = true;
    }

    internal void Step()
    {
        if (IsScanning && !ResultFound && camera.TryTakeResult(out var text))
        {
            result = text;
            ResultFound = true;
            ResultDelivered = false;
        }
        if (!ResultFound || ResultDelivered)
            return;
        // Marked delivered before the handlers run, so a handler that re-arms the scanner
        // (clears both flags) is not undone once it returns.
        ResultDelivered = true;
        var handlers = ScanFinished;
        if (handlers == null)
            return;
        if (runtime.ExceptionPolicy == ExceptionPolicy.Rethrow)
        {
            handlers(result);
            return;
        }
        try
        {
            handlers(result);
        }
        catch (Exception ex)
        {
            runtime.Log.Error($"QR scan handler failed: {ex.GetType().Name}: {ex.Message}");
        }
    }
}
