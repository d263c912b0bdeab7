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

    protected Runtime Runtime { get; set; } = null!;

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
            StepFrame();
    }

    protected int StepFrame()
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

    [Benchmark]
    public int Frame() => StepFrame();

    protected override void Before()
    {
        for (int k = 0; k < SpreadZ.Length; k++)
            Runtime.Store.SetInt(BookKeys.PageValue("tarsika_dan_lumo", k), (int)SpreadZ[k]);
        Sensors.Magnetic = Ambient;
    }
}

/// <summary>
/// "AnimationGallery" with its motions looping, on the page it opens at (slides) and on the
/// combined effects: page 7, the manager and the sequencer replayed every few seconds, each
/// starting its entries' motions anew, and page 8, the queued chain and the tap. The goal is
/// no allocation.
/// </summary>
[MemoryDiagnoser]
public class GallerySceneBenchmark : RealSceneBenchmark
{
    [Params(1, 7, 8)]
    public int Page { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Open("AnimationGallery");
        StepSeconds(3);
        var pager = Runtime.CurrentScene!.FindFirst<Halaman.Book.Effects.Gallery.GalleryPager>()!;
        for (int p = 1; p < Page; p++)
            pager.NextPage();
        // Past two replays of each sequencer, so every routine they start has run and ended once.
        StepSeconds(Page == 1 ? 0 : 20);
    }

    [Benchmark]
    public int Frame() => StepFrame();
}

/// <summary>
/// The window's per-frame paths over a real scene, without the window: the hover hit test
/// on the reading scene, and the layout walk the renderer makes over the threshold editor
/// (placements down the tree, labels' and input fields' kept text layouts). The goal is no
/// allocation.
/// </summary>
[MemoryDiagnoser]
public class WindowPathsBenchmark : RealSceneBenchmark
{
    private static readonly Halaman.Engine.UI.Text.TextMeasure Measure = Halaman.Engine.UI.Text.TextLayout.MonospaceMeasure;
    private Runtime editor = null!;

    [GlobalSetup]
    public void Setup()
    {
        Open("TarsikaDanLumo");
        StepSeconds(1);
        var other = Runtime;
        Open("MagnetThresholds");
        StepSeconds(1);
        editor = Runtime;
        Runtime = other;
        LayOut();
    }

    [Benchmark]
    public Halaman.Engine.Scenes.SceneObject? HitTest() =>
        Runtime.Ui.HitTest(Runtime.CurrentScene!, new Vector2(540, 1500));

    [Benchmark]
    public int LayOut()
    {
        int n = 0;
        var roots = editor.CurrentScene!.Roots;
        var root = Halaman.Engine.UI.UiLayout.Root(editor.Canvas);
        for (int i = 0; i < roots.Count; i++)
            n += Walk(roots[i], root);
        return n;
    }

    private static int Walk(Halaman.Engine.Scenes.SceneObject o, in Halaman.Engine.UI.UiPlacement parent)
    {
        if (!o.ActiveSelf)
            return 0;
        var p = Halaman.Engine.UI.UiLayout.Child(parent, o);
        int n = 1;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Halaman.Engine.UI.Controls.Label label)
                n += label.Layout(p.Size, Measure).Lines.Count;
            else if (components[i] is Halaman.Engine.UI.Controls.InputField field)
                n += field.Layout(p.Size, Measure).Lines.Count;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            n += Walk(children[i], p);
        return n;
    }
}
