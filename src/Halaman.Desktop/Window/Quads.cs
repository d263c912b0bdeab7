using System.Numerics;
using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>
/// Textured quads with four free corners, so one path draws images and glyphs under any
/// mix of parent scale, rotation and tilt. Corners go top left, bottom left, bottom right,
/// top right in window pixels; culling is off while drawing, so mirrored quads still show.
/// </summary>
internal static class Quads
{
    private const int QuadMode = 7; // RL_QUADS

    public static void Draw(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        Vector2 uvMin, Vector2 uvMax, Color color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(QuadMode);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(uvMin.X, uvMin.Y);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uvMin.X, uvMax.Y);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uvMax.X, uvMax.Y);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uvMax.X, uvMin.Y);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A plain-coloured quad.</summary>
    public static void Fill(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Color color) =>
        Draw(Rlgl.GetTextureIdDefault(), tl, bl, br, tr, Vector2.Zero, Vector2.One, color);
}
