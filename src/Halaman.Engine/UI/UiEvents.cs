using System.Numerics;
using Halaman.Engine.Input;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Controls;

namespace Halaman.Engine.UI;

/// <summary>
/// Turns the frame's pointer and keys into taps and control events. A tap is the pointer
/// pressed and released over the same object, the topmost one that takes taps; it goes to
/// that object's tap steps on the release frame. The focused input field takes typing.
/// </summary>
public sealed class UiEvents
{
    private readonly Runtime runtime;
    private SceneObject? pressedTarget;

    internal UiEvents(Runtime runtime) => this.runtime = runtime;

    /// <summary>The input field that has the keyboard, if any.</summary>
    public InputField? Focused { get; private set; }

    internal void Reset()
    {
        pressedTarget = null;
        Focused = null;
    }

    /// <summary>Gives the keyboard to a field (or to none); the field losing it finishes its edit.</summary>
    public void Focus(InputField? field)
    {
        if (Focused == field)
            return;
        var old = Focused;
        Focused = field;
        old?.FinishEdit();
        field?.BeginEdit();
    }

    internal void Dispatch(Scene scene)
    {
        var input = runtime.Input;
        if (Focused != null && !Focused.IsActiveAndEnabled)
            Focus(null);

        if (input.PointerPressed)
        {
            pressedTarget = HitTest(scene, input.PointerPosition);
            var field = pressedTarget?.GetComponent<InputField>();
            Focus(field is { IsActiveAndEnabled: true, Interactable: true } ? field : null);
        }

        if (Focused != null)
            Focused.HandleKeys(input);

        if (input.PointerReleased)
        {
            var target = pressedTarget;
            pressedTarget = null;
            if (target != null && target.ActiveInHierarchy && HitTest(scene, input.PointerPosition) == target)
                DeliverTap(target);
        }
    }

    /// <summary>Calls the tap steps of an object's enabled components that take taps.</summary>
    public void DeliverTap(SceneObject target)
    {
        var list = target.Components;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled && c.IsTappable)
                runtime.Guard(c, "OnTap", static c => c.OnTap());
        }
    }

    /// <summary>The topmost object under a pixel that stops taps, if it takes them; else null.</summary>
    public SceneObject? HitTest(Scene scene, Vector2 pixel)
    {
        var canvas = runtime.Canvas;
        var point = canvas.ToCanvas(pixel);
        SceneObject? top = null;
        var root = UiLayout.Root(canvas);
        var roots = scene.roots;
        for (int i = 0; i < roots.Count; i++)
            Visit(roots[i], root, true, point, ref top);
        if (top == null)
            return null;
        var components = top.components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled && c.IsTappable)
                return top;
        }
        return null;
    }

    // A plain recursion with index loops: the renderer asks every frame (for the hovered
    // button), so the walk must not allocate.
    private static void Visit(SceneObject o, in UiPlacement parent, bool interactable, Vector2 point, ref SceneObject? top)
    {
        if (!o.ActiveSelf)
            return;
        var placement = UiLayout.Child(parent, o);
        bool canTake = interactable && (o.Group?.Interactable ?? true);
        if (canTake && placement.Contains(point))
        {
            var components = o.components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsActiveAndEnabled && c.BlocksTaps)
                {
                    top = o;
                    break;
                }
            }
        }
        // Outside a clipping rectangle nothing of its subtree can be under the point.
        if (o.Rect.ClipsChildren && !placement.Contains(point))
            return;
        var children = o.children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], placement, canTake, point, ref top);
    }
}
