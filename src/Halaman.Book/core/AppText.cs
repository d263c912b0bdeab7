using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Core;

/// <summary>
/// Puts the text of <see cref="key"/> from the app's string table, in the reader's language,
/// into the label on this object when the scene starts, hidden objects included. The label's
/// own text in the scene file is the default table's, so a scene reads the same without it.
/// </summary>
public sealed class AppText : Component
{
    /// <summary>The key of the text in <see cref="AppStrings"/>.</summary>
    public string key = "";

    protected override void OnSceneStart()
    {
        if (!AppStrings.Has(key))
        {
            // The label keeps the text the scene file gives it.
            Log.Warning($"{SceneObject.Name}: \"{key}\" is not a key of the app's texts.");
            return;
        }
        if (GetComponent<Label>() is { } label)
            label.Text = AppStrings.Get(App.Language, key);
    }
}
