using System.Collections;
using Halaman.Book.Animation;
using Halaman.Engine.Routines;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Effects.Gallery;

/// <summary>
/// Shows queued plays: the first object slides in, the second bounces in once the first is
/// at rest, the third slides in once the second is; then the round starts again.
/// </summary>
public sealed class GalleryQueuedChain : Component
{
    public CanvasAnimation? first;
    public CanvasAnimation? second;
    public CanvasAnimation? third;
    public float pauseSeconds = 1.5f;

    protected override void OnActivate() => StartRoutine(Loop());

    private IEnumerator Loop()
    {
        yield return null;
        if (first == null || second == null || third == null)
            yield break;
        while (true)
        {
            // Shown afresh, the waiting objects stay transparent until their turn.
            Reshow(second);
            Reshow(third);
            first.slideIn(Posisi.KIRI);
            second.bounceIn(true, true, first);
            third.slideIn(Posisi.KANAN, second);
            while (third.isQueueing() || third.isPlaying())
                yield return null;
            yield return Wait.Seconds(pauseSeconds);
        }
    }

    private static void Reshow(CanvasAnimation ca)
    {
        ca.SceneObject.SetActive(false);
        ca.SceneObject.SetActive(true);
    }
}
