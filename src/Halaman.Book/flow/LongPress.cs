using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Flow;

/// <summary>
/// Loads <see cref="sceneToLoad"/> once the pointer has been held down on this object for
/// <see cref="seconds"/> without leaving it: the title's corner opens the maker's screen this
/// way, out of a child's reach by chance but plain for a parent who knows. The press must
/// begin on the object; letting go or sliding off before the time is up starts it afresh.
/// Time is counted in frame time, so a run repeats to the frame.
/// </summary>
public sealed class LongPress : Component
{
    public string sceneToLoad = "";

    /// <summary>How long the press is held, in seconds.</summary>
    [SceneRange(0.1, 10, "s")]
    public float seconds = 1f;

    [RuntimeState]
    public float held = -1f;

    // The object takes part in the hit test, so what lies over it keeps its press to itself.
    public override bool IsTappable => true;

    protected override void OnActivate() => held = -1f;

    protected override void OnFrame()
    {
        if (!Input.PointerHeld)
        {
            held = -1f;
            return;
        }
        bool over = Runtime.Ui.HitTest(Scene, Input.PointerPosition) == SceneObject;
        if (Input.PointerPressed)
            held = over ? Time.DeltaTime : -1f;
        else if (held >= 0f && over)
            held += Time.DeltaTime;
        else
            held = -1f;
        // 1 µs of slack for float sums of frame times, as a timed wait has.
        if (held >= 0f && held + 1e-6f >= seconds && sceneToLoad.Length > 0)
        {
            held = -1f;
            LoadScene(sceneToLoad);
        }
    }
}
