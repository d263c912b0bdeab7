using Halaman.Engine.Input;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Flow;

/// <summary>Quits the app on the first frame the back key is seen held, in whatever scene carries it.</summary>
public sealed class QuitApp : Component
{
    protected override void OnFrame()
    {
        if (Input.IsHeld(Key.Escape))
            App.Quit();
    }
}
