using Halaman.Engine.Diagnostics;
using Halaman.Engine.Input;
using Halaman.Engine.Platform;
using Halaman.Engine.Routines;
using Halaman.Engine.Scenes;
using Halaman.Engine.Sensors;
using Halaman.Engine.Storage;
using Halaman.Engine.UI;

namespace Halaman.Engine;

/// <summary>What happens when a component step throws.</summary>
public enum ExceptionPolicy
{
    /// <summary>Let it through: tests see the fault where it happened.</summary>
    Rethrow,
    /// <summary>Write it to the log and go on: the app keeps running.</summary>
    Log,
}

/// <summary>Advanced once per frame after the delayed calls: keyframe players, audio players, particles.</summary>
public interface IAdvancing
{
    void Advance(float deltaTime);
}

/// <summary>
/// The engine: one live scene, its clock, input, sensors, store and log, stepped one
/// frame at a time by the host. The order of a frame is fixed:
/// 1 input, sensors and the QR scanner sampled; 2 taps and control events; 3 first-frame steps;
/// 4 every-frame steps in tree order; 5 routines waiting a frame; 6 routines whose
/// seconds-wait ran out; 7 due delayed calls; 8 keyframe animation and audio advance;
/// 9 a requested scene load. The host draws after <see cref="Step"/>.
/// </summary>
public sealed class Runtime
{
    private readonly List<Component> firstFrameQueue = new();
    private string? requestedScene;
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    public Runtime(IKeyValueStore store)
    {
        Store = store;
        Log = new DebugLog(() => (Time.Frame, Time.SinceStart));
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Ui = new UiEvents(this);
        Qr = new QrScanner(this);
    }

    public FrameClock Time { get; } = new();

    public InputState Input { get; } = new();

    public SensorHub Sensors { get; } = new();

    public DebugLog Log { get; }

    public IKeyValueStore Store { get; }

    public AppPlatform App { get; } = new();

    /// <summary>The camera-based QR scanner; the host attaches its camera.</summary>
    public QrScanner Qr { get; }

    /// <summary>The bridge to the phone's runtime: the activity and the intent an NFC tag arrives with.</summary>
    public AndroidBridge Android { get; } = new();

    public SceneRegistry Scenes { get; } = new();

    /// <summary>The phone screen: its size in pixels and the canvas it maps to.</summary>
    public Canvas Canvas { get; } = new();

    public RoutineRunner Routines { get; }

    // Routines and tweens take a number from here when they join their lists, so that the
    // arrivals of tweens are told in the same order the routines resume in.
    private long started;

    internal long NextStartOrder() => ++started;

    public DelayedCalls DelayedCalls { get; }

    /// <summary>Tap and control event dispatch, with the focused input field.</summary>
    public UiEvents Ui { get; }

    internal Lifecycle Lifecycle { get; }

    public ExceptionPolicy ExceptionPolicy { get; set; } = ExceptionPolicy.Rethrow;

    public Scene? CurrentScene { get; private set; }

    /// <summary>Raised after a scene has become live.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>
    /// Raised at the end of every frame, after a scene load the frame asked for. For the host's
    /// own per-frame checks; a handler must allocate nothing.
    /// </summary>
    public event Action? FrameEnded;

    /// <summary>Asks for a scene by name; it replaces the current one at the end of this frame.</summary>
    public void RequestScene(string name) => requestedScene = name;

    /// <summary>Loads a scene by name at once (host start-up). False, with a log line, when it cannot.</summary>
    public bool LoadSceneNow(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.Error($"Scene \"{name}\" is not in the scene list.");
            return false;
        }
        if (TryBuild(name, out var scene, out var problem))
        {
            Replace(scene);
            return true;
        }
        Log.Error(problem);
        return false;
    }

    private bool TryBuild(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Scene? scene, out string problem)
    {
        try
        {
            scene = Scenes.Build(name);
            problem = "";
            return true;
        }
        catch (SceneLoadException ex)
        {
            scene = null;
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>Makes a scene built elsewhere (a test, a book maker's file) the current one, at once.</summary>
    public void LoadScene(Scene scene) => Replace(scene);

    private void Replace(Scene next)
    {
        if (next.IsLive)
            throw new InvalidOperationException($"Scene \"{next.Name}\" is already live.");
        var old = CurrentScene;
        if (old != null)
        {
            // A field that has the keyboard finishes its edit while its screen still runs, as
            // it would on a tap elsewhere: leaving by the back key keeps what was typed.
            if (Ui.Focused is { } editing)
                Guard(editing, "EditFinished", _ => Ui.Focus(null));
            foreach (var root in old.Roots.ToArray())
            {
                if (root.ActiveSelf)
                    Lifecycle.Deactivate(root);
            }
            old.IsLive = false;
            old.Updates.Clear();
            old.Tweens.Clear();
            Unload(old);
        }
        Routines.Clear();
        DelayedCalls.Clear();
        firstFrameQueue.Clear();
        Ui.Reset();
        reportedMissing.Clear();
        CurrentScene = next;
        next.Runtime = this;
        next.IsLive = true;
        foreach (var o in next.AllObjects())
        {
            var list = o.components;
            for (int i = 0; i < list.Count; i++)
                Guard(list[i], "OnSceneStart", static c => c.OnSceneStart());
        }
        foreach (var root in next.Roots.ToArray())
        {
            if (root.ActiveSelf && next == CurrentScene)
                Lifecycle.Activate(root);
        }
        SceneLoaded?.Invoke(next);
    }

    internal void QueueFirstFrame(Component c) => firstFrameQueue.Add(c);

    private void Unload(Scene scene)
    {
        foreach (var o in scene.AllObjects())
        {
            var list = o.components;
            for (int i = 0; i < list.Count; i++)
                Guard(list[i], "Unload", static c => c.Unload());
        }
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        Time.Advance(deltaTime);
        Input.BeginFrame();
        Sensors.Sample(Time.SinceStart);
        Qr.Step();

        var scene = CurrentScene;
        if (scene != null)
        {
            Ui.Dispatch(scene);
            RunFirstFrames();
            RunEveryFrame(scene);
            scene.Tweens.Step(deltaTime, Time.Frame);
            Routines.ResumeFrameWaits(scene.Tweens);
            scene.Tweens.TellArrivals(long.MaxValue);
            Routines.ResumeSecondsWaits();
            Routines.Compact();
            DelayedCalls.FireDue();
            RunAdvance(scene, deltaTime);
        }

        if (requestedScene != null)
        {
            string name = requestedScene;
            requestedScene = null;
            LoadRequested(name);
        }
        FrameEnded?.Invoke();
        Log.EndFrame();
    }

    private void LoadRequested(string name)
    {
        string current = CurrentScene?.Name ?? "none";
        if (!Scenes.Contains(name))
        {
            // A component may ask every frame (the reading scene does while the phone is held
            // up); one line per missing name and scene is enough.
            if (reportedMissing.Add(name))
                Log.Error($"Scene \"{name}\" is not in the scene list; staying in \"{current}\".");
            return;
        }
        if (TryBuild(name, out var scene, out var problem))
            Replace(scene);
        else
            Log.Error($"Scene \"{name}\" could not be loaded; staying in \"{current}\". {problem}");
    }

    private void RunFirstFrames()
    {
        // Components activated by another's first-frame step are new this frame too.
        for (int i = 0; i < firstFrameQueue.Count; i++)
        {
            var c = firstFrameQueue[i];
            c.firstFramePending = false;
            if (c.firstFrameDone || !c.IsActiveAndEnabled)
                continue;
            c.firstFrameDone = true;
            c.Scene.Updates.Changed(c);
            Guard(c, "OnFirstFrame", static c => c.OnFirstFrame());
        }
        firstFrameQueue.Clear();
    }

    private void RunEveryFrame(Scene scene)
    {
        scene.Updates.Sync();
        var list = scene.Updates.Frame;
        bool rethrow = ExceptionPolicy == ExceptionPolicy.Rethrow;
        for (int i = 0; i < list.Count && scene == CurrentScene; i++)
        {
            // A component hidden or disabled by an earlier step this frame is skipped.
            var c = list[i];
            if (!c.activated)
                continue;
            if (rethrow)
            {
                c.OnFrame();
                continue;
            }
            try
            {
                c.OnFrame();
            }
            catch (Exception ex)
            {
                Report(c, "OnFrame", ex);
            }
        }
    }

    // How many components ahead a walk asks for: far enough to cover a load from memory, near
    // enough that what it asked for is still there when it arrives.
    private const int PrefetchAhead = 8;

    private void RunAdvance(Scene scene, float dt)
    {
        scene.Updates.Sync();
        var walk = scene.Updates.AdvanceWalk;
        bool rethrow = ExceptionPolicy == ExceptionPolicy.Rethrow;
        for (int i = 0; i < walk.Length && scene == CurrentScene; i++)
        {
            if (i + PrefetchAhead < walk.Length)
            {
                ref readonly var ahead = ref walk[i + PrefetchAhead];
                MemoryHint.Prefetch(ahead.Step ?? (object)ahead.Component, 3);
            }
            // What the step half as far ahead writes: that step was asked for earlier and is here by now.
            if (i + PrefetchAhead / 2 < walk.Length)
                MemoryHint.Prefetch(walk[i + PrefetchAhead / 2].Step?.Writes, 2);
            var (c, step) = walk[i];
            // A component hidden or disabled by an earlier step of this walk is skipped.
            if (step != null ? !step.Active : !c.activated)
                continue;
            if (rethrow)
            {
                Advance(c, step, dt);
                continue;
            }
            try
            {
                Advance(c, step, dt);
            }
            catch (Exception ex)
            {
                Report(c, "Advance", ex);
            }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Advance(Component c, AdvanceStep? step, float dt)
    {
        if (step != null)
            step.Advance(dt);
        else
            c.advancing!.Advance(dt);
    }

    internal void Guard(Component c, string step, Action<Component> action)
    {
        if (ExceptionPolicy == ExceptionPolicy.Rethrow)
        {
            action(c);
            return;
        }
        try
        {
            action(c);
        }
        catch (Exception ex)
        {
            Report(c, step, ex);
        }
    }

    private void Report(Component c, string step, Exception ex)
    {
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
        Log.Error($"{c.GetType().Name}.{step} on '{c.SceneObject.Path}' failed: {inner.GetType().Name}: {inner.Message}");
    }
}
