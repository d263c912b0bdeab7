namespace Halaman.Desktop.Devices.Phone;

/// <summary>What became of a sample offered to the stream.</summary>
public enum PhoneOffer
{
    Taken,
    /// <summary>Taken, though it is older than one already there (the network reordered it).</summary>
    TakenOutOfOrder,
    /// <summary>Its timestamp is one the stream already holds: the first one stays.</summary>
    Duplicate,
}

/// <summary>
/// The samples of a phone, placed on the session's clock: a connection's first sample is
/// taken as sent the moment it arrived, and every later one by its own timestamp from there
/// (moved earlier when a sample would otherwise lie ahead of its own arrival), so the spacing
/// the phone measured is kept and network jitter is not. A frame reads the newest sample at or
/// before its time. Written by the connection's thread, read by the frame thread; nothing is
/// allocated after construction.
/// </summary>
public sealed class PhoneStream
{
    public const int Capacity = 1024;

    /// <summary>Seconds of the phone's own clock over which the rate is measured.</summary>
    public const double RateWindowSeconds = 2.0;

    private readonly object gate = new();
    private readonly PhoneSample[] samples = new PhoneSample[Capacity];
    private readonly double[] at = new double[Capacity];
    private int start, count;
    // How many of the oldest samples kept a frame has already reached (see ReadFresh).
    private int handed;
    private double offset = double.NaN;
    private double lastArrival = double.NegativeInfinity;
    private long taken, outOfOrder, duplicates;

    /// <summary>Samples taken so far.</summary>
    public long Taken { get { lock (gate) return taken; } }

    public long OutOfOrder { get { lock (gate) return outOfOrder; } }

    public long Duplicates { get { lock (gate) return duplicates; } }

    /// <summary>Session time the newest sample arrived at, or −∞ before the first.</summary>
    public double LastArrival { get { lock (gate) return lastArrival; } }

    /// <summary>
    /// A new connection: the phone's clock may have started again anywhere (the app restarted),
    /// so the samples kept are dropped and the next one sets the mapping afresh.
    /// </summary>
    public void Reconnected()
    {
        lock (gate)
        {
            offset = double.NaN;
            start = 0;
            count = 0;
            handed = 0;
        }
    }

    /// <summary>Adds a sample that arrived at session time <paramref name="arrival"/>.</summary>
    public PhoneOffer Offer(in PhoneSample sample, double arrival)
    {
        lock (gate)
        {
            if (double.IsNaN(offset) || sample.Seconds + offset > arrival)
                offset = arrival - sample.Seconds;
            double time = sample.Seconds + offset;
            lastArrival = Math.Max(lastArrival, arrival);
            // Find its place from the newest end: samples almost always arrive in order.
            int i = count;
            while (i > 0 && samples[Slot(i - 1)].Seconds > sample.Seconds)
                i--;
            if (i > 0 && samples[Slot(i - 1)].Seconds == sample.Seconds)
            {
                duplicates++;
                return PhoneOffer.Duplicate;
            }
            bool late = i < count;
            if (count == Capacity)
            {
                if (i == 0)
                {
                    // Older than everything kept: no frame will ask for it any more.
                    outOfOrder++;
                    return PhoneOffer.TakenOutOfOrder;
                }
                start = (start + 1) % Capacity;
                count--;
                i--;
                if (handed > 0)
                    handed--;
            }
            for (int j = count; j > i; j--)
            {
                samples[Slot(j)] = samples[Slot(j - 1)];
                at[Slot(j)] = at[Slot(j - 1)];
            }
            samples[Slot(i)] = sample;
            at[Slot(i)] = time;
            count++;
            // Older than one a frame already read: no frame will read it (a frame reads the
            // newest placed at or before its time), so it counts as reached.
            if (i < handed)
                handed++;
            // A sample that arrives late never lies after one already placed.
            for (int j = i + 1; j < count && at[Slot(j)] < time; j++)
                at[Slot(j)] = time;
            taken++;
            if (late)
            {
                outOfOrder++;
                return PhoneOffer.TakenOutOfOrder;
            }
            return PhoneOffer.Taken;
        }
    }

    /// <summary>The newest sample placed at or before <paramref name="time"/>, and the session time it is placed at.</summary>
    public bool TryRead(double time, out PhoneSample sample, out double sampleTime)
    {
        lock (gate)
            return Find(time, out sample, out sampleTime) >= 0;
    }

    /// <summary>
    /// As <see cref="TryRead"/>, and copies into <paramref name="samples"/> and
    /// <paramref name="times"/> (room for <see cref="Capacity"/>) the samples this read is the
    /// first to reach: every one up to the sample read that no earlier call reached, in order,
    /// with its place on the session clock. Returns how many. A sample that arrives after a
    /// newer one was reached is never read by a frame and is not among them.
    /// </summary>
    public int ReadFresh(double time, Span<PhoneSample> samples, Span<double> times, out bool found, out PhoneSample sample, out double sampleTime)
    {
        lock (gate)
        {
            int newest = Find(time, out sample, out sampleTime);
            found = newest >= 0;
            int fresh = 0;
            for (int i = handed; i <= newest; i++, fresh++)
            {
                samples[fresh] = this.samples[Slot(i)];
                times[fresh] = at[Slot(i)];
            }
            handed = Math.Max(handed, newest + 1);
            return fresh;
        }
    }

    // Under the gate: the index of the newest sample placed at or before the time, or −1.
    private int Find(double time, out PhoneSample sample, out double sampleTime)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            int s = Slot(i);
            if (at[s] <= time)
            {
                sample = samples[s];
                sampleTime = at[s];
                return i;
            }
        }
        sample = default;
        sampleTime = double.NaN;
        return -1;
    }

    /// <summary>Samples per second over the newest <see cref="RateWindowSeconds"/> of the phone's clock, or 0 with fewer than two.</summary>
    public double Rate
    {
        get
        {
            lock (gate)
            {
                if (count < 2)
                    return 0;
                double newest = samples[Slot(count - 1)].Seconds;
                int n = 1;
                double oldest = newest;
                for (int i = count - 2; i >= 0; i--)
                {
                    double t = samples[Slot(i)].Seconds;
                    if (newest - t > RateWindowSeconds)
                        break;
                    oldest = t;
                    n++;
                }
                return n < 2 || newest <= oldest ? 0 : (n - 1) / (newest - oldest);
            }
        }
    }

    private int Slot(int i) => (start + i) % Capacity;
}
