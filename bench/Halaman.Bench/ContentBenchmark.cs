using BenchmarkDotNet.Attributes;
using Halaman.Engine;
using Halaman.Engine.Assets;
using Halaman.Engine.Audio;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.Storage;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;
using Halaman.Engine.UI.Text;

namespace Halaman.Bench;

/// <summary>
/// The content work of a frame and of a scene change: mixing four playing players for one
/// 60 fps frame (the goal: no allocation), laying out a label that changes every frame, and
/// loading the book's reading scene from its file (assets already decoded).
/// </summary>
[MemoryDiagnoser]
public class ContentBenchmark
{
    private Runtime runtime = null!;
    private AudioMixer mixer = null!;
    private Label label = null!;
    private SceneFileLoader loader = null!;
    private SceneCatalog catalog = null!;
    private int counter;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new MemoryKeyValueStore());
        var scene = new Scene("Bench");
        for (int i = 0; i < 4; i++)
        {
            var p = scene.CreateObject("Player" + i).AddComponent<AudioPlayer>();
            p.Clip = new AudioClip("tone", new float[22050 * 2], 2, 22050);
            p.Loop = true;
            p.PlayOnCreate = true;
        }
        label = scene.CreateObject("Label").AddComponent<Label>();
        runtime.LoadScene(scene);
        mixer = new AudioMixer(48000, 2);
        for (int i = 0; i < 10; i++)
        {
            runtime.Step(1f / 60f);
            mixer.Render(scene, 1f / 60f);
        }

        ComponentTypes.Default.Register(Halaman.Book.Core.BookComponents.Assembly);
        loader = new SceneFileLoader(AssetCache.Locate());
        catalog = SceneCatalog.Load(loader);
        catalog.Build(ReadingScene);
    }

    [Benchmark]
    public int MixFrame() => mixer.Render(runtime.CurrentScene, 1f / 60f).Length;

    [Benchmark]
    public int LayOutChangingLabel()
    {
        label.Text = "Halaman <color=#ffd75e>" + (counter++ & 15) + "</color> dari <b>8</b>, sebuah buku bergambar";
        return label.Layout(new System.Numerics.Vector2(600, 300), TextLayout.MonospaceMeasure).Lines.Count;
    }

    // The app starts at its small splash now; the reading scene is the one whose load a reader waits for.
    private const string ReadingScene = "TarsikaDanLumo";

    [Benchmark]
    public int LoadBookScene() => catalog.Build(ReadingScene).Roots.Count;
}
