using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Halaman.Engine.Diagnostics;
using Halaman.Engine.Sensors;

namespace Halaman.Desktop.Devices.Phone;

/// <summary>
/// A real phone's magnetometer, streamed to this computer by an app on the phone. This side is
/// only a client: it connects to the address the maker gives, and when the connection fails or
/// drops it tries again after 0.5 s, then 1, 2, 4 and at most 8 s, each attempt logged once.
/// Samples land in a <see cref="PhoneStream"/> by their own timestamps; a frame reads the
/// newest at or before its time. When no sample has arrived for <see cref="StallSeconds"/> the
/// stream is stale: the panel says so, a notice is raised once, and the value the app reads
/// stays the last one the phone sent, as a phone's own sensor service gives no new value when
/// none was measured (so a page being read stays open and no page change can be confirmed).
/// The accelerometer reads flat and still: these streams carry the magnetometer alone.
/// </summary>
public sealed class PhoneSensorSource : ISampledSensorSource, ILiveDevice
{
    public const double StallSeconds = 0.5;
    public const double FirstBackoffSeconds = 0.5;
    public const double MaxBackoffSeconds = 8;

    private readonly Func<double> clock;
    private readonly IPhoneProtocol protocol;
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> notes = new();
    private readonly CancellationTokenSource stop = new();
    private readonly long[] problems = new long[Enum.GetValues<PhoneMessageProblem>().Length];
    private readonly PhoneSample[] freshSamples = new PhoneSample[PhoneStream.Capacity];
    private readonly double[] freshTimes = new double[PhoneStream.Capacity];
    private readonly Vector3[] freshFields = new Vector3[PhoneStream.Capacity];
    private int fresh;
    private Task? worker;
    private volatile string connection = "connecting";
    private Vector3 field;
    private int accuracy = -1;
    private double sampleTime = double.NaN;
    private bool stalled;
    private double lastTime;
    private string status = "";
    private long shownRate, shownAge, shownSilent;
    private int shownAccuracy;
    private string? shownLink;

    public PhoneSensorSource(Uri address, Func<double> clock)
    {
        Address = address;
        this.clock = clock;
        protocol = address.Scheme is "http" or "https" ? new PhoneHttpProtocol(address) : new PhoneWebSocketProtocol(address);
    }

    public Uri Address { get; }

    public PhoneStream Stream { get; } = new();

    /// <summary>Where the source's lines go; they are written on the frame thread, when the source is read.</summary>
    public DebugLog? Log { get; set; }

    /// <summary>Raised on the frame thread when the stream stalls (the window shows it as a banner).</summary>
    public event Action<string>? Notice;

    /// <summary>Raised on the connection's thread after each message was handled (tests wait on it).</summary>
    public event Action<PhoneMessageProblem>? MessageHandled;

    /// <summary>Raised on the connection's thread when a connection attempt ends, with its number.</summary>
    public event Action<int>? AttemptEnded;

    /// <summary>Messages refused so far, of one kind.</summary>
    public long Refused(PhoneMessageProblem kind) => Interlocked.Read(ref problems[(int)kind]);

    /// <summary>Connection attempts so far.</summary>
    public int Attempts { get; private set; }

    /// <summary>Whether the stream has stalled (as of the last frame that read it).</summary>
    public bool Stalled => stalled;

    /// <summary>Seconds from the newest sample's place on the session clock to the last frame that read it; NaN before the first.</summary>
    public double SampleAge { get; private set; } = double.NaN;

    /// <summary>The accuracy the phone reported with the sample read last (0 to 3), or −1.</summary>
    public int Accuracy => accuracy;

    public string Name => "phone";

    /// <summary>Starts connecting, on a thread of its own.</summary>
    public void Start()
    {
        worker ??= Task.Run(() => Run(stop.Token));
    }

    public Vector3 ReadMagnetometer(double time)
    {
        FlushNotes();
        lastTime = time;
        fresh = Stream.ReadFresh(time, freshSamples, freshTimes, out bool found, out var sample, out double placed);
        for (int i = 0; i < fresh; i++)
            freshFields[i] = freshSamples[i].Field;
        if (found)
        {
            field = sample.Field;
            accuracy = sample.Accuracy;
            sampleTime = placed;
        }
        double arrival = Stream.LastArrival;
        SampleAge = double.IsNaN(sampleTime) ? double.NaN : time - sampleTime;
        bool nowStalled = !double.IsNegativeInfinity(arrival) && time - arrival > StallSeconds;
        if (nowStalled && !stalled)
        {
            string line = "phone: no data for 0.5 s; the last value is kept until samples arrive again.";
            Log?.Warning(line);
            Notice?.Invoke(line);
        }
        else if (!nowStalled && stalled)
        {
            Log?.Write("phone: samples arrive again.");
        }
        stalled = nowStalled;
        return field;
    }

    public Vector3 ReadAccelerometer(double time) => FixedSensorSource.FlatAndStill;

    public ReadOnlySpan<double> FreshTimes => freshTimes.AsSpan(0, fresh);

    public ReadOnlySpan<Vector3> FreshFields => freshFields.AsSpan(0, fresh);

    /// <summary>
    /// The panel's line: the source, the rate, the last sample's age and its accuracy, or what is
    /// wrong. Made again only when a figure it shows changes (in tenths), so asking every frame
    /// costs nothing most frames.
    /// </summary>
    public string Status
    {
        get
        {
            long rate = (long)Math.Round(Stream.Rate * 10);
            long age = double.IsNaN(SampleAge) ? -1 : Tenths(Math.Max(0, SampleAge));
            long silent = stalled ? Tenths(lastTime - Stream.LastArrival) : -1;
            string link = connection;
            if (status.Length > 0 && rate == shownRate && age == shownAge && silent == shownSilent && accuracy == shownAccuracy && ReferenceEquals(link, shownLink))
                return status;
            (shownRate, shownAge, shownSilent, shownAccuracy, shownLink) = (rate, age, silent, accuracy, link);
            var inv = CultureInfo.InvariantCulture;
            status = silent >= 0 ? string.Create(inv, $"phone: no data for {silent / 10.0:0.0} s")
                : age < 0 ? $"phone: {link}"
                : string.Create(inv, $"phone: {rate / 10.0:0.0} Hz, last sample {age / 10.0:0.0} s ago, accuracy {AccuracyText(accuracy)}");
            return status;
        }
    }

    public string Source => Address.ToString();

    // Whole tenths, with room for the float sums of frame times (1.3 s may add up to 1.2999…).
    private static long Tenths(double seconds) => (long)Math.Floor(seconds * 10 + 1e-6);

    private static string AccuracyText(int accuracy) => accuracy switch
    {
        0 => "0 (unreliable)",
        1 => "1 (low)",
        2 => "2 (medium)",
        3 => "3 (high)",
        < 0 => "not reported",
        _ => accuracy.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Handles one message as it lies in the receive buffer: a sample into the stream, anything else counted.</summary>
    public PhoneMessageProblem Receive(ReadOnlySpan<byte> message)
    {
        var problem = PhoneMessage.TryRead(message, out var sample);
        if (problem == PhoneMessageProblem.None)
            Stream.Offer(sample, clock());
        else
            Refuse(problem, message);
        MessageHandled?.Invoke(problem);
        return problem;
    }

    /// <summary>Takes a sample read by a protocol that parses its own messages.</summary>
    internal void Receive(in PhoneSample sample)
    {
        if (!float.IsFinite(sample.Field.X) || !float.IsFinite(sample.Field.Y) || !float.IsFinite(sample.Field.Z)
            || Math.Abs(sample.Field.X) > PhoneMessage.MaxMicrotesla || Math.Abs(sample.Field.Y) > PhoneMessage.MaxMicrotesla || Math.Abs(sample.Field.Z) > PhoneMessage.MaxMicrotesla)
        {
            Refuse(PhoneMessageProblem.OutOfRange, default);
            MessageHandled?.Invoke(PhoneMessageProblem.OutOfRange);
            return;
        }
        Stream.Offer(sample, clock());
        MessageHandled?.Invoke(PhoneMessageProblem.None);
    }

    /// <summary>Counts a refused message; the first of each kind is logged with its bytes escaped.</summary>
    internal void Refuse(PhoneMessageProblem problem, ReadOnlySpan<byte> message)
    {
        if (Interlocked.Increment(ref problems[(int)problem]) == 1)
        {
            string shown = message.IsEmpty ? "" : ": " + PhoneMessage.Escaped(message);
            Note(LogLevel.Warning, $"phone: skipped {PhoneMessage.Describe(problem)} (later ones are counted, not logged){shown}");
        }
    }

    internal void Note(LogLevel level, string text) => notes.Enqueue((level, text));

    internal void SetConnection(string text) => connection = text;

    private void FlushNotes()
    {
        while (notes.TryDequeue(out var note))
            Log?.Write(note.Level, note.Text);
    }

    private async Task Run(CancellationToken token)
    {
        double backoff = FirstBackoffSeconds;
        while (!token.IsCancellationRequested)
        {
            int attempt = ++Attempts;
            SetConnection(string.Create(CultureInfo.InvariantCulture, $"connecting to {Address} (attempt {attempt})"));
            bool gotSamples = false;
            string? failure;
            try
            {
                long before = Stream.Taken;
                Stream.Reconnected();
                failure = await protocol.Run(this, token).ConfigureAwait(false);
                gotSamples = Stream.Taken > before;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                break;
            }
            catch (Exception ex) when (ex is System.Net.WebSockets.WebSocketException or HttpRequestException or IOException or OperationCanceledException or InvalidOperationException)
            {
                failure = ex.InnerException?.Message is { Length: > 0 } inner ? $"{ex.Message} ({inner})" : ex.Message;
            }
            if (token.IsCancellationRequested)
                break;
            if (gotSamples)
                backoff = FirstBackoffSeconds;
            Note(LogLevel.Warning, string.Create(CultureInfo.InvariantCulture, $"phone: attempt {attempt} to {Address}: {failure ?? "the phone closed the connection"}; trying again in {backoff:0.0} s."));
            SetConnection(string.Create(CultureInfo.InvariantCulture, $"no connection ({failure ?? "closed"}); trying again in {backoff:0.0} s"));
            AttemptEnded?.Invoke(attempt);
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(backoff), token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            backoff = Math.Min(backoff * 2, MaxBackoffSeconds);
        }
    }

    /// <summary>Stops the connection and waits for its thread to end; the socket is closed when this returns.</summary>
    public void Dispose()
    {
        stop.Cancel();
        try
        {
            worker?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The connection ended by being cancelled; nothing is left open.
        }
        FlushNotes();
        stop.Dispose();
    }
}

/// <summary>How one kind of phone app is spoken to: one connection, until it ends.</summary>
internal interface IPhoneProtocol
{
    /// <summary>Connects and reads samples into <paramref name="source"/> until the connection ends; returns why, or null when the phone closed it.</summary>
    Task<string?> Run(PhoneSensorSource source, CancellationToken token);
}
