using System.Collections;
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

    protected override void OnActivate()
    {
        FalseObject();
        StartRoutine(PlayAnimation());
    }

    protected override void OnDeactivate() => FalseObject();

    /// <summary>Hides every entry's object and starts a new run from the first entry; a run under way goes on beside it.</summary>
    public void PlayEffect()
    {
        FalseObject();
        StartRoutine(PlayAnimation());
    }

    private void FalseObject()
    {
        foreach (var entry in effectContent)
            entry?.animatedObj?.SceneObject.SetActive(false);
    }

    private void StartEffect(CanvasAnimation _animatedObj, EffectObject _effectObject) =>
        EffectPlays.Play(_animatedObj, _effectObject);

    private IEnumerator PlayAnimation()
    {
        foreach (var entry in effectContent)
        {
            if (entry?.animatedObj is not { } obj)
                continue;
            obj.SceneObject.SetActive(true);
            StartEffect(obj, entry.effectObj);
            if (entry.waitAnimation)
            {
                while (obj.isPlaying())
                    yield return null;
            }
        }
    }
}
