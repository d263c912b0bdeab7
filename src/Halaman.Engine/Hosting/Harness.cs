using System.Numerics;
using Halaman.Engine.Scenes;
using Halaman.Engine.Sensors;
using Halaman.Engine.Storage;
using Halaman.Engine.UI;

namespace Halaman.Engine.Hosting;

/// <summary>
/// Drives the engine without a window: build a scene in code (or load one), step frames
/// with a fixed frame time, feed sensors and input, and inspect the tree and the log.
/// The store is a real SQLite file in a temporary folder, removed on dispose.
/// </summary>
public sealed class Harness : IDisposable
{
    private readonly string? tempDir;
    private readonly SqliteKeyValueStore? ownedStore;

    public Harness(float frameTime = 1f / 60f, IKeyValueStore? store = null)
    {
        FrameTime = frameTime;
        if (store == null)
        {
            tempDir = Path.Combine(Path.GetTempPath(), "halaman-test-" + Guid.NewGuid().ToString("N"));
            ownedStore = new SqliteKeyValueStore(tempDir);
            store = ownedStore;
        }
        Runtime = new Runtime(store);
        Runtime.Sensors.Source = Sensors;
    }

    public Runtime Runtime { get; }

    /// <summary>The sensor values the next frames read.</summary>
    public FixedSensorSource Sensors { get; } = new();

    public float FrameTime { get; set; }

    public IKeyValueStore Store => Runtime.Store;

    /// <summary>Folder of the temporary store, when the harness made one.</summary>
    public string? DataDirectory => tempDir;

    public Scene Scene => Runtime.CurrentScene ?? throw new InvalidOperationException("No scene is loaded.");

    /// <summary>Texts of every log line so far (up to the tail's capacity).</summary>
    public IReadOnlyList<string> Log => Runtime.Log.Tail.Texts.ToList();

    /// <summary>A new scene to fill before <see cref="Start(Scene)"/>.</summary>
    public static Scene NewScene(string name = "Test") => new(name);

    /// <summary>Makes the scene live: its objects are created and activated now.</summary>
    public Scene Start(Scene scene)
    {
        Runtime.LoadScene(scene);
        return scene;
    }

    /// <summary>Builds a one-object scene with a component, starts it and returns the component.</summary>
    public T StartWith<T>(string objectName = "Object") where T : Component, new()
    {
        var scene = NewScene();
        var obj = scene.CreateObject(objectName);
        var component = obj.AddComponent<T>();
        Start(scene);
        return component;
    }

    /// <summary>Runs frames with the fixed frame time.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Runtime.Step(FrameTime);
    }

    /// <summary>Runs frames until at least this much frame time has passed.</summary>
    public void StepSeconds(double seconds)
    {
        double until = Runtime.Time.SinceStart + seconds - 1e-9;
        while (Runtime.Time.SinceStart < until)
            Runtime.Step(FrameTime);
    }

    /// <summary>Presses the pointer over an object's centre this frame and releases it the next (the tap lands then).</summary>
    public void Tap(SceneObject target)
    {
        var at = UiLayout.CenterPixels(target, Runtime.Canvas);
        Runtime.Input.PointerDown(at);
        Step();
        Runtime.Input.PointerUp(at);
        Step();
    }

    /// <summary>Presses and releases at a pixel of the phone screen over two frames.</summary>
    public void TapAt(Vector2 pixel)
    {
        Runtime.Input.PointerDown(pixel);
        Step();
        Runtime.Input.PointerUp(pixel);
        Step();
    }

    public void Dispose()
    {
        ownedStore?.Dispose();
        if (tempDir != null)
        {
            try
            {
                Directory.Delete(tempDir, recursive: true);
            }
            catch (IOException)
            {
                // A file still open elsewhere only leaves a temporary folder behind.
            }
        }
    }
}
