using System.Collections;
using Halaman.Engine.Animation;
using Halaman.Engine.Diagnostics;
using Halaman.Engine.Input;
using Halaman.Engine.Platform;
using Halaman.Engine.Routines;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Sensors;
using Halaman.Engine.Storage;

namespace Halaman.Engine.Scenes;

/// <summary>
/// A behaviour attached to a scene object. The runtime calls its steps: created (once,
/// before anything else), activated, deactivated, first active frame, every frame and
/// tap. Every-frame work is opt-in: only types that override <see cref="OnFrame"/> are
/// visited each frame.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    internal bool created;
    internal bool activated;
    internal bool firstFrameDone;
    internal bool firstFramePending;
    internal readonly List<Routine> routines = new();
    internal List<Tween>? tweens;

    // Membership of the scene's update lists (see UpdateLists), and what the type takes part in,
    // looked up once per instance so a frame asks no dictionary.
    internal bool listsPending;
    internal bool inFrameList;
    internal bool inAdvanceList;
    internal readonly bool wantsFrame;
    internal readonly bool wantsTap;
    internal readonly IAdvancing? advancing;
    // An advancing component's state kept apart from it, when it keeps one (a keyframe player).
    internal AdvanceStep? advanceStep;

    protected Component()
    {
        // The build wrote down, per class, which steps it overrides.
        var info = SceneTypeTable.Find(GetType()) ?? throw new InvalidOperationException(
            $"{GetType().FullName} is not described by the build: its assembly must reference the scene-type generator, and the class must not be private.");
        (wantsFrame, wantsTap) = (info.WantsFrame, info.WantsTap);
        advancing = this as IAdvancing;
    }

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject { get; private set; } = null!;

    public Scene Scene => SceneObject.Scene;

    /// <summary>The runtime the component's scene runs in.</summary>
    protected Runtime Runtime => SceneObject.Scene.Runtime ?? NotRunning();

    // Kept out of the getter so the getter stays small enough to inline: motions read the frame
    // time through it every frame.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private Runtime NotRunning() =>
        throw new InvalidOperationException($"{GetType().Name} on '{SceneObject.Name}' is not in a running scene.");

    protected FrameClock Time => Runtime.Time;

    protected InputState Input => Runtime.Input;

    protected SensorHub Sensors => Runtime.Sensors;

    protected DebugLog Log => Runtime.Log;

    protected IKeyValueStore Store => Runtime.Store;

    protected AppPlatform App => Runtime.App;

    /// <summary>A disabled component gets no first-frame, every-frame or tap step.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (SceneObject != null && SceneObject.ActiveInHierarchy && Scene.Runtime != null)
            {
                if (value)
                    Scene.Runtime.Lifecycle.ActivateAdded(this);
                else
                    Scene.Runtime.Lifecycle.DeactivateOne(this);
            }
        }
    }

    /// <summary>The object is active in the tree and the component is enabled.</summary>
    public bool IsActiveAndEnabled => enabled && SceneObject != null && SceneObject.ActiveInHierarchy;

    internal bool WantsFrame => wantsFrame;

    internal bool WantsTap => wantsTap;

    /// <summary>Whether this component takes taps on its object (tap step or a control).</summary>
    public virtual bool IsTappable => WantsTap;

    /// <summary>Whether the object stops taps from reaching what lies under it (images do, by default).</summary>
    public virtual bool BlocksTaps => IsTappable;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    /// <summary>
    /// Once, when the scene becomes live, for every component of the scene, shown or hidden, before
    /// any object is created: for settings that other components read at their creation (the
    /// app's texts in the reader's language).
    /// </summary>
    protected internal virtual void OnSceneStart() { }

    /// <summary>Once, before any other step; for an object that starts hidden, at its first activation.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Each time the object becomes active in the tree.</summary>
    protected internal virtual void OnActivate() { }

    /// <summary>Each time the object stops being active in the tree. Its routines have already ended.</summary>
    protected internal virtual void OnDeactivate() { }

    /// <summary>Once, on the first frame the component is active.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Every frame while active and enabled, in tree order.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>The user pressed and released the pointer over this object.</summary>
    protected internal virtual void OnTap() { }

    // ---- routines ----

    /// <summary>
    /// Starts a timed routine; its first step runs inside this call. On an inactive
    /// object nothing starts and a warning is logged.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!SceneObject.ActiveInHierarchy || Scene.Runtime == null)
        {
            Scene.Runtime?.Log.Warning($"Routine not started: '{SceneObject.Path}' is inactive ({GetType().Name}).");
            return null;
        }
        return Scene.Runtime.Routines.Start(this, routine);
    }

    /// <summary>
    /// Starts a routine as <see cref="StartRoutine(IEnumerator)"/> does, reusing the routine in
    /// <paramref name="handle"/> when it has ended, so a motion started again and again allocates
    /// nothing. Only for a handle the component alone holds; it is set to the routine started
    /// (null when nothing started).
    /// </summary>
    protected Routine? StartRoutine(IEnumerator routine, ref Routine? handle)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!SceneObject.ActiveInHierarchy || Scene.Runtime == null)
        {
            Scene.Runtime?.Log.Warning($"Routine not started: '{SceneObject.Path}' is inactive ({GetType().Name}).");
            return handle = null;
        }
        return handle = Scene.Runtime.Routines.Start(this, routine, handle);
    }

    // ---- owned subscriptions ----

    private List<Action>? owned;

    /// <summary>
    /// Keeps the undoing of a subscription this component made to something that may outlive
    /// it (the runtime's scanner, another scene's object): <paramref name="unsubscribe"/> runs
    /// when the component's scene is unloaded, so a gone scene leaves no handler behind.
    /// </summary>
    protected internal void Own(Action unsubscribe) => (owned ??= new()).Add(unsubscribe);

    /// <summary>The scene is being unloaded: owned subscriptions are undone and the component's own handlers dropped.</summary>
    internal void Unload()
    {
        var list = owned;
        owned = null;
        if (list != null)
        {
            foreach (var undo in list)
                undo();
        }
        DropHandlers();
    }

    /// <summary>A component that raises events forgets its handlers here, when its scene is unloaded.</summary>
    private protected virtual void DropHandlers()
    {
    }

    /// <summary>Ends every routine of this component, and its tweens; safe from inside one of them.</summary>
    public void StopAllRoutines()
    {
        Scene.Runtime?.Routines.StopAll(this);
        StopTweens();
    }

    // ---- tweens ----

    /// <summary>
    /// A tween of this component's, for a motion to start leg after leg (see <see cref="Tween"/>);
    /// made once and kept. Like a routine, it ends when the object is hidden and with
    /// <see cref="StopAllRoutines"/>.
    /// </summary>
    protected Tween NewTween(ITweenOwner owner)
    {
        var tween = Scene.Tweens.Create(this, owner);
        (tweens ??= new()).Add(tween);
        return tween;
    }

    /// <summary>
    /// Whether a motion may start now: on an inactive object nothing starts and a warning is
    /// logged, as for a routine.
    /// </summary>
    protected bool MayStartMotion()
    {
        if (SceneObject.ActiveInHierarchy && Scene.Runtime != null)
            return true;
        Scene.Runtime?.Log.Warning($"Routine not started: '{SceneObject.Path}' is inactive ({GetType().Name}).");
        return false;
    }

    internal void StopTweens()
    {
        var list = tweens;
        if (list == null)
            return;
        for (int i = 0; i < list.Count; i++)
            list[i].Stop();
    }

    /// <summary>Ends one routine of this component.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
            routine.Stop();
    }

    // ---- delayed calls ----

    /// <summary>
    /// Calls the parameterless operation <paramref name="operation"/> of this component after
    /// <paramref name="seconds"/>. Throws at once when the component has no such operation.
    /// </summary>
    public void Schedule(string operation, float seconds) => Runtime.DelayedCalls.Schedule(this, operation, seconds);

    /// <summary>Cancels every pending delayed call of that name on this component.</summary>
    public void CancelScheduled(string operation) => Runtime.DelayedCalls.Cancel(this, operation);

    /// <summary>True while a delayed call of that name is pending.</summary>
    public bool IsScheduled(string operation) => Runtime.DelayedCalls.IsPending(this, operation);

    // ---- scenes ----

    /// <summary>Asks for the scene of that name; it replaces the current one at the end of the frame.</summary>
    protected void LoadScene(string name) => Runtime.RequestScene(name);

    /// <summary>The first object of that name in the scene, active or not.</summary>
    protected SceneObject? FindObject(string name) => Scene.FindObject(name);

    /// <summary>The first component of that type in the scene.</summary>
    protected T? FindFirst<T>() where T : class => Scene.FindFirst<T>();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Path}";
}
