using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halaman.Desktop.Devices;
using Halaman.Engine.Diagnostics;

namespace Halaman.Bench;

/// <summary>
/// The interference checks of one frame, as the session runs them on every sensor sample:
/// the cover open and averaged, and a stray-field episode under way (its line written long
/// ago). The goal: no allocation, whatever the episode state.
/// </summary>
[MemoryDiagnoser]
public class InterferenceBenchmark
{
    private static readonly Vector3 Lifted = new(0.45f, 0.55f, -0.70f);
    private readonly InterferenceMonitor quiet = new(new DebugLog());
    private readonly InterferenceMonitor episode = new(new DebugLog());
    private readonly CoverState? cover = new CoverState(0, 1, 2, 38);
    private double time;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 600; i++)
        {
            quiet.Observe(i / 60.0, new Vector3(18, -6, -41), new Vector3(0, 0, -1), cover);
            episode.Observe(i / 60.0, new Vector3(90, 20, -60), Lifted, null);
        }
        time = 10;
    }

    [Benchmark]
    public bool CoverOpenAndQuiet()
    {
        time += 1 / 60.0;
        quiet.Observe(time, new Vector3(18, -6, -41), new Vector3(0, 0, -1), cover);
        return quiet.AnyActive;
    }

    [Benchmark]
    public bool StrayFieldUnderWay()
    {
        time += 1 / 60.0;
        episode.Observe(time, new Vector3(90, 20, -60), Lifted, null);
        return episode.AnyActive;
    }
}
