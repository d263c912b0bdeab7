using Halaman.Book.Core;
using Halaman.Engine.Routines;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Effects;

/// <summary>
/// Plays a list of entries each time its object is shown: for each, shows the entry's
/// object, plays its effect through the facade and, when asked, waits until it is at rest.
/// </summary>
public sealed class FullEffect : Component
{
    /// <summary>One entry of the sequence.</summary>
    public sealed class EffectContent
    {
        public CanvasAnimation? animatedObj;
        public EffectObject effectObj = EffectObject.NONE;
        public bool waitAnimation;
    }

    public EffectContent[] effectContent = [];
    private readonly RunPool<Run> runs;

    public FullEffect() => runs = new(() => new Run(this));

    protected override void OnActivate()
    {
        FalseObject();
        StartRun();
    }

    protected override void OnDeactivate() => FalseObject();

    /// <summary>Hides every entry's object and starts a new run from the first entry; a run under way goes on beside it.</summary>
    public void PlayEffect()
    {
        FalseObject();
        StartRun();
    }

    private void StartRun()
    {
        var free = runs.Take();
        StartRoutine(free.Begin(effectContent), ref free.Handle);
    }

    private void FalseObject()
    {
        foreach (var entry in effectContent)
            entry?.animatedObj?.SceneObject.SetActive(false);
    }

    private void StartEffect(CanvasAnimation _animatedObj, EffectObject _effectObject) =>
        EffectPlays.Play(_animatedObj, _effectObject);

    /// <summary>
    /// One run through the entries as they stood when it began: each entry's object is shown
    /// and its effect played; an entry that asks to wait holds the run while its object moves.
    /// </summary>
    private sealed class Run(FullEffect owner) : SequenceRun<EffectContent>
    {
        protected override CanvasAnimation? Show(EffectContent entry)
        {
            if (entry.animatedObj is not { } obj)
                return null;
            obj.SceneObject.SetActive(true);
            owner.StartEffect(obj, entry.effectObj);
            return entry.waitAnimation && obj.isPlaying() ? obj : null;
        }
    }
}
