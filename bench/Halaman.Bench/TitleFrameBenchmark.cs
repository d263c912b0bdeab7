using BenchmarkDotNet.Attributes;
using Halaman.Engine;
using Halaman.Engine.Assets;
using Halaman.Engine.Platform;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Storage;

namespace Halaman.Bench;

/// <summary>
/// One 60 fps frame of the real title screen: the NFC reader polls the phone's intent, the
/// title checks for a touch, the back key is watched, the fireflies fly. Idle is the title
/// waiting for its first touch; Scanning is after it, with the camera running and the
/// viewfinder sweeping. The goal for both: no allocation.
/// </summary>
[MemoryDiagnoser]
public class TitleFrameBenchmark
{
    private Runtime idle = null!;
    private Runtime scanning = null!;

    private static Runtime Title(bool touched)
    {
        ComponentTypes.Default.Register(Halaman.Book.Core.BookComponents.Assembly);
        var runtime = new Runtime(new MemoryKeyValueStore());
        runtime.Qr.Camera = new ShownQrCamera { Shown = "not_a_book" };
        SceneCatalog.Install(runtime, AssetCache.Locate());
        if (!runtime.LoadSceneNow("MainMenu"))
            throw new InvalidOperationException("The title scene did not load.");
        runtime.Input.SetTouchCount(touched ? 1 : 0);
        for (int i = 0; i < 60 * 10; i++)
            runtime.Step(1f / 60f);
        runtime.Input.SetTouchCount(0);
        return runtime;
    }

    [GlobalSetup]
    public void Setup()
    {
        idle = Title(touched: false);
        scanning = Title(touched: true);
        if (!scanning.Qr.IsScanning)
            throw new InvalidOperationException("The touch did not start the scanner.");
    }

    [Benchmark]
    public long Idle()
    {
        idle.Step(1f / 60f);
        return idle.Time.Frame;
    }

    [Benchmark]
    public long Scanning()
    {
        scanning.Step(1f / 60f);
        return scanning.Time.Frame;
    }
}
