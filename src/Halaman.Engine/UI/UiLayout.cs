using System.Numerics;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.UI;

/// <summary>An object's placed rectangle: its size in UI units and the transform from its local space to canvas space.</summary>
public readonly record struct UiPlacement(Vector2 Size, Vector2 Pivot, Matrix3x2 ToCanvas, float Alpha)
{
    /// <summary>The rectangle in local space: from -pivot × size to (1 − pivot) × size.</summary>
    public Vector2 LocalMin => -Pivot * Size;

    public Vector2 LocalMax => (Vector2.One - Pivot) * Size;

    /// <summary>Corners in canvas units: bottom left, bottom right, top right, top left.</summary>
    public (Vector2 BL, Vector2 BR, Vector2 TR, Vector2 TL) CanvasCorners()
    {
        Vector2 min = LocalMin, max = LocalMax;
        return (Vector2.Transform(min, ToCanvas), Vector2.Transform(new Vector2(max.X, min.Y), ToCanvas),
            Vector2.Transform(max, ToCanvas), Vector2.Transform(new Vector2(min.X, max.Y), ToCanvas));
    }

    /// <summary>The screen quad: the corners in phone pixels (y down), in the order of <see cref="CanvasCorners"/>.</summary>
    public (Vector2 BL, Vector2 BR, Vector2 TR, Vector2 TL) PixelCorners(Canvas canvas)
    {
        var (bl, br, tr, tl) = CanvasCorners();
        return (canvas.ToPixels(bl), canvas.ToPixels(br), canvas.ToPixels(tr), canvas.ToPixels(tl));
    }

    /// <summary>Whether a canvas point lies inside the placed rectangle (rotation and scale included).</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(ToCanvas, out var inverse))
            return false;
        var local = Vector2.Transform(canvasPoint, inverse);
        Vector2 min = LocalMin, max = LocalMax;
        return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y;
    }
}

/// <summary>
/// Layout math shared by drawing and hit-testing. A child's pivot sits at its anchor point
/// in the parent's rectangle plus its anchored position; the object then turns by its z
/// rotation (x and y tilts foreshorten it) and scales by its local scale about the pivot.
/// </summary>
public static class UiLayout
{
    /// <summary>The placement of the canvas itself: its rectangle spans the canvas, origin bottom left.</summary>
    public static UiPlacement Root(Canvas canvas) => new(canvas.Size, Vector2.Zero, Matrix3x2.Identity, 1f);

    /// <summary>Places a child inside its parent's placement.</summary>
    public static UiPlacement Child(in UiPlacement parent, SceneObject obj)
    {
        var rect = obj.Rect;
        Vector2 size = rect.ResolvedSize(parent.Size);
        Vector2 anchorRef = parent.LocalMin + Vector2.Lerp(rect.AnchorMin, rect.AnchorMax, rect.Pivot) * parent.Size;
        Vector2 pivotPos = anchorRef + rect.AnchoredPosition;
        Vector3 rot = rect.LocalRotation * (MathF.PI / 180f);
        float sx = rect.LocalScale.X * MathF.Cos(rot.Y);
        float sy = rect.LocalScale.Y * MathF.Cos(rot.X);
        var local = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(rot.Z) * Matrix3x2.CreateTranslation(pivotPos);
        float alpha = parent.Alpha * (obj.Group?.Alpha ?? 1f);
        return new UiPlacement(size, rect.Pivot, local * parent.ToCanvas, alpha);
    }

    /// <summary>The placement of any object, walking up from the canvas.</summary>
    public static UiPlacement Of(SceneObject obj, Canvas canvas)
    {
        var parent = obj.Parent == null ? Root(canvas) : Of(obj.Parent, canvas);
        return Child(parent, obj);
    }

    /// <summary>The centre of an object's rectangle in screen pixels, where a test or script taps it.</summary>
    public static Vector2 CenterPixels(SceneObject obj, Canvas canvas)
    {
        var p = Of(obj, canvas);
        var centreLocal = (p.LocalMin + p.LocalMax) / 2f;
        return canvas.ToPixels(Vector2.Transform(centreLocal, p.ToCanvas));
    }
}
