using System.Collections;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Effects;

/// <summary>
/// Shows its objects one after another each time its own object is shown, waiting while
/// each shown object moves; the motion itself is the shown object's entry effect.
/// </summary>
public sealed class EffectManager : Component
{
    public CanvasAnimation[] objectArray = [];

    protected override void OnActivate()
    {
        FalseObject();
        StartRoutine(PlayAnimation());
    }

    protected override void OnDeactivate() => FalseObject();

    private void FalseObject()
    {
        foreach (var ca in objectArray)
            ca?.SceneObject.SetActive(false);
    }

    private IEnumerator PlayAnimation()
    {
        foreach (var ca in objectArray)
        {
            if (ca == null)
                continue;
            ca.SceneObject.SetActive(true);
            while (ca.isPlaying())
                yield return null;
        }
    }
}
