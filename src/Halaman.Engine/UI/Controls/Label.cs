using Halaman.Engine.Scenes;

namespace Halaman.Engine.UI.Controls;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>A text label, with rich-text tags when <see cref="RichText"/> is on.</summary>
public sealed class Label : Component
{
    private string text = "";

    /// <summary>The text as written, tags included.</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text)
                return;
            text = value;
            Version++;
        }
    }

    /// <summary>Raised by every change of <see cref="Text"/>, so the renderer re-encodes only then.</summary>
    public int Version { get; private set; }

    /// <summary>Font size in UI units.</summary>
    public float FontSize { get; set; } = 48f;

    public Color4 Color { get; set; } = Color4.Black;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    public bool RichText { get; set; } = true;

    public bool Bold { get; set; }
}
