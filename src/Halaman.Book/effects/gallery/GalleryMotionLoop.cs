using System.Collections;
using Halaman.Engine.Routines;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Effects.Gallery;

/// <summary>
/// Plays one or two effects on a gallery object over and over while its cell is shown, so
/// a book maker can watch each motion without pressing anything. A motion that ends hidden
/// (a slide or bounce out) is shown again before the next round.
/// </summary>
public sealed class GalleryMotionLoop : Component
{
    public CanvasAnimation? target;
    public EffectObject firstEffect = EffectObject.NONE;
    public EffectObject secondEffect = EffectObject.NONE;
    public float pauseSeconds = 1f;
    /// <summary>Starts the facade's opacity pulse at every showing (it has no entry in <see cref="EffectObject"/>).</summary>
    public bool startFade;

    protected override void OnActivate() => StartRoutine(Loop());

    private IEnumerator Loop()
    {
        // The target is a child: its own creation and activation come after this step.
        yield return null;
        if (target == null)
            yield break;
        if (startFade)
            target.autoFade();
        if (firstEffect == EffectObject.NONE && secondEffect == EffectObject.NONE)
            yield break;
        while (true)
        {
            for (int round = 0; round < 2; round++)
            {
                var effect = round == 0 ? firstEffect : secondEffect;
                if (effect == EffectObject.NONE)
                    continue;
                if (!target.SceneObject.ActiveSelf)
                {
                    target.SceneObject.SetActive(true);
                    // An entering motion sets its own start and full opacity; before any other,
                    // let the facade's return to full opacity show the object at rest first.
                    if (!Enters(effect))
                        yield return Wait.Seconds(pauseSeconds + 1f);
                }
                EffectPlays.Play(target, effect);
                while (target.isPlaying())
                    yield return null;
                yield return Wait.Seconds(pauseSeconds);
            }
        }
    }

    private static bool Enters(EffectObject effect) =>
        effect is >= EffectObject.SLIDEIN_UP and <= EffectObject.SLIDEIN_LEFT
            or >= EffectObject.BOUNCEIN_GROW_BOUNCE and <= EffectObject.BOUNCEIN_NOTGROW_NOTBOUNCE;
}
