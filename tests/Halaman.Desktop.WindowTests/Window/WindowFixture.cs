using System.Numerics;
using Halaman.Desktop.Window;
using Halaman.Engine;
using Halaman.Engine.Diagnostics;
using Raylib_cs;

namespace Halaman.Desktop.WindowTests.Window;

/// <summary>One real window for all window tests (raylib holds one per process), opened on first use.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 1000;
    public const int Height = 760;
    private PhoneScreen? phone;
    private FontLibrary? fonts;

    public DebugLog Log { get; } = new();

    internal PhoneScreen Phone => phone ?? throw new InvalidOperationException("The window is not open.");

    internal FontLibrary Fonts => fonts!;

    /// <summary>
    /// The height in pixels a label's text is drawn at in a window whose phone screen shows
    /// <paramref name="pixelsPerUnit"/> pixels a unit, after the renderer's shrinking to fit its box,
    /// measured with the window's own font.
    /// </summary>
    internal float DrawnPixels(Halaman.Engine.UI.Controls.Label label, Vector2 box, float pixelsPerUnit)
    {
        var library = Fonts;
        float f = TextPainter.ReadableFactor(label, box, pixelsPerUnit, (text, size, bold, _) => library.Measure(text, size, bold));
        return label.FontSize * f * pixelsPerUnit;
    }

    public WindowLayout Layout { get; } = new(Width, Height);

    public void EnsureOpen()
    {
        if (phone != null)
            return;
        if (WindowApp.DisplayProblem() is { } problem)
            throw new InvalidOperationException("Window tests need a display: " + problem);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Halaman window tests");
        Raylib.SetTargetFPS(0);
        fonts = FontLibrary.Load(Log);
        phone = new PhoneScreen(fonts);
    }

    /// <summary>Draws one frame of the runtime's scene and returns what the window shows.</summary>
    public Screenshot Render(Runtime runtime, Vector2? pointer = null, bool held = false)
    {
        EnsureOpen();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(30, 30, 30, 255));
        Phone.Draw(runtime, Layout, pointer, held);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            return Screenshot.From(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (phone == null)
            return;
        phone.Dispose();
        fonts?.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>The window's pixels, top row first.</summary>
public sealed class Screenshot
{
    private readonly Color[] pixels;

    private Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    internal static unsafe Screenshot From(Image image)
    {
        var colors = Raylib.LoadImageColors(image);
        try
        {
            var copy = new Color[image.Width * image.Height];
            for (int i = 0; i < copy.Length; i++)
                copy[i] = colors[i];
            return new Screenshot(image.Width, image.Height, copy);
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
        }
    }

    public Color At(Vector2 p) => pixels[(int)p.Y * Width + (int)p.X];

    /// <summary>Pixels inside a window rectangle that pass a test.</summary>
    public int Count(float x0, float y0, float x1, float y1, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = (int)Math.Max(0, y0); y < (int)Math.Min(Height, y1); y++)
        {
            for (int x = (int)Math.Max(0, x0); x < (int)Math.Min(Width, x1); x++)
            {
                if (test(pixels[y * Width + x]))
                    n++;
            }
        }
        return n;
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
