namespace Halaman.Book.Animation;

/// <summary>
/// What an object's motion facade tells the motions below it: whether a slide, bounce or move
/// is under way. A swing holds still while one is. The facade lives above this folder and
/// implements this, so the motions never depend on it.
/// </summary>
public interface IMotionFacade
{
    bool isPlaying();
}
