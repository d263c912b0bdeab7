using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halaman.Book.Core;
using Halaman.Book.Reading;
using Halaman.Engine;
using Halaman.Engine.Assets;
using Halaman.Engine.Audio;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Sensors;
using Halaman.Engine.Storage;

namespace Halaman.Bench;

/// <summary>The app's frame for a real scene file: the engine's step and that frame's sound.</summary>
public abstract class RealSceneBenchmark
{
    protected const float Dt = 1f / 30f;

    private AudioMixer mixer = null!;

    protected Runtime Runtime { get; private set; } = null!;

    protected FixedSensorSource Sensors { get; } = new();

    protected void Open(string scene)
    {
        ComponentTypes.Default.Register(BookComponents.Assembly);
        Runtime = new Runtime(new MemoryKeyValueStore()) { ExceptionPolicy = ExceptionPolicy.Log };
        Runtime.Sensors.Source = Sensors;
        SceneCatalog.Install(Runtime, AssetCache.Locate());
        mixer = new AudioMixer(48000, 2);
        Before();
        if (!Runtime.LoadSceneNow(scene))
            throw new InvalidOperationException(string.Join("\n", Runtime.Log.Tail.Texts));
    }

    protected virtual void Before()
    {
    }

    protected void StepSeconds(double seconds)
    {
        for (double t = 0; t < seconds; t += Dt)
            Frame();
    }

    [Benchmark]
    public int Frame()
    {
        Runtime.Step(Dt);
        return mixer.Render(Runtime.CurrentScene, Dt).Length;
    }
}

/// <summary>
/// "TarsikaDanLumo" while a page is read: calibrated, started, the book open at 1-2, its
/// narration and music playing and the page detected every frame. The goal is no allocation.
/// </summary>
[MemoryDiagnoser]
public class ReadingSceneBenchmark : RealSceneBenchmark
{
    private static readonly float[] SpreadZ = [0f, 36f, 78f, 124f, 172f];
    private static readonly Vector3 Ambient = new(18f, -6f, -42f);

    [GlobalSetup]
    public void Setup()
    {
        Open("TarsikaDanLumo");
        StepSeconds(0.5);
        Runtime.CurrentScene!.FindFirst<MagneticBook>()!.PlayBook();
        Sensors.Magnetic = Ambient + new Vector3(0, 0, SpreadZ[1]);
        StepSeconds(MagneticBook.WarmUpSeconds + 1.5);
        if (Runtime.CurrentScene.FindFirst<MagneticBook>()!.currentPage != 1)
            throw new InvalidOperationException("The page was not detected: " + string.Join("\n", Runtime.Log.Tail.Texts.TakeLast(20)));
    }

    protected override void Before()
    {
        for (int k = 0; k < SpreadZ.Length; k++)
            Runtime.Store.SetInt(BookKeys.PageValue("tarsika_dan_lumo", k), (int)SpreadZ[k]);
        Sensors.Magnetic = Ambient;
    }
}

/// <summary>"AnimationGallery" with its motions looping. The goal is no allocation.</summary>
[MemoryDiagnoser]
public class GallerySceneBenchmark : RealSceneBenchmark
{
    [GlobalSetup]
    public void Setup()
    {
        Open("AnimationGallery");
        StepSeconds(3);
    }
}
