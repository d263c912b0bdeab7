using System.Collections;
using BenchmarkDotNet.Attributes;
using Halaman.Engine;
using Halaman.Engine.Routines;
using Halaman.Engine.Scenes;
using Halaman.Engine.Storage;

namespace Halaman.Bench;

/// <summary>
/// One frame of a busy scene: 1,000 objects, each with an every-frame step and a routine
/// that alternates frame-waits and seconds-waits. The goal is no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private Runtime runtime = null!;

    [Params(1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new MemoryKeyValueStore());
        var scene = new Scene("Bench");
        var parent = scene.CreateObject("Root");
        for (int i = 0; i < Objects; i++)
            scene.CreateObject("O" + i, parent).AddComponent<Busy>();
        runtime.LoadScene(scene);
        // Let every routine reach its steady loop.
        for (int i = 0; i < 120; i++)
            runtime.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => runtime.Step(1f / 60f);

    internal sealed class Busy : Component
    {
        private float sum;

        protected override void OnFirstFrame() => StartRoutine(Loop());

        protected override void OnFrame() => sum += Time.DeltaTime;

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return Wait.Frame;
                yield return Wait.Seconds(0.05f);
                sum -= 0.001f;
            }
        }
    }
}
