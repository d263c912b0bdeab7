using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Flow;

/// <summary>Makes the button on its object load a scene by name, or quit the app for "Exit".</summary>
public sealed class GoToScene : Component
{
    /// <summary>The scene name that quits instead of loading (compared exactly, case-sensitively).</summary>
    public const string ExitName = "Exit";

    public string sceneToLoad = "";

    private Button? button;

    protected override void OnFirstFrame()
    {
        button = GetComponent<Button>();
        if (button != null)
            button.Clicked += loadScene;
    }

    /// <summary>The click handler: quits for "Exit", loads <see cref="sceneToLoad"/> otherwise.</summary>
    public void loadScene()
    {
        if (sceneToLoad == ExitName)
            App.Quit();
        else
            LoadScene(sceneToLoad);
    }
}
