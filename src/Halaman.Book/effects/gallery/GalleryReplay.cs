using Halaman.Engine.Scenes;

namespace Halaman.Book.Effects.Gallery;

/// <summary>
/// Replays whatever runs when <see cref="target"/> is shown (a sequencer, for one) by hiding
/// and showing it: on a button's click, and every <see cref="repeatSeconds"/> when above 0.
/// </summary>
public sealed partial class GalleryReplay : Component
{
    public SceneObject? target;
    public float repeatSeconds;

    protected override void OnActivate()
    {
        CancelScheduled(nameof(Repeat));
        if (repeatSeconds > 0f)
            Schedule(nameof(Repeat), repeatSeconds);
    }

    protected override void OnDeactivate() => CancelScheduled(nameof(Repeat));

    /// <summary>Hides and shows the target at once.</summary>
    public void Replay()
    {
        if (target == null)
            return;
        target.SetActive(false);
        target.SetActive(true);
    }

    private void Repeat()
    {
        Replay();
        if (repeatSeconds > 0f && IsActiveAndEnabled)
            Schedule(nameof(Repeat), repeatSeconds);
    }
}
