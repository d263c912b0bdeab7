using System.Globalization;
using System.Numerics;
using Halaman.Engine.Sensors;

namespace Halaman.Desktop.Devices;

/// <summary>
/// A recorded sensor trace, CSV: a header "time,mag_x,mag_y,mag_z,accel_x,accel_y,accel_z"
/// and rows in time order (seconds, microtesla, g), invariant culture: one per frame, or for a
/// source that streams samples of its own (a phone) one per sample, at the time a frame could
/// first read it. Either way a replay gives each frame the newest row at or before its time.
/// </summary>
public static class SensorTrace
{
    public const string Header = "time,mag_x,mag_y,mag_z,accel_x,accel_y,accel_z";

    public static string Row(double time, Vector3 mag, Vector3 accel)
    {
        Span<char> row = stackalloc char[MaxRowLength];
        return new string(row[..FormatRow(time, mag, accel, row)]);
    }

    /// <summary>Room a row takes at most: seven round-trip numbers and their commas.</summary>
    public const int MaxRowLength = 7 * 32;

    /// <summary>Writes a row (without its line end) into <paramref name="into"/>, which holds <see cref="MaxRowLength"/>; returns its length. Allocates nothing.</summary>
    public static int FormatRow(double time, Vector3 mag, Vector3 accel, Span<char> into)
    {
        var inv = CultureInfo.InvariantCulture;
        time.TryFormat(into, out int n, "R", inv);
        n += Cell(mag.X, into[n..]);
        n += Cell(mag.Y, into[n..]);
        n += Cell(mag.Z, into[n..]);
        n += Cell(accel.X, into[n..]);
        n += Cell(accel.Y, into[n..]);
        n += Cell(accel.Z, into[n..]);
        return n;
    }

    private static int Cell(float value, Span<char> into)
    {
        into[0] = ',';
        value.TryFormat(into[1..], out int w, "R", CultureInfo.InvariantCulture);
        return w + 1;
    }
}

/// <summary>
/// Writes the sensor values the app reads to a CSV trace, flushed as it goes so a crash keeps
/// what was read: a row per frame, or with a phone as the source a row per sample of its
/// stream, each at its own time. A sample placed at or before the previous frame's time that
/// the previous frame could not read yet (it came late over the network) is written at the
/// time of the frame that first read it, so the replay's frames read what the live ones did.
/// </summary>
public sealed class SensorRecorder : IDisposable
{
    private readonly StreamWriter writer;
    private readonly char[] row = new char[SensorTrace.MaxRowLength];
    private PhoneSensors? attached;
    private double previousFrame = double.NegativeInfinity;
    private double lastRow = double.NegativeInfinity;
    private Vector3 lastMag, lastAccel;

    /// <summary>Opens the file and writes its header; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public SensorRecorder(string path)
    {
        Path = path;
        writer = new StreamWriter(path, append: false) { AutoFlush = false };
        try
        {
            writer.WriteLine(SensorTrace.Header);
            writer.Flush();
        }
        catch
        {
            Close();
            throw;
        }
    }

    public string Path { get; }

    /// <summary>Why the recording stopped, or null while it runs.</summary>
    public string? Failure { get; private set; }

    /// <summary>Raised once when a write fails; the recording stops and the file keeps the rows written before.</summary>
    public event Action<SensorRecorder>? Failed;

    public void Attach(PhoneSensors sensors)
    {
        attached = sensors;
        sensors.Sampled += Record;
    }

    public void Detach(PhoneSensors sensors)
    {
        sensors.Sampled -= Record;
        attached = null;
    }

    // Every frame, with what the frame read (pinned values included).
    private void Record(double time, Vector3 mag, Vector3 accel)
    {
        var sensors = attached;
        if (sensors?.Source is not ISampledSensorSource sampled)
        {
            Append(time, mag, accel, flush: true);
            previousFrame = time;
            return;
        }
        if (sensors.MagneticOverride == null)
        {
            var times = sampled.FreshTimes;
            var fields = sampled.FreshFields;
            for (int i = 0; i < times.Length && Failure == null; i++)
            {
                double at = times[i] <= previousFrame + ReplaySensorSource.Slack ? time : times[i];
                Append(Math.Max(at, lastRow), fields[i], accel, flush: false);
            }
        }
        // A frame that read something no sample row gives (nothing yet, a pinned value, the
        // stream again after one): a row of its own.
        bool own = double.IsNegativeInfinity(lastRow) || mag != lastMag || accel != lastAccel;
        Append(time, mag, accel, flush: true, write: own);
        previousFrame = time;
    }

    /// <summary>Appends one row and flushes it. Runs every frame: the row is formatted into a reused buffer.</summary>
    public void Write(double time, Vector3 mag, Vector3 accel) => Append(time, mag, accel, flush: true);

    private void Append(double time, Vector3 mag, Vector3 accel, bool flush, bool write = true)
    {
        if (Failure != null)
            return;
        try
        {
            if (write)
            {
                int n = SensorTrace.FormatRow(time, mag, accel, row);
                writer.WriteLine(row.AsSpan(0, n));
                (lastRow, lastMag, lastAccel) = (time, mag, accel);
            }
            if (flush)
                writer.Flush();
        }
        catch (Exception ex) when (Halaman.Engine.Diagnostics.FileProblem.IsFileError(ex))
        {
            Failure = Halaman.Engine.Diagnostics.FileProblem.Reason(ex, Path);
            if (attached != null)
                Detach(attached);
            Close();
            Failed?.Invoke(this);
        }
    }

    private void Close()
    {
        try
        {
            writer.Dispose();
        }
        catch (Exception ex) when (Halaman.Engine.Diagnostics.FileProblem.IsFileError(ex))
        {
            // The rows that reached the file stay; the rest could not be written.
        }
    }

    public void Dispose()
    {
        if (attached != null)
            Detach(attached);
        Close();
    }
}

/// <summary>Replays a CSV trace: at each frame time, the last row at or before it (the first row before the trace starts).</summary>
public sealed class ReplaySensorSource : ISensorSource
{
    private readonly double[] times;
    private readonly Vector3[] mags;
    private readonly Vector3[] accels;

    private ReplaySensorSource(double[] times, Vector3[] mags, Vector3[] accels)
    {
        this.times = times;
        this.mags = mags;
        this.accels = accels;
    }

    public int RowCount => times.Length;

    /// <summary>The time of row <paramref name="row"/> (from 0), in seconds.</summary>
    public double TimeOf(int row) => times[row];

    /// <summary>The magnetometer of row <paramref name="row"/>, in microtesla.</summary>
    public Vector3 MagneticOf(int row) => mags[row];

    /// <summary>The largest trace read: about six hours of frames at 60 a second as the recorder writes them.</summary>
    public const long MaxBytes = 128L * 1024 * 1024;

    public static ReplaySensorSource Load(string path)
    {
        string text;
        try
        {
            text = Halaman.Engine.Diagnostics.FileProblem.ReadAllText(path, MaxBytes)
                ?? throw new SensorSourceException($"The sensor trace {path} is larger than {MaxBytes / (1024 * 1024)} MB (about six hours of frames); replay a shorter one.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SensorSourceException(Halaman.Engine.Diagnostics.FileProblem.CannotRead("the sensor trace", path, ex));
        }
        // A binary file's bytes are never echoed to the terminal in a message.
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if ((char.IsControl(c) && c is not ('\t' or '\n' or '\r')) || c == '\uFFFD')
                throw new SensorSourceException($"The sensor trace {path} is not a text file (it holds U+{(int)c:X4} at character {i + 1}); a trace is the CSV that --record-sensors writes.");
        }
        return Parse(text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None), path);
    }

    public static ReplaySensorSource Parse(IReadOnlyList<string> lines, string source)
    {
        var times = new List<double>();
        var mags = new List<Vector3>();
        var accels = new List<Vector3>();
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || (i == 0 && line.StartsWith("time", StringComparison.Ordinal)))
                continue;
            var cells = line.Split(',');
            if (cells.Length != 7)
                throw new SensorSourceException($"{source}:{i + 1}: expected 7 values ({SensorTrace.Header}), found {cells.Length}.");
            var v = new double[7];
            for (int c = 0; c < 7; c++)
            {
                if (!double.TryParse(cells[c], NumberStyles.Float, CultureInfo.InvariantCulture, out v[c]) || !double.IsFinite(v[c]))
                    throw new SensorSourceException($"{source}:{i + 1}: '{cells[c]}' is not a number.");
            }
            if (times.Count > 0 && v[0] < times[^1])
                throw new SensorSourceException($"{source}:{i + 1}: time {cells[0]} is earlier than the row before it.");
            times.Add(v[0]);
            mags.Add(new Vector3((float)v[1], (float)v[2], (float)v[3]));
            accels.Add(new Vector3((float)v[4], (float)v[5], (float)v[6]));
        }
        if (times.Count == 0)
            throw new SensorSourceException($"{source}: the trace has no rows.");
        return new ReplaySensorSource(times.ToArray(), mags.ToArray(), accels.ToArray());
    }

    /// <summary>How far past a frame's time a row still counts as at it (room for float sums of frame times).</summary>
    public const double Slack = 1e-9;

    private int RowAt(double time)
    {
        int i = Array.BinarySearch(times, time + Slack);
        if (i < 0)
            i = ~i - 1;
        return Math.Clamp(i, 0, times.Length - 1);
    }

    public Vector3 ReadMagnetometer(double time) => mags[RowAt(time)];

    public Vector3 ReadAccelerometer(double time) => accels[RowAt(time)];
}
