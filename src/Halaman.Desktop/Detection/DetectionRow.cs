using Halaman.Desktop.Devices;

namespace Halaman.Desktop.Detection;

/// <summary>One row of the detection benchmark.</summary>
public sealed record DetectionRow(TraceConditions Conditions, double FalseFlipsPerHour, int MissedPages, double P50Ms, double P95Ms, double MaxMs);
