using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halaman.Desktop.Devices;

namespace Halaman.Bench;

/// <summary>
/// --record-sensors appends a row per frame and flushes it. The goal: no allocation per row
/// (the file itself is /dev/null here, so the figure is the formatting and the write call).
/// </summary>
[MemoryDiagnoser]
public class SensorRecorderBenchmark
{
    private SensorRecorder recorder = null!;
    private double time;

    [GlobalSetup]
    public void Setup() => recorder = new SensorRecorder("/dev/null");

    [GlobalCleanup]
    public void Cleanup() => recorder.Dispose();

    [Benchmark]
    public void OneFrameRow()
    {
        time += 1 / 60.0;
        recorder.Write(time, new Vector3(18.232157f, -5.939275f, -42.53412f), new Vector3(0, 0, -1));
    }
}
