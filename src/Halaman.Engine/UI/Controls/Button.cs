using Halaman.Engine.Scenes;

namespace Halaman.Engine.UI.Controls;

/// <summary>A button: a tap on it raises <see cref="Clicked"/> while it is interactable.</summary>
public sealed class Button : Component
{
    /// <summary>A disabled button shows its disabled look and ignores taps.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Colour of the button face, multiplied by the state's look when drawn.</summary>
    public Color4 Color { get; set; } = new(0.95f, 0.55f, 0.2f);

    /// <summary>Multiplies the face colour while the button is not interactable.</summary>
    public Color4 DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>The face colour to draw now: dimmed while disabled.</summary>
    public Color4 FaceColor => Interactable ? Color : Color.Multiply(DisabledTint);

    /// <summary>Click handlers, called in the order they were added.</summary>
    public event Action? Clicked;

    public override bool IsTappable => true;

    private protected override void DropHandlers() => Clicked = null;

    protected internal override void OnTap()
    {
        if (Interactable)
            Click();
    }

    /// <summary>Raises the click as a tap would.</summary>
    public void Click() => Clicked?.Invoke();
}
