using Halaman.Engine.Platform;
using QRCoder;

namespace Halaman.Desktop.Devices;

/// <summary>A grey camera frame: one luminance byte per pixel, top row first.</summary>
public sealed record CameraFrame(int Width, int Height, byte[] Luminance, string? Text);

/// <summary>
/// The phone's camera, emulated: it sees a printed QR card with the text it is shown. The
/// card is drawn into a camera frame with QRCoder once per text; while the scanner runs,
/// frames are decoded with ZXing on a worker thread, and a finished result is handed to the
/// scanner on the frame thread. In lockstep mode (headless runs) the frame thread waits for
/// the decode, so a result lands on the same frame every run.
/// </summary>
public sealed class VirtualCamera : IQrCamera, IDisposable
{
    public const int FrameWidth = 640;
    public const int FrameHeight = 480;

    private readonly object gate = new();
    private readonly bool lockstep;
    private CameraFrame? frame;
    private Task<string?>? decoding;
    private bool running;
    private int generation;

    /// <param name="lockstep">Wait for each decode on the frame thread, for runs that must repeat exactly.</param>
    public VirtualCamera(bool lockstep) => this.lockstep = lockstep;

    /// <summary>The frame the camera sees now (a card or an empty table), for the device panel.</summary>
    public CameraFrame? Frame
    {
        get
        {
            lock (gate)
                return frame;
        }
    }

    /// <summary>The text of the card held in front of the camera, or null.</summary>
    public string? Shown => Frame?.Text;

    public bool IsRunning => running;

    /// <summary>Holds a card with this text in front of the camera; null takes it away.</summary>
    public void Show(string? text)
    {
        var next = text == null ? null : RenderCard(text);
        lock (gate)
        {
            frame = next;
            generation++;
        }
    }

    public void Start() => running = true;

    public void Stop()
    {
        running = false;
        lock (gate)
            generation++;
    }

    public bool TryTakeResult(out string text)
    {
        text = "";
        if (!running)
            return false;
        CameraFrame? current;
        int gen;
        lock (gate)
        {
            current = frame;
            gen = generation;
        }
        if (decoding == null)
        {
            if (current == null)
                return false;
            var seen = current;
            decoding = Task.Run(() => Decode(seen));
            decodingGeneration = gen;
        }
        if (lockstep)
            ((IAsyncResult)decoding).AsyncWaitHandle.WaitOne(); // waits without rethrowing a failed decode
        if (!decoding.IsCompleted)
            return false;
        var task = decoding;
        decoding = null;
        // A result from a card that has since been taken away, or from before a stop, is stale.
        if (decodingGeneration != gen || task.Status != TaskStatus.RanToCompletion || task.Result is not { } decoded)
            return false;
        text = decoded;
        return true;
    }

    private int decodingGeneration;

    /// <summary>Decodes a frame's QR code, or null when there is none it can read.</summary>
    public static string? Decode(CameraFrame frame) => QrDecoder.Decode(frame);

    /// <summary>The most bytes of text one code holds at the error correction the cards use (M).</summary>
    public const int MaxTextBytes = 2331;

    /// <summary>Why a card cannot carry this text (empty, or more than one code holds), or null when it can.</summary>
    public static string? TextProblem(string text)
    {
        if (text.Length == 0)
            return "a QR card needs a text, such as a book code.";
        int bytes = System.Text.Encoding.UTF8.GetByteCount(text);
        return bytes > MaxTextBytes
            ? $"the text is too long for a QR code: {bytes} bytes, at most {MaxTextBytes}."
            : null;
    }

    /// <summary>A camera frame of a white card with the code, on a grey table, slightly off centre as a hand would hold it.</summary>
    public static CameraFrame RenderCard(string text)
    {
        using var data = QRCodeGenerator.GenerateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var matrix = data.ModuleMatrix; // includes the quiet zone
        int modules = matrix.Count;
        int module = Math.Max(3, Math.Min(FrameHeight - 40, FrameWidth - 40) / modules);
        int side = modules * module;
        int left = (FrameWidth - side) / 2 + 12, top = (FrameHeight - side) / 2 - 6;
        var y = new byte[FrameWidth * FrameHeight];
        for (int row = 0; row < FrameHeight; row++)
        {
            for (int col = 0; col < FrameWidth; col++)
            {
                // A table that is a little lighter towards the top, like a lamp above it.
                byte value = (byte)(96 + row * 40 / FrameHeight);
                int mx = col - left, my = row - top;
                if (mx >= 0 && my >= 0 && mx < side && my < side)
                    value = matrix[my / module][mx / module] ? (byte)28 : (byte)236;
                y[row * FrameWidth + col] = value;
            }
        }
        return new CameraFrame(FrameWidth, FrameHeight, y, text);
    }

    /// <summary>A QR card as PNG bytes, for printing a book's card.</summary>
    public static byte[] CardPng(string text, int pixelsPerModule = 12)
    {
        using var data = QRCodeGenerator.GenerateQrCode(text, QRCodeGenerator.ECCLevel.M);
        return new PngByteQRCode(data).GetGraphic(pixelsPerModule);
    }

    public void Dispose()
    {
        running = false;
        try
        {
            decoding?.Wait(TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
            // A decode that failed while shutting down has nobody left to tell.
        }
    }
}
