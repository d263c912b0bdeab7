using System.Numerics;

namespace Halaman.Desktop.Window;

/// <summary>An axis-aligned rectangle in window pixels.</summary>
public readonly record struct Box(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public Box Inset(float d) => new(X + d, Y + d, Width - 2 * d, Height - 2 * d);

    public Raylib_cs.Rectangle ToRectangle() => new(X, Y, Width, Height);
}

/// <summary>
/// Where things sit in the window: the phone's screen, letterboxed at its own 9:16 shape
/// inside the space left of the device panel, the bezel around it, the panel and the key
/// help line. Also maps window pixels to phone pixels and back, for the mouse.
/// </summary>
public sealed class WindowLayout
{
    public const float Margin = 20f;
    public const float HelpHeight = 30f;

    public WindowLayout(int windowWidth, int windowHeight, int phoneWidth = 1080, int phoneHeight = 1920)
    {
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
        PhoneWidth = phoneWidth;
        PhoneHeight = phoneHeight;
        float panelWidth = Math.Clamp(windowWidth * 0.36f, 300f, 520f);
        Panel = new Box(windowWidth - panelWidth - Margin, Margin, panelWidth, windowHeight - 2 * Margin - HelpHeight);
        Help = new Box(Margin, windowHeight - HelpHeight - Margin / 2, windowWidth - 2 * Margin, HelpHeight);

        // The bezel adds a border around the screen: the screen is fitted with room for it.
        var area = new Box(Margin, Margin, Panel.X - 2 * Margin, windowHeight - 2 * Margin - HelpHeight);
        float aspect = (float)phoneWidth / phoneHeight;
        const float sideBorder = 0.05f, endBorder = 0.09f; // of the screen's width
        float maxW = Math.Max(1f, Math.Min(area.Width / (1 + 2 * sideBorder), area.Height / (1 / aspect + 2 * endBorder)));
        float w = maxW, h = w / aspect;
        Screen = new Box(area.X + (area.Width - w) / 2, area.Y + (area.Height - h) / 2, w, h);
        Bezel = new Box(Screen.X - w * sideBorder, Screen.Y - w * endBorder, w * (1 + 2 * sideBorder), h + 2 * w * endBorder);
    }

    public int WindowWidth { get; }

    public int WindowHeight { get; }

    public int PhoneWidth { get; }

    public int PhoneHeight { get; }

    /// <summary>The phone's screen in window pixels.</summary>
    public Box Screen { get; }

    /// <summary>The phone's body around the screen.</summary>
    public Box Bezel { get; }

    public Box Panel { get; }

    public Box Help { get; }

    /// <summary>Window pixels per phone pixel.</summary>
    public float Scale => Screen.Width / PhoneWidth;

    /// <summary>A window point in phone pixels (y down), whether or not it lies on the screen.</summary>
    public Vector2 ToPhone(Vector2 window) => (window - new Vector2(Screen.X, Screen.Y)) / Scale;

    public Vector2 ToWindow(Vector2 phone) => new Vector2(Screen.X, Screen.Y) + phone * Scale;

    /// <summary>Whether a window point lies on the phone's screen.</summary>
    public bool OnScreen(Vector2 window)
    {
        var p = ToPhone(window);
        return p.X >= 0 && p.Y >= 0 && p.X < PhoneWidth && p.Y < PhoneHeight;
    }
}
