using System.Numerics;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Text;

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
    [SceneRange(1, 500, "UI units")]
    public float FontSize { get; set; } = 48f;

    public Color4 Color { get; set; } = Color4.Black;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    public bool RichText { get; set; } = true;

    /// <summary>
    /// The colour the text sits on, when the scene names it: colours the rich text names are
    /// then made light or dark enough to read against it (4.5:1) with their hue kept. Clear
    /// (the default) leaves them as written.
    /// </summary>
    public Color4 ReadableOn { get; set; } = Color4.Clear;

    public bool Bold { get; set; }

    /// <summary>Draw the whole text slanted.</summary>
    public bool Italic { get; set; }

    private (int Version, Color4 Color, float Size, bool Bold, bool Italic, bool Rich, Color4 On) runsKey = (-1, default, 0, false, false, false, default);
    private List<TextRun> runs = new();
    private (int Version, Color4 Color, float Size, bool Bold, bool Italic, bool Rich, Color4 On, Vector2 Box, TextAlign Align, bool Wrap, TextMeasure? Measure) layoutKey;
    private TextLayout? layout;

    /// <summary>The text split into styled runs (tags applied when <see cref="RichText"/> is on); made again only after a change.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            var key = (Version, Color, FontSize, Bold, Italic, RichText, ReadableOn);
            if (key != runsKey)
            {
                runs = global::Halaman.Engine.UI.Text.RichText.Parse(text, Color, FontSize, Bold, Italic, RichText, ReadableOn);
                runsKey = key;
            }
            return runs;
        }
    }

    /// <summary>The lines the text was last laid out in, or null before the first layout: where a touch finds a word.</summary>
    public TextLayout? LastLayout => layout;

    /// <summary>The box, in UI units, of <see cref="LastLayout"/>.</summary>
    public Vector2 LastLayoutBox => layoutKey.Box;

    /// <summary>The measure <see cref="LastLayout"/> was made with.</summary>
    public TextMeasure? LastMeasure => layoutKey.Measure;

    /// <summary>Texts a label keeps the layouts of, past which it starts again.</summary>
    public const int KeptLayouts = 256;

    // A label whose text changes (a live figure) comes back to texts it showed before: their
    // layouts are kept, by text and box, while the style stays, so once each has been seen a
    // change lays nothing out. Made only when the text first changes after a layout.
    private Dictionary<(string Text, Vector2 Box), TextLayout>? kept;
    private (Color4 Color, float Size, bool Bold, bool Italic, bool Rich, Color4 On, TextAlign Align, bool Wrap, TextMeasure? Measure) keptStyle;

    /// <summary>The text broken into lines for a box of UI units, with the renderer's measure; kept until the text, style or box changes.</summary>
    public TextLayout Layout(Vector2 box, TextMeasure measure)
    {
        var key = (Version, Color, FontSize, Bold, Italic, RichText, ReadableOn, box, Alignment, Wrap, (TextMeasure?)measure);
        if (layout != null && key == layoutKey)
            return layout;
        var style = (Color, FontSize, Bold, Italic, RichText, ReadableOn, Alignment, Wrap, (TextMeasure?)measure);
        if (layout != null && kept == null && key.Version != layoutKey.Version)
            kept = new();
        if (kept != null)
        {
            if (style != keptStyle || kept.Count >= KeptLayouts)
            {
                kept.Clear();
                keptStyle = style;
            }
            if (!kept.TryGetValue((text, box), out var known))
            {
                known = TextLayout.Build(Runs, box, Alignment, Wrap, measure, FontSize);
                kept[(text, box)] = known;
            }
            layout = known;
        }
        else
        {
            layout = TextLayout.Build(Runs, box, Alignment, Wrap, measure, FontSize);
        }
        layoutKey = key;
        return layout;
    }
}
