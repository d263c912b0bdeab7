using System.Numerics;
using System.Runtime.CompilerServices;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;
using Halaman.Engine.UI.Text;
using Raylib_cs;

namespace Halaman.Desktop.Window;

/// <summary>One glyph of laid-out text: its atlas index and its box in the label's local units (y up).</summary>
internal readonly record struct PlacedGlyph(int Index, bool Bold, bool Italic, Vector2 Min, Vector2 Max, Color4 Color);

/// <summary>
/// Draws label text glyph by glyph as quads through the label's placement, so rotated and
/// scaled labels draw like images. Each label's glyphs are worked out once per layout (the
/// label re-lays out only when its text, style or box changes) and kept; nothing is
/// re-encoded or re-measured on a frame where the label did not change.
/// </summary>
internal sealed class TextPainter
{
    private readonly FontLibrary fonts;
    private readonly ConditionalWeakTable<object, Cached> cache = new();
    private readonly TextMeasure measure;

    private sealed class Cached
    {
        public TextLayout? Layout;
        public Vector2 Pivot;
        public PlacedGlyph[] Glyphs = [];
    }

    public TextPainter(FontLibrary fonts)
    {
        this.fonts = fonts;
        measure = (text, size, bold, _) => fonts.Measure(text, size, bold);
    }

    public TextMeasure Measure => measure;

    /// <summary>How many times label glyphs were placed: once per change of a label, not once per frame.</summary>
    public int LabelLayouts { get; private set; }

    public void DrawLabel(Label label, in UiPlacement placement, Func<Vector2, Vector2> toWindow, float alpha)
    {
        var layout = label.Layout(placement.Size, measure);
        var cached = cache.GetOrCreateValue(label);
        // Glyphs sit relative to the rectangle's corner, so a moved pivot places them anew.
        if (!ReferenceEquals(cached.Layout, layout) || cached.Pivot != placement.Pivot)
        {
            cached.Layout = layout;
            cached.Pivot = placement.Pivot;
            cached.Glyphs = Place(layout, placement);
            LabelLayouts++;
        }
        Draw(cached.Glyphs, placement, toWindow, alpha);
    }

    /// <summary>Draws runs laid out elsewhere (input fields); not cached.</summary>
    public void DrawLayout(TextLayout layout, in UiPlacement placement, Func<Vector2, Vector2> toWindow, float alpha) =>
        Draw(Place(layout, placement), placement, toWindow, alpha);

    /// <summary>Draws a layout that <paramref name="owner"/> keeps (an input field's), placing its glyphs only when it changes.</summary>
    public void DrawKept(object owner, TextLayout layout, in UiPlacement placement, Func<Vector2, Vector2> toWindow, float alpha)
    {
        var cached = cache.GetOrCreateValue(owner);
        if (!ReferenceEquals(cached.Layout, layout) || cached.Pivot != placement.Pivot)
        {
            cached.Layout = layout;
            cached.Pivot = placement.Pivot;
            cached.Glyphs = Place(layout, placement);
        }
        Draw(cached.Glyphs, placement, toWindow, alpha);
    }

    /// <summary>The width of a plain text at a size, for placing a caret after it.</summary>
    public float Width(string text, float size) => fonts.Measure(text, size, false);

    private PlacedGlyph[] Place(TextLayout layout, in UiPlacement placement)
    {
        var list = new List<PlacedGlyph>();
        // Layout x runs from the rectangle's left edge, y from its top edge downward.
        float left = placement.LocalMin.X, top = placement.LocalMax.Y;
        foreach (var line in layout.Lines)
        {
            foreach (var placed in line.Runs)
            {
                var run = placed.Run;
                var font = run.Bold ? fonts.Bold : fonts.Regular;
                float k = run.Size / font.BaseSize;
                // Placed runs are measured from the rectangle's top-left corner, downward.
                float x = left + placed.X;
                float y = top - placed.Y;
                foreach (var rune in run.Text.EnumerateRunes())
                {
                    int index = fonts.GlyphIndex(font, rune.Value);
                    if (rune.Value != ' ')
                        list.Add(Glyph(font, index, run, x, y, k));
                    x += fonts.Advance(font, index, run.Size);
                    if (run.Bold && !fonts.HasRealBold)
                        x += run.Size * 0.04f;
                }
            }
        }
        return list.ToArray();
    }

    private static unsafe PlacedGlyph Glyph(Font font, int index, TextRun run, float x, float y, float k)
    {
        var rec = font.Recs[index];
        var info = font.Glyphs[index];
        float pad = font.GlyphPadding;
        float x0 = x + (info.OffsetX - pad) * k;
        float yTop = y - (info.OffsetY - pad) * k;
        var min = new Vector2(x0, yTop - (rec.Height + 2 * pad) * k);
        var max = new Vector2(x0 + (rec.Width + 2 * pad) * k, yTop);
        return new PlacedGlyph(index, run.Bold, run.Italic, min, max, run.Color);
    }

    private unsafe void Draw(PlacedGlyph[] glyphs, in UiPlacement placement, Func<Vector2, Vector2> toWindow, float alpha)
    {
        if (glyphs.Length == 0 || alpha <= 0)
            return;
        var m = placement.ToCanvas;
        foreach (var g in glyphs)
        {
            var font = g.Bold ? fonts.Bold : fonts.Regular;
            var rec = font.Recs[g.Index];
            float pad = font.GlyphPadding;
            float tw = font.Texture.Width, th = font.Texture.Height;
            var uvMin = new Vector2((rec.X - pad) / tw, (rec.Y - pad) / th);
            var uvMax = new Vector2((rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th);
            float slant = g.Italic ? (g.Max.Y - g.Min.Y) * 0.2f : 0f;
            var tl = toWindow(Vector2.Transform(new Vector2(g.Min.X + slant, g.Max.Y), m));
            var bl = toWindow(Vector2.Transform(g.Min, m));
            var br = toWindow(Vector2.Transform(new Vector2(g.Max.X, g.Min.Y), m));
            var tr = toWindow(Vector2.Transform(new Vector2(g.Max.X + slant, g.Max.Y), m));
            var color = Palette.From(g.Color, alpha);
            Quads.Draw(font.Texture.Id, tl, bl, br, tr, uvMin, uvMax, color);
            if (g.Bold && !fonts.HasRealBold)
            {
                var nudge = (br - bl) / MathF.Max(1f, (g.Max.X - g.Min.X)) * ((g.Max.Y - g.Min.Y) * 0.03f);
                Quads.Draw(font.Texture.Id, tl + nudge, bl + nudge, br + nudge, tr + nudge, uvMin, uvMax, color);
            }
        }
    }
}
