/*
 * Paints the phone in layers, each over the last: shadow, body and edge, earpiece and camera, the
 * scene, then four corner covers. The covers must come after the scene, which fills a
 * square-cornered rectangle. The UiRenderer made here is owned by the phone and released with it.
 */
using System.Numerics;
using Halaman.Engine;
using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>The emulated phone in the window: a body with rounded corners and the scene drawn on its screen.</summary>
internal sealed class PhoneScreen : IDisposable
{
    public PhoneScreen(FontLibrary fonts) => Renderer = new UiRenderer(fonts);

    public UiRenderer Renderer { get; }

    public void Draw(Runtime runtime, WindowLayout layout, Vector2? pointer, bool held)
    {
        var bezel = layout.Bezel;
        float r = bezel.Width * 0.12f;
        Raylib.DrawRectangleRounded(new Rectangle(bezel.X + 4, bezel.Y + 8, bezel.Width, bezel.Height), Roundness(bezel, r), 12, new Color(0, 0, 0, 90));
        Raylib.DrawRectangleRounded(bezel.ToRectangle(), Roundness(bezel, r), 12, Palette.PhoneBody);
        Raylib.DrawRectangleRoundedLinesEx(bezel.ToRectangle(), Roundness(bezel, r), 12, 2f, Palette.PhoneEdge);
        var screen = layout.Screen;
        // Earpiece and front camera above the screen.
        float top = (bezel.Y + screen.Y) / 2;
        Raylib.DrawRectangleRounded(new Rectangle(screen.Center.X - screen.Width * 0.09f, top - 3, screen.Width * 0.18f, 6), 1f, 6, Palette.PhoneEdge);
        Raylib.DrawCircleV(new Vector2(screen.Center.X + screen.Width * 0.15f, top), 4, new Color(40, 44, 60, 255));

        Renderer.Draw(runtime, layout, pointer, held);

        // Round the screen's corners by covering them with the body's colour.
        float sr = screen.Width * 0.045f;
        // Angles run clockwise in degrees from the right, as window y points down: 180 to 270 is
        // the top left quarter.
        Corner(new Vector2(screen.X + sr, screen.Y + sr), sr, 180, 270);
        Corner(new Vector2(screen.Right - sr, screen.Y + sr), sr, 270, 360);
        Corner(new Vector2(screen.Right - sr, screen.Bottom - sr), sr, 0, 90);
        Corner(new Vector2(screen.X + sr, screen.Bottom - sr), sr, 90, 180);
    }

    /// <summary>
    /// The square corner lies about 1.414 radii from the centre, so an outer radius of 1.5 covers
    /// it.
    /// </summary>
    private static void Corner(Vector2 centre, float radius, float from, float to) =>
        Raylib.DrawRing(centre, radius, radius * 1.5f, from, to, 12, Palette.PhoneBody);

    /// <summary>
    /// Raylib takes roundness as a share of half the shorter side: a 300 x 600 box with radius 36
    /// gives 72 / 300 = 0.24.
    /// </summary>
    private static float Roundness(Box box, float radius) => Math.Clamp(2 * radius / Math.Min(box.Width, box.Height), 0f, 1f);

    public void Dispose() => Renderer.Dispose();
}
