using Halaman.Engine;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Effects;

/// <summary>
/// Lets a page that is turned away leave by fading instead of vanishing: on the object that
/// holds the pages, it looks at the end of every frame which of them are shown, and when one
/// was hidden it shows what was drawn of it through the <see cref="afterimage"/> object,
/// which fades it out with its own <see cref="Animation.FadeAnimation"/> (through the facade)
/// while the next page comes in; once the fade reaches nothing the afterimage hides. The
/// pages and their components are untouched: they are hidden and shown as before.
/// </summary>
/// <remarks>
/// A reading page hides its entries as it is hidden itself, so what was drawn of it is the
/// entry it showed on the last frame; a page whose objects stay shown is drawn whole. The
/// look runs where the frame's advancing steps run, after every step that may turn a page,
/// so the afterimage stands on the very frame the page went.
/// </remarks>
public sealed class PageTransition : Component, IAdvancing
{
    /// <summary>The object that shows a turned-away page while it fades: an <see cref="Afterimage"/> with a facade and its motions; the fade's speed sets how long it takes.</summary>
    public SceneObject? afterimage;

    private Afterimage? image;
    private CanvasAnimation? facade;
    private bool[] shown = [];
    private SceneObject?[] lastDrawn = [];

    protected override void OnCreate()
    {
        image = afterimage?.GetComponent<Afterimage>();
        facade = afterimage?.GetComponent<CanvasAnimation>();
        int n = SceneObject.Children.Count;
        shown = new bool[n];
        lastDrawn = new SceneObject?[n];
    }

    void IAdvancing.Advance(float deltaTime)
    {
        if (afterimage == null || image == null)
            return;
        if (afterimage.ActiveSelf && (afterimage.Group?.Alpha ?? 1f) <= 0f)
        {
            afterimage.SetActive(false);
            image.Source = null;
        }
        var pages = SceneObject.Children;
        for (int i = 0; i < pages.Count && i < shown.Length; i++)
        {
            var page = pages[i];
            if (page == afterimage)
                continue;
            if (page.ActiveSelf)
            {
                shown[i] = true;
                lastDrawn[i] = ShownEntry(page);
                continue;
            }
            if (!shown[i])
                continue;
            shown[i] = false;
            var drawn = ShownEntry(page) != null ? page : lastDrawn[i];
            lastDrawn[i] = null;
            if (drawn != null)
                Leave(drawn);
        }
    }

    // The last shown child of a page, or none when all are hidden.
    private static SceneObject? ShownEntry(SceneObject page)
    {
        var children = page.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (children[i].ActiveSelf)
                return children[i];
        }
        return null;
    }

    private void Leave(SceneObject what)
    {
        // Shown afresh, so a fade still running from the page before ends with its routines.
        afterimage!.SetActive(false);
        image!.Source = what;
        afterimage.SetActive(true);
        afterimage.EnsureGroup().Alpha = 1f;
        facade?.autoFade();
    }
}
