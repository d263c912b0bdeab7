namespace Halaman.Book.Grading;

/// <summary>
/// The spread of the readings taken while a page is sampled, kept as a running mean and sum
/// of squares (Welford), so a frame's reading costs a few additions and no memory.
/// </summary>
public struct NoiseMeter
{
    /// <summary>
    /// A new largest reading this far above the mean of those before it is the page arriving
    /// (a turn ending while it is sampled), not noise: the spread is measured from there on.
    /// Spreads lie 30 µT or more apart; sensor noise stays well below this.
    /// </summary>
    public const double ArrivalMicrotesla = 10;

    private double mean;
    private double squares;

    public int Count { get; private set; }

    public void Reset()
    {
        Count = 0;
        mean = 0;
        squares = 0;
    }

    /// <summary>Adds a reading that is the new largest one of the recording: a jump far above the others starts the measure afresh.</summary>
    public void AddPeak(double reading)
    {
        if (Count > 0 && reading - mean > ArrivalMicrotesla)
            Reset();
        Add(reading);
    }

    public void Add(double reading)
    {
        if (!double.IsFinite(reading))
            return;
        Count++;
        double delta = reading - mean;
        mean += delta / Count;
        squares += delta * (reading - mean);
    }

    /// <summary>The readings' standard deviation in µT; 0 for fewer than two readings.</summary>
    public readonly float Sigma => Count < 2 ? 0f : (float)Math.Sqrt(squares / (Count - 1));

    public readonly double Mean => mean;
}
