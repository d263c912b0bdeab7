using System.Numerics;
using Halaman.Book.Animation;
using Halaman.Book.Effects;
using Halaman.Engine.Hosting;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Tests.Animation;

/// <summary>
/// A headless world at 50 frames per second (0.02 s a frame) on the 1080 x 1920 phone, with
/// helpers to build UI objects carrying the facade and its five animation components.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public const float Dt = 0.02f;

    public UiFixture()
    {
        Harness = new Harness(Dt);
        Scene = Harness.NewScene();
    }

    public Harness Harness { get; }

    public Scene Scene { get; }

    /// <summary>
    /// A full UI object: facade first, then slide, bounce, swing, move, fade, then any extra
    /// components in the order given (entry effects go after the facade, as scene files list them).
    /// </summary>
    public SceneObject Ui(string name, Vector2 position = default, Action<SceneObject>? configure = null, bool active = true, SceneObject? parent = null)
    {
        var obj = Scene.CreateObject(name, parent, active);
        obj.Rect.AnchoredPosition = position;
        obj.Rect.Size = new Vector2(200f, 100f);
        obj.AddComponent<CanvasAnimation>();
        obj.AddComponent<SlideAnimation>();
        obj.AddComponent<BounceAnimation>();
        obj.AddComponent<SwingAnimation>();
        obj.AddComponent<MoveAnimation>();
        obj.AddComponent<FadeAnimation>();
        configure?.Invoke(obj);
        return obj;
    }

    /// <summary>An object carrying one bare component, for checks that a facade or swing would blur.</summary>
    public T Bare<T>(string name, Vector2 position = default) where T : Component, new()
    {
        var obj = Scene.CreateObject(name);
        obj.Rect.AnchoredPosition = position;
        obj.Rect.Size = new Vector2(200f, 100f);
        return obj.AddComponent<T>();
    }

    public void Start() => Harness.Start(Scene);

    public void Step(int frames = 1) => Harness.Step(frames);

    /// <summary>Steps until the condition holds, failing after <paramref name="maxFrames"/>; returns the frames taken.</summary>
    public int StepUntil(Func<bool> done, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done())
                return i;
            Harness.Step();
        }
        throw new Xunit.Sdk.XunitException($"Condition not reached within {maxFrames} frames.");
    }

    public void Dispose() => Harness.Dispose();
}

internal static class UiAssert
{
    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        if (Vector2.Distance(expected, actual) > tolerance)
            throw new Xunit.Sdk.XunitException($"Expected {expected} but was {actual} (tolerance {tolerance}).");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            throw new Xunit.Sdk.XunitException($"Expected {expected} but was {actual} (tolerance {tolerance}).");
    }

    public static Vector2 Xy(this Vector3 v) => new(v.X, v.Y);
}
