namespace Halaman.Desktop.Detection;

/// <summary>
/// One row of the detection benchmark. Latencies run from the moment the field settled
/// (negative for a page shown before its turn ended); the Start ones from the moment the turn began.
/// </summary>
public sealed record DetectionRow(BenchCondition Condition, double FalseFlipsPerHour, int MissedPages, double P50Ms, double P95Ms, double MaxMs)
{
    public double TransientPagesPerHour { get; init; }

    public double TransientNarrationsPerHour { get; init; }

    public double StartP50Ms { get; init; } = double.NaN;

    public double StartP95Ms { get; init; } = double.NaN;

    public double StartMaxMs { get; init; } = double.NaN;
}
