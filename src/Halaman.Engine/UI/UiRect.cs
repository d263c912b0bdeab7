using System.Numerics;

namespace Halaman.Engine.UI;

/// <summary>
/// The UI rectangle of a scene object, in UI units of the canvas (y up). Anchors are
/// fractions of the parent's rectangle; the pivot is a fraction of this rectangle; the
/// anchored position is the pivot's offset from the anchor point. When the two anchors
/// coincide, <see cref="Size"/> is the rectangle's size; when they differ it is added to
/// the stretch between them.
/// </summary>
public sealed class UiRect
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Local scale; only x and y affect drawing, z is kept as written.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Local rotation as Euler angles in degrees; z turns in the screen plane, x and y tilt it.</summary>
    public Vector3 LocalRotation { get; set; }

    /// <summary>
    /// A clipping rectangle: the object's children (and theirs) are drawn and take taps only
    /// inside this object's rectangle, so a motion coming in from the edge of the screen is seen
    /// only within it. Clipping rectangles inside one another clip to what they share.
    /// </summary>
    public bool ClipsChildren { get; set; }

    /// <summary>The rectangle's size in UI units for a parent of the given size.</summary>
    public Vector2 ResolvedSize(Vector2 parentSize) => (AnchorMax - AnchorMin) * parentSize + Size;
}

/// <summary>A UI group: an opacity that multiplies down the tree, and whether its subtree takes taps.</summary>
public sealed class UiGroup
{
    private float alpha = 1f;

    /// <summary>Opacity, kept within 0..1 whatever is written.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, nothing in the subtree receives taps.</summary>
    public bool Interactable { get; set; } = true;
}
