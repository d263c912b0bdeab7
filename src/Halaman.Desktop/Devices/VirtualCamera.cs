using Halaman.Engine.Platform;

namespace Halaman.Desktop.Devices;

/// <summary>
/// A grey camera frame: one luminance byte per pixel, top row first. Text is the card's, for a
/// drawn card; Live marks a webcam's frame, one of a stream that replaces it many times a second.
/// </summary>
public sealed record CameraFrame(int Width, int Height, byte[] Luminance, string? Text, bool Live = false);

/// <summary>
/// The phone's camera, emulated. It looks at a table, a picture (<c>--camera image:FILE</c>
/// or one dropped on the window) or a real webcam's picture, and the book's QR card can be
/// held up in front of any of them.
///
/// The frame thread only swaps references here. Cards are drawn on the camera's worker
/// thread, once per text and ahead of time where the text is known (<see cref="Prepare"/>),
/// and frames are decoded there too; a finished result is handed to the scanner on the frame
/// thread. In lockstep mode (headless runs) both happen on the calling thread instead, so a
/// result lands on the same frame every run.
/// </summary>
public sealed class VirtualCamera : IQrCamera, IDisposable
{
    public const int FrameWidth = 640;
    public const int FrameHeight = 480;

    /// <summary>Drawn cards kept, by text: the book's card and the last few a script showed.</summary>
    private const int CardsKept = 8;

    private readonly object gate = new();
    private readonly bool lockstep;
    private readonly Dictionary<string, CameraFrame> cards = new();
    private readonly Queue<string> toDraw = new();
    private readonly Thread? worker;
    private bool disposed;

    // What the camera looks at when no card is held up: the table (null), a picture or a webcam's latest frame.
    private CameraFrame? backdrop;
    private IDisposable? webcam;
    private string source = "table";

    private string? cardText;
    private CameraFrame? cardFrame;
    private string? cardProblem;

    // Bumped whenever what the camera looks at is swapped or it stops: older results are stale.
    private int generation;
    private bool running;

    // Decoding: one request at a time to the worker, its answer back.
    private CameraFrame? decodeRequest;
    private int decodeRequestGeneration;
    private bool decodeBusy;
    private bool decodedReady;
    private CameraFrame? decodedFrame;
    private string? decodedText;
    private int decodedGeneration;

    // The last decode taken in on the frame thread.
    private CameraFrame? lastFrame;
    private string? lastText;
    private int lastGeneration = -1;
    private bool lastReported;

    /// <param name="lockstep">Draw and decode on the calling thread, for runs that must repeat exactly.</param>
    public VirtualCamera(bool lockstep)
    {
        this.lockstep = lockstep;
        if (!lockstep)
        {
            worker = new Thread(Work) { IsBackground = true, Name = "camera" };
            worker.Start();
        }
    }

    /// <summary>The frame the camera sees now (a card, a picture, a webcam's frame or null for the bare table), for the device panel.</summary>
    public CameraFrame? Frame
    {
        get
        {
            lock (gate)
                return CurrentLocked();
        }
    }

    /// <summary>The text of the card held in front of the camera, or null.</summary>
    public string? Shown
    {
        get
        {
            lock (gate)
                return cardText;
        }
    }

    /// <summary>What the camera looks at behind the card: "table", "picture NAME", "webcam NAME" or "frames FOLDER".</summary>
    public string Source
    {
        get
        {
            lock (gate)
                return source;
        }
    }

    /// <summary>Why the card being held up cannot be drawn, or null.</summary>
    public string? CardProblem
    {
        get
        {
            lock (gate)
                return cardProblem;
        }
    }

    /// <summary>The text read from what the camera sees now, or null (no code, or not decoded yet, or not scanning).</summary>
    public string? LastRead
    {
        get
        {
            lock (gate)
            {
                var current = CurrentLocked();
                bool fresh = lastGeneration == generation && (ReferenceEquals(current, lastFrame) || current is { Live: true });
                return fresh ? lastText : null;
            }
        }
    }

    public bool IsRunning => running;

    private CameraFrame? CurrentLocked() => cardText != null ? cardFrame : backdrop;

    /// <summary>Draws the card of this text ahead of time, so holding it up later costs nothing.</summary>
    public void Prepare(string text)
    {
        if (lockstep || QrCards.TextProblem(text) != null)
            return;
        lock (gate)
        {
            if (cards.ContainsKey(text) || toDraw.Contains(text))
                return;
            toDraw.Enqueue(text);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The card of this text if it has been drawn already, else null.</summary>
    public CameraFrame? PreparedCard(string text)
    {
        lock (gate)
            return cards.TryGetValue(text, out var frame) ? frame : null;
    }

    /// <summary>Holds a card with this text in front of the camera; null takes it away.</summary>
    public void Show(string? text)
    {
        bool draw;
        lock (gate)
        {
            cardText = text;
            cardProblem = null;
            generation++;
            if (text == null || cards.TryGetValue(text, out cardFrame))
                return;
            cardFrame = null;
            draw = true;
            if (!lockstep && !toDraw.Contains(text))
            {
                toDraw.Enqueue(text);
                Monitor.PulseAll(gate);
            }
        }
        if (draw && lockstep)
            Draw(text!);
    }

    /// <summary>The camera looks at this picture from now on; a card held up is taken away, a webcam let go.</summary>
    public void ShowPicture(CameraFrame picture, string name) => LookAt(null, picture, "picture " + name, putCardAway: true);

    /// <summary>Whether the camera looks at a picture (rather than the table or a webcam).</summary>
    public bool ShowsPicture
    {
        get
        {
            lock (gate)
                return webcam == null && backdrop != null;
        }
    }

    /// <summary>The camera looks at the bare table again; a picture is put away, a webcam let go.</summary>
    public void ShowTable() => LookAt(null, null, "table", putCardAway: false);

    /// <summary>The camera looks through a real webcam from now on; <paramref name="device"/> is let go with the camera.</summary>
    public void AttachWebcam(IDisposable device, string name) => LookAt(device, null, "webcam " + name, putCardAway: false);

    // Turns the camera to a new view; the webcam it looked through until now is let go outside the lock.
    private void LookAt(IDisposable? device, CameraFrame? view, string name, bool putCardAway)
    {
        IDisposable? old;
        lock (gate)
        {
            old = webcam;
            webcam = device;
            backdrop = view;
            source = name;
            if (putCardAway)
            {
                cardText = null;
                cardFrame = null;
            }
            generation++;
        }
        old?.Dispose();
    }

    /// <summary>The camera plays a folder of frames from now on, its first frame at once; the stream is let go with the camera.</summary>
    public void AttachFrames(CameraFrames frames) => LookAt(frames, frames[0], "frames " + frames.Name, putCardAway: false);

    /// <summary>A webcam's or a frame folder's newest frame; called on the webcam's own thread, or the frame thread.</summary>
    public void OnLiveFrame(CameraFrame frame)
    {
        lock (gate)
        {
            if (webcam != null)
                backdrop = frame;
        }
    }

    public void Start() => running = true;

    public void Stop()
    {
        running = false;
        lock (gate)
            generation++;
    }

    /// <summary>
    /// Called on the frame thread while the scanner wants a result. A still frame (a card, a
    /// picture) that decoded reports its text every time it is asked, as a camera that keeps
    /// seeing the code would; a webcam's result is reported once, and the next frame decoded.
    /// Allocates nothing.
    /// </summary>
    public bool TryTakeResult(out string text)
    {
        text = "";
        if (!running)
            return false;
        CameraFrame? toDecode = null;
        int gen;
        lock (gate)
        {
            TakeDecodedLocked();
            var current = CurrentLocked();
            gen = generation;
            if (current == null)
                return false;
            if (ReferenceEquals(current, lastFrame) && lastGeneration == gen)
                return Report(out text, still: true);
            if (lockstep)
            {
                toDecode = current;
            }
            else
            {
                if (!decodeBusy)
                {
                    decodeBusy = true;
                    decodeRequest = current;
                    decodeRequestGeneration = gen;
                    Monitor.PulseAll(gate);
                }
                // A webcam's frame a moment old still shows what is in front of it.
                return lastGeneration == gen && Report(out text, still: false);
            }
        }
        string? decoded = SafeDecode(toDecode);
        lock (gate)
        {
            lastFrame = toDecode;
            lastText = decoded;
            lastGeneration = gen;
            lastReported = false;
            return Report(out text, still: true);
        }
    }

    private bool Report(out string text, bool still)
    {
        text = lastText ?? "";
        if (lastText == null || (!still && lastReported))
            return false;
        lastReported = true;
        return true;
    }

    private void TakeDecodedLocked()
    {
        if (!decodedReady)
            return;
        decodedReady = false;
        lastFrame = decodedFrame;
        lastText = decodedText;
        lastGeneration = decodedGeneration;
        lastReported = false;
        decodedFrame = null;
    }

    private void Work()
    {
        WarmUp();
        while (true)
        {
            string? draw = null;
            CameraFrame? decode = null;
            int gen = 0;
            lock (gate)
            {
                while (!disposed && toDraw.Count == 0 && decodeRequest == null)
                    Monitor.Wait(gate);
                if (disposed)
                    return;
                if (toDraw.Count > 0)
                {
                    draw = toDraw.Dequeue();
                }
                else
                {
                    decode = decodeRequest;
                    gen = decodeRequestGeneration;
                    decodeRequest = null;
                }
            }
            if (draw != null)
            {
                Draw(draw);
                continue;
            }
            string? text = SafeDecode(decode);
            lock (gate)
            {
                decodedFrame = decode;
                decodedText = text;
                decodedGeneration = gen;
                decodedReady = true;
                decodeBusy = false;
            }
        }
    }

    /// <summary>
    /// Compiles the calls the frame thread makes when a card is held up or taken away, here on
    /// the worker, so the first press of Q does not wait for the JIT (about a millisecond).
    /// </summary>
    private static void WarmUp()
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var name in new[] { nameof(Show), nameof(TryTakeResult), nameof(Report), nameof(TakeDecodedLocked), nameof(CurrentLocked), nameof(PreparedCard) })
        {
            var method = typeof(VirtualCamera).GetMethod(name, all);
            if (method != null)
                System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        var cards = new Dictionary<string, CameraFrame>();
        cards.TryGetValue("", out _);
        new Queue<string>().Contains("");
    }

    /// <summary>Draws a card and keeps it; the card held up gets it at once if it is the one waited for.</summary>
    private void Draw(string text)
    {
        CameraFrame? drawn = null;
        string? problem = null;
        try
        {
            drawn = QrCards.Render(text);
        }
        catch (Exception ex)
        {
            problem = $"The card \"{text}\" cannot be drawn: {ex.Message}";
        }
        lock (gate)
        {
            if (drawn != null)
            {
                if (cards.Count >= CardsKept)
                {
                    foreach (var key in cards.Keys)
                    {
                        if (key != cardText)
                        {
                            cards.Remove(key);
                            break;
                        }
                    }
                }
                cards[text] = drawn;
            }
            if (cardText == text && cardFrame == null)
            {
                cardFrame = drawn;
                cardProblem = problem;
            }
        }
    }

    private static string? SafeDecode(CameraFrame? frame)
    {
        if (frame == null)
            return null;
        try
        {
            return Decode(frame);
        }
        catch (Exception)
        {
            // A frame the decoder chokes on holds no code it can read.
            return null;
        }
    }

    /// <summary>Decodes a frame's QR code, or null when there is none it can read.</summary>
    public static string? Decode(CameraFrame frame) => QrDecoder.Decode(frame);

    public void Dispose()
    {
        IDisposable? cam;
        lock (gate)
        {
            disposed = true;
            running = false;
            cam = webcam;
            webcam = null;
            Monitor.PulseAll(gate);
        }
        cam?.Dispose();
        worker?.Join(TimeSpan.FromSeconds(2));
    }
}
