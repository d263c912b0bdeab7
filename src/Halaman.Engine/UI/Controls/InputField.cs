using System.Numerics;
using Halaman.Engine.Input;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI.Text;

namespace Halaman.Engine.UI.Controls;

/// <summary>What an input field accepts.</summary>
public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
}

/// <summary>
/// A one-line text field. A tap gives it the keyboard; typing and Backspace edit at the
/// caret; Enter, or the focus moving elsewhere, finishes the edit and raises
/// <see cref="EditFinished"/> with the text.
/// </summary>
public sealed class InputField : Component
{
    private string text = "";

    public string Text
    {
        get => text;
        set
        {
            text = value ?? "";
            Caret = Math.Min(Caret, text.Length);
        }
    }

    /// <summary>Caret position, in characters from the start.</summary>
    public int Caret { get; set; }

    public string Placeholder { get; set; } = "";

    public InputContentType ContentType { get; set; }

    public bool Interactable { get; set; } = true;

    [SceneRange(1, 500, "UI units")]
    public float FontSize { get; set; } = 48f;

    public Color4 Color { get; set; } = Color4.Black;

    /// <summary>True while the field has the keyboard.</summary>
    public bool IsEditing { get; private set; }

    /// <summary>Raised with the text when an edit finishes.</summary>
    public event Action<string>? EditFinished;

    public override bool IsTappable => true;

    private protected override void DropHandlers() => EditFinished = null;

    private (string Text, string Placeholder, Color4 Color, float Size, Vector2 Box, TextMeasure? Measure) layoutKey;
    private TextLayout? layout;
    private readonly TextRun[] run = new TextRun[1];

    /// <summary>
    /// The text (or, while empty, the placeholder in a fainter colour) laid out on one line in a
    /// box of UI units with the renderer's measure; kept until the text, style or box changes.
    /// </summary>
    public TextLayout Layout(Vector2 box, TextMeasure measure)
    {
        var key = (text, Placeholder, Color, FontSize, box, (TextMeasure?)measure);
        if (layout == null || key != layoutKey)
        {
            bool empty = text.Length == 0;
            var color = empty ? Color.WithAlpha(Color.A * 0.45f) : Color;
            run[0] = new TextRun(empty ? Placeholder : text, color, FontSize, false, empty);
            layout = TextLayout.Build(run, box, TextAlign.Left, false, measure, FontSize);
            layoutKey = key;
        }
        return layout;
    }

    internal void BeginEdit()
    {
        IsEditing = true;
        Caret = text.Length;
    }

    internal void FinishEdit()
    {
        if (!IsEditing)
            return;
        IsEditing = false;
        EditFinished?.Invoke(text);
    }

    /// <summary>Sets the text and finishes the edit, as a user typing it and pressing Enter would.</summary>
    public void Submit(string value)
    {
        Text = value;
        IsEditing = true;
        FinishEdit();
    }

    internal void HandleKeys(InputState input)
    {
        foreach (char ch in input.TypedText)
        {
            if (Accepts(ch))
            {
                text = text.Insert(Caret, ch.ToString());
                Caret++;
            }
        }
        if (input.WasPressed(Key.Backspace) && Caret > 0)
        {
            text = text.Remove(Caret - 1, 1);
            Caret--;
        }
        if (input.WasPressed(Key.Delete) && Caret < text.Length)
            text = text.Remove(Caret, 1);
        if (input.WasPressed(Key.Left))
            Caret = Math.Max(0, Caret - 1);
        if (input.WasPressed(Key.Right))
            Caret = Math.Min(text.Length, Caret + 1);
        if (input.WasPressed(Key.Home))
            Caret = 0;
        if (input.WasPressed(Key.End))
            Caret = text.Length;
        if (input.WasPressed(Key.Enter))
            Runtime.Ui.Focus(null);
    }

    private bool Accepts(char ch) => Accepts(ch, Caret, text);

    /// <summary>Whether typing <paramref name="value"/> into an empty field keeps every character (a script's stand-in for a user typing).</summary>
    public bool CanType(string value)
    {
        for (int i = 0; i < value.Length; i++)
        {
            if (!Accepts(value[i], i, value[..i]))
                return false;
        }
        return true;
    }

    private bool Accepts(char ch, int caret, string current) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && caret == 0 && !current.Contains('-')),
        InputContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && caret == 0 && !current.Contains('-')) ||
                                          (ch == '.' && !current.Contains('.')),
        _ => !char.IsControl(ch),
    };
}
