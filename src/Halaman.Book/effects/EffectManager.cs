using Halaman.Book.Core;
using Halaman.Engine.Routines;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Effects;

/// <summary>
/// Shows its objects one after another each time its own object is shown, waiting while
/// each shown object moves; the motion itself is the shown object's entry effect.
/// </summary>
public sealed class EffectManager : Component
{
    public CanvasAnimation[] objectArray = [];
    private readonly RunPool<Run> runs = new(static () => new Run());

    protected override void OnActivate()
    {
        FalseObject();
        var free = runs.Take();
        StartRoutine(free.Begin(objectArray), ref free.Handle);
    }

    protected override void OnDeactivate() => FalseObject();

    private void FalseObject()
    {
        foreach (var ca in objectArray)
            ca?.SceneObject.SetActive(false);
    }

    /// <summary>One run through the objects as they stood when it began: each is shown, then waited for while it moves.</summary>
    private sealed class Run : SequenceRun<CanvasAnimation>
    {
        protected override CanvasAnimation? Show(CanvasAnimation ca)
        {
            ca.SceneObject.SetActive(true);
            return ca.isPlaying() ? ca : null;
        }
    }
}
