using System.Numerics;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Engine.UI;

/// <summary>An upright box in canvas units (origin bottom left, y up).</summary>
public readonly record struct UiBox(Vector2 Min, Vector2 Max)
{
    public bool IsEmpty => !(Max.X > Min.X && Max.Y > Min.Y);

    public Vector2 Size => Vector2.Max(Max - Min, Vector2.Zero);

    /// <summary>The upright box around a placed rectangle (a turned rectangle gives the box around it).</summary>
    public static UiBox Around(in UiPlacement p)
    {
        var (bl, br, tr, tl) = p.CanvasCorners();
        return new UiBox(Vector2.Min(Vector2.Min(bl, br), Vector2.Min(tr, tl)), Vector2.Max(Vector2.Max(bl, br), Vector2.Max(tr, tl)));
    }

    /// <summary>What two boxes share; empty when they do not meet.</summary>
    public UiBox Overlap(in UiBox other) => new(Vector2.Max(Min, other.Min), Vector2.Min(Max, other.Max));

    /// <summary>Whether this box lies within <paramref name="outer"/>, to <paramref name="slack"/> units.</summary>
    public bool Within(in UiBox outer, float slack = 0.01f) =>
        Min.X >= outer.Min.X - slack && Min.Y >= outer.Min.Y - slack && Max.X <= outer.Max.X + slack && Max.Y <= outer.Max.Y + slack;
}

/// <summary>What a walk of the UI tree draws to: each object's own components, and the clip they are drawn in.</summary>
public interface IUiDrawTarget
{
    /// <summary>The clipping box for what follows changed (a clipping rectangle was entered or left).</summary>
    void Clip(in UiBox clip);

    /// <summary>Draws the components of one object (not its children) at its placement, inside the current clip.</summary>
    void Draw(SceneObject obj, in UiPlacement placement, bool interactable);
}

/// <summary>Prepares what an object will draw, before it first shows (see <see cref="UiDrawWalk.Prepare"/>).</summary>
public interface IUiPrepareTarget
{
    /// <summary>One object, shown or not, at the placement it has while its parents are shown.</summary>
    void Prepare(SceneObject obj, in UiPlacement placement);
}

/// <summary>
/// The order and clipping of what the screen shows, shared by the window's renderer and by
/// headless checks of what is visible: parents before children, roots in order; an object
/// that is not active, or whose opacity has fallen to nothing, draws nothing of its own; a
/// clipping rectangle (<see cref="UiRect.ClipsChildren"/>) limits its subtree to the part of
/// the screen it shares with every clip around it; an <see cref="Afterimage"/> draws the
/// object it holds, hidden or not, where that object stands, at the afterimage's opacity.
/// </summary>
public static class UiDrawWalk
{
    /// <summary>Below this opacity an object draws nothing of its own.</summary>
    public const float VisibleAlpha = 0.001f;

    public static void Walk<T>(Scene scene, Canvas canvas, T target) where T : IUiDrawTarget
    {
        var root = UiLayout.Root(canvas);
        var screen = new UiBox(Vector2.Zero, canvas.Size);
        target.Clip(screen);
        // Index loops: the walk runs every frame and enumerating a read-only list would allocate.
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            Visit(roots[i], root, true, screen, canvas, target, afterimage: false);
    }

    /// <summary>
    /// Every object of the scene, hidden or see-through ones too, at the placement it has while
    /// its parents are shown: so a renderer can do a scene's one-off work (pictures to upload,
    /// texts to lay out) as the scene starts, not in the frame in which an object first appears.
    /// </summary>
    public static void Prepare<T>(Scene scene, Canvas canvas, T target) where T : IUiPrepareTarget
    {
        var root = UiLayout.Root(canvas);
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            PrepareSubtree(roots[i], root, target);
    }

    private static void PrepareSubtree<T>(SceneObject o, in UiPlacement parent, T target) where T : IUiPrepareTarget
    {
        var placement = UiLayout.Child(parent, o);
        target.Prepare(o, placement);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            PrepareSubtree(children[i], placement, target);
    }

    private static void Visit<T>(SceneObject o, in UiPlacement parent, bool interactable, in UiBox clip, Canvas canvas, T target, bool afterimage)
        where T : IUiDrawTarget
    {
        if (!o.ActiveSelf)
            return;
        Subtree(o, UiLayout.Child(parent, o), interactable, clip, canvas, target, afterimage);
    }

    private static void Subtree<T>(SceneObject o, in UiPlacement placement, bool interactable, in UiBox clip, Canvas canvas, T target, bool afterimage)
        where T : IUiDrawTarget
    {
        bool canTake = interactable && (o.Group?.Interactable ?? true);
        if (placement.Alpha > VisibleAlpha)
        {
            target.Draw(o, placement, canTake);
            // An afterimage inside an afterimage is not followed: one that held its own ancestor would never end.
            if (!afterimage && o.GetComponent<Afterimage>() is { Enabled: true, Source: { } source } && source != o)
            {
                var at = UiLayout.Of(source, canvas);
                Subtree(source, at with { Alpha = at.Alpha * placement.Alpha }, false, clip, canvas, target, afterimage: true);
            }
        }
        var children = o.Children;
        if (!o.Rect.ClipsChildren)
        {
            for (int i = 0; i < children.Count; i++)
                Visit(children[i], placement, canTake, clip, canvas, target, afterimage);
            return;
        }
        var inner = clip.Overlap(UiBox.Around(placement));
        if (inner.IsEmpty)
            return;
        target.Clip(inner);
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], placement, canTake, inner, canvas, target, afterimage);
        target.Clip(clip);
    }
}
