using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>
/// What stopped working during the run (an output on a full disk, a value the store did not
/// save, a store another program holds), over the bottom of the phone's area until the user
/// closes it: the app goes on, and the user knows what was not kept.
/// </summary>
internal sealed class WarningBar
{
    private const float LineHeight = 30f;
    private const int MaxShown = 2;
    private readonly List<string> messages = new();
    private readonly string?[] fitted = new string?[MaxShown];
    private float fittedWidth = -1;

    public int Count => messages.Count;

    public void Add(string message)
    {
        // The same message again (a second value not saved) moves to the front instead of piling up.
        messages.Remove(message);
        messages.Add(message);
        Array.Clear(fitted);
    }

    public void Draw(PanelUi ui, WindowLayout layout)
    {
        if (messages.Count == 0)
            return;
        int shown = Math.Min(MaxShown, messages.Count);
        float width = layout.Panel.X - 2 * WindowLayout.Margin;
        var box = new Box(WindowLayout.Margin, layout.Help.Y - 8 - shown * LineHeight, width, shown * LineHeight);
        Raylib.DrawRectangleRounded(box.ToRectangle(), 0.2f, 6, new Color(92, 62, 18, 240));
        Raylib.DrawRectangleRoundedLinesEx(box.ToRectangle(), 0.2f, 6, 1f, Palette.Accent);
        if (width != fittedWidth)
        {
            Array.Clear(fitted);
            fittedWidth = width;
        }
        var close = new Box(box.Right - 30, box.Y + 3, 24, 24);
        for (int i = 0; i < shown; i++)
        {
            int index = messages.Count - 1 - i;
            fitted[i] ??= Fit(ui, messages[index], width - 48, 16);
            ui.Text(fitted[i]!, box.X + 10, box.Y + 6 + i * LineHeight, 16, Palette.Text);
        }
        if (ui.Button(close, "×", size: 16))
        {
            messages.RemoveAt(messages.Count - 1);
            Array.Clear(fitted);
        }
    }

    private static string Fit(PanelUi ui, string text, float width, float size)
    {
        if (ui.Measure(text, size) <= width)
            return text;
        int n = text.Length;
        while (n > 1 && ui.Measure(string.Concat(text.AsSpan(0, n), "…"), size) > width)
            n -= Math.Max(1, (n - 1) / 12);
        return string.Concat(text.AsSpan(0, n), "…");
    }
}
