using Halaman.Engine.Input;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Flow;

/// <summary>
/// The phone's back key outside the title: loads <see cref="sceneToLoad"/> (the title) when the
/// key is let go. On the release, not the press, so the key is no longer held when the title
/// opens and its <see cref="QuitApp"/> does not end the app at once.
/// </summary>
public sealed class BackKey : Component
{
    public string sceneToLoad = "MainMenu";

    protected override void OnFrame()
    {
        if (Input.WasReleased(Key.Escape))
            LoadScene(sceneToLoad);
    }
}
