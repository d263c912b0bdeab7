using Halaman.Engine.Diagnostics;
using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>F12: the last lines of the debug log over the window, with the frame time and the frame rate.</summary>
internal sealed class LogOverlay
{
    private readonly FrameFigures figures = new();
    private readonly string[] shown = new string[256];
    private readonly long[] shownSerial = new long[256];
    private readonly int[] shownCount = new int[256];

    public bool Visible { get; set; }

    /// <summary>One frame's period (start to start) and the part of it spent working, not waiting.</summary>
    public void AddFrameTime(double seconds, double workSeconds) => figures.Add(seconds, workSeconds);

    public void Draw(PanelUi ui, WindowLayout layout, DebugLog log, string font, bool soundReady, string? scene)
    {
        if (!Visible)
            return;
        var box = new Box(WindowLayout.Margin, WindowLayout.Margin, layout.WindowWidth - 2 * WindowLayout.Margin, layout.WindowHeight - 2 * WindowLayout.Margin - WindowLayout.HelpHeight);
        Raylib.DrawRectangleRounded(box.ToRectangle(), 0.01f, 4, new Color(8, 10, 14, 225));
        // The header is made again only when a figure as shown changes.
        ui.BoldText(figures.Header(font, soundReady, scene), box.X + 14, box.Y + 10, 18, Palette.Accent);
        const float lineHeight = 19;
        int fit = Math.Max(1, (int)((box.Height - 50) / lineHeight));
        var runs = log.Runs;
        int first = Math.Max(0, runs.Count - fit);
        float y = box.Y + 40;
        for (int i = first; i < runs.Count; i++)
        {
            var run = runs[i];
            var color = run.Level switch
            {
                LogLevel.Error => new Color(255, 120, 110, 255),
                LogLevel.Warning => new Color(255, 210, 120, 255),
                _ => Palette.Text,
            };
            int slot = (i - first) % shown.Length;
            if (shownSerial[slot] != run.Serial || shownCount[slot] != run.Count)
            {
                // A line's text is made again only when it changes (a new run, or its count grew).
                shown[slot] = run.Display;
                shownSerial[slot] = run.Serial;
                shownCount[slot] = run.Count;
            }
            ui.Text(shown[slot], box.X + 14, y, 16, color);
            y += lineHeight;
        }
        if (runs.Count == 0)
            ui.Text("The log is empty.", box.X + 14, y, 16, Palette.TextDim);
    }
}
