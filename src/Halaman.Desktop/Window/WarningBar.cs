using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>
/// What stopped working during the run (an output on a full disk, a value the store did not
/// save, a store another program holds), over the bottom of the phone's area until the user
/// closes it: the app goes on, and the user knows what was not kept.
/// </summary>
internal sealed class WarningBar
{
    private const float TextSize = 16f;
    private const float LineHeight = 21f;
    private const int MaxShown = 2;
    private const int MaxLines = 2;
    private readonly List<string> messages = new();
    private readonly List<string> lines = new();
    private float wrappedWidth = -1;

    public int Count => messages.Count;

    public void Add(string message)
    {
        // The same message again (a second value not saved) moves to the front instead of piling up.
        messages.Remove(message);
        messages.Add(message);
        wrappedWidth = -1;
    }

    /// <summary>Takes a message away (what it said is no longer so).</summary>
    public void Remove(string message)
    {
        if (messages.Remove(message))
            wrappedWidth = -1;
    }

    public void Draw(PanelUi ui, WindowLayout layout)
    {
        if (messages.Count == 0)
            return;
        float width = layout.Panel.X - 2 * WindowLayout.Margin;
        if (width != wrappedWidth)
            Wrap(ui, width - 56);
        float height = lines.Count * LineHeight + 14;
        var box = new Box(WindowLayout.Margin, layout.Help.Y - 8 - height, width, height);
        Raylib.DrawRectangleRounded(box.ToRectangle(), 0.15f, 6, new Color(92, 62, 18, 240));
        Raylib.DrawRectangleRoundedLinesEx(box.ToRectangle(), 0.15f, 6, 1f, Palette.Accent);
        for (int i = 0; i < lines.Count; i++)
            ui.Text(lines[i], box.X + 12, box.Y + 7 + i * LineHeight, TextSize, Palette.Text);
        if (ui.Button(new Box(box.Right - 34, box.Y + 6, 26, 26), "×", size: 16))
        {
            messages.RemoveAt(messages.Count - 1);
            wrappedWidth = -1;
        }
    }

    // The newest messages, each in up to two lines broken between words; the rest of a longer one is cut with "…".
    private void Wrap(PanelUi ui, float width)
    {
        wrappedWidth = width + 56;
        lines.Clear();
        for (int m = messages.Count - 1; m >= 0 && m >= messages.Count - MaxShown; m--)
        {
            var words = messages[m].Split(' ');
            int used = 0;
            for (int line = 0; line < MaxLines && used < words.Length; line++)
            {
                string text = words[used++];
                while (used < words.Length && ui.Measure(text + " " + words[used], TextSize) <= width)
                    text += " " + words[used++];
                if (line == MaxLines - 1 && used < words.Length)
                {
                    while (text.Length > 1 && ui.Measure(text + " …", TextSize) > width)
                        text = text[..^1];
                    text += " …";
                }
                lines.Add(text);
            }
        }
    }
}
