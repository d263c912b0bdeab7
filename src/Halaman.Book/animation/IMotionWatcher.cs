namespace Halaman.Book.Animation;

/// <summary>
/// Told by a slide, bounce or move each time it starts or stops playing. The object's motion
/// facade lives above this folder and implements this, holding the object's swings while one
/// plays, so the motions never depend on it.
/// </summary>
public interface IMotionWatcher
{
    void PlayingChanged();
}
