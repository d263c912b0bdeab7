/*
 * Turns each living particle into a quad of one shared white dot texture, tinted by the particle's
 * colour. The texture is built in memory and uploaded by the first Draw that meets an emitter with
 * particles, then kept until Dispose. UiRenderer offers Draw the components it has no case for, so
 * other types are passed over.
 */
using System.Numerics;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;
using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>Draws a particle emitter's living particles as soft round dots, in the emitter's own space.</summary>
internal sealed unsafe class ParticleDrawer : IUiDrawer, IDisposable
{
    private const int DotSize = 32;
    private Texture2D dot;

    public void Draw(Component component, in UiPlacement placement, Func<Vector2, Vector2> toWindow, float alpha)
    {
        if (component is not ParticleEmitter emitter || emitter.Count == 0)
            return;
        // Id 0 means the dot is not made yet; Dispose relies on the same test.
        if (dot.Id == 0)
            dot = MakeDot();
        var m = placement.ToCanvas;
        foreach (ref readonly var p in emitter.Particles)
        {
            float r = p.Size / 2;
            var color = Palette.From(p.Color, alpha);
            if (color.A == 0 || r <= 0)
                continue;
            // Local y points up, so (-r, r) is the top left; transforming each corner separately
            // carries the emitter's rotation and scale into the quad.
            Quads.Draw(dot.Id,
                toWindow(Vector2.Transform(p.Position + new Vector2(-r, r), m)), toWindow(Vector2.Transform(p.Position + new Vector2(-r, -r), m)),
                toWindow(Vector2.Transform(p.Position + new Vector2(r, -r), m)), toWindow(Vector2.Transform(p.Position + new Vector2(r, r), m)),
                Vector2.Zero, Vector2.One, color);
        }
    }

    private static Texture2D MakeDot()
    {
        // On the stack: the dot is made in the frame the first sparkle shows.
        Span<byte> pixels = stackalloc byte[DotSize * DotSize * 4];
        for (int y = 0; y < DotSize; y++)
        {
            for (int x = 0; x < DotSize; x++)
            {
                float dx = (x + 0.5f) / DotSize * 2 - 1, dy = (y + 0.5f) / DotSize * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // A solid core with a soft rim, so small sparkles still read as round.
                float a = Math.Clamp((1f - d) / 0.35f, 0f, 1f);
                int i = (y * DotSize + x) * 4;
                // White leaves the tint to the quad's colour.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                // Alpha is full out to d = 0.65 and reaches 0 at d = 1; d = 0.825 gives 0.5,
                // stored as 127.
                pixels[i + 3] = (byte)(a * 255);
            }
        }
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = DotSize, Height = DotSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    public void Dispose()
    {
        if (dot.Id != 0)
            Raylib.UnloadTexture(dot);
    }
}
