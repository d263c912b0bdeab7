using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Effects.Gallery;

/// <summary>Shows one page of the gallery at a time, with its title, and turns pages on the arrow buttons.</summary>
public sealed class GalleryPager : Component
{
    public SceneObject?[] pages = [];
    public string[] titles = [];
    public Label? pageTitle;
    /// <summary>The page shown when the scene opens, from 0.</summary>
    public int startPage;
    private int current;

    protected override void OnCreate() => Show(startPage);

    public void NextPage() => Show(current + 1);

    public void PreviousPage() => Show(current - 1);

    private void Show(int page)
    {
        if (pages.Length == 0)
            return;
        current = ((page % pages.Length) + pages.Length) % pages.Length;
        // Hide the old page first, so the new one's motions start on a quiet screen.
        for (int i = 0; i < pages.Length; i++)
        {
            if (i != current)
                pages[i]?.SetActive(false);
        }
        pages[current]?.SetActive(true);
        if (pageTitle != null)
        {
            string title = current < titles.Length ? titles[current] : "";
            pageTitle.Text = $"{title}  ({current + 1}/{pages.Length})";
        }
    }
}
