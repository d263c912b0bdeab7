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

    /// <summary>The smallest size, in window pixels, a label's text is drawn at when its box has room.</summary>
    public const float MinimumPixels = 12f;

    private sealed class Cached
    {
        public TextLayout? Layout;
        public Vector2 Pivot;
        public float Factor = 1f;
        public PlacedGlyph[] Glyphs = [];
        public (int Version, float FontSize, bool Bold, bool Rich, bool Wrap, TextAlign Align, Vector2 Box, float PixelsPerUnit) FactorKey;

        // A label whose text changes comes back to texts it showed (see Label.Layout): their
        // factors and glyphs are kept too, while the size, style and pivot stay. Made only
        // once the text has changed.
        public Dictionary<string, float>? Factors;
        public (float FontSize, bool Bold, bool Rich, bool Wrap, TextAlign Align, Vector2 Box, float PixelsPerUnit) FactorsKey;
        public Dictionary<TextLayout, PlacedGlyph[]>? Placed;
        public (Vector2 Pivot, Vector2 Size) PlacedKey;
    }

    public TextPainter(FontLibrary fonts)
    {
        this.fonts = fonts;
        measure = (text, size, bold, _) => fonts.Measure(text, size, bold);
    }

    public TextMeasure Measure => measure;

    /// <summary>How many times label glyphs were placed: once per change of a label, not once per frame.</summary>
    public int LabelLayouts { get; private set; }

    /// <summary>
    /// Draws a label. <paramref name="pixelsPerUnit"/> is how many window pixels a UI unit of the
    /// canvas covers (without the label's own scale): where the phone's screen is drawn small,
    /// text that would come out below <see cref="MinimumPixels"/> is drawn larger, as far as its
    /// box has room for it.
    /// </summary>
    public void DrawLabel(Label label, in UiPlacement placement, Func<Vector2, Vector2> toWindow, float alpha, float pixelsPerUnit = 0f) =>
        Draw(Glyphs(label, placement, pixelsPerUnit), placement, toWindow, alpha);

    /// <summary>Lays out a label's text and places its glyphs as <see cref="DrawLabel"/> would, without drawing it.</summary>
    public void Prepare(Label label, in UiPlacement placement, float pixelsPerUnit) => Glyphs(label, placement, pixelsPerUnit);

    private PlacedGlyph[] Glyphs(Label label, in UiPlacement placement, float pixelsPerUnit)
    {
        var cached = cache.GetOrCreateValue(label);
        var key = (label.Version, label.FontSize, label.Bold, label.RichText, label.Wrap, label.Alignment, placement.Size, pixelsPerUnit);
        if (key != cached.FactorKey)
        {
            bool changedText = cached.FactorKey.Version != key.Version && cached.Layout != null;
            cached.Factor = KeptFactor(cached, label, placement.Size, pixelsPerUnit, changedText);
            cached.FactorKey = key;
        }
        float f = cached.Factor;
        var layout = label.Layout(placement.Size / f, measure);
        // Glyphs sit relative to the rectangle's corner, so a moved pivot places them anew.
        if (!ReferenceEquals(cached.Layout, layout) || cached.Pivot != placement.Pivot)
        {
            cached.Glyphs = KeptGlyphs(cached, layout, placement, f);
            cached.Layout = layout;
            cached.Pivot = placement.Pivot;
        }
        return cached.Glyphs;
    }

    private float KeptFactor(Cached cached, Label label, Vector2 box, float pixelsPerUnit, bool changedText)
    {
        if (cached.Factors == null && !changedText)
            return ReadableFactor(label, box, pixelsPerUnit, measure);
        cached.Factors ??= new();
        var style = (label.FontSize, label.Bold, label.RichText, label.Wrap, label.Alignment, box, pixelsPerUnit);
        if (style != cached.FactorsKey || cached.Factors.Count >= Label.KeptLayouts)
        {
            cached.Factors.Clear();
            cached.FactorsKey = style;
        }
        if (!cached.Factors.TryGetValue(label.Text, out float factor))
        {
            factor = ReadableFactor(label, box, pixelsPerUnit, measure);
            cached.Factors[label.Text] = factor;
        }
        return factor;
    }

    private PlacedGlyph[] KeptGlyphs(Cached cached, TextLayout layout, in UiPlacement placement, float factor)
    {
        if (cached.Placed == null && cached.Layout == null)
        {
            LabelLayouts++;
            return Place(layout, placement, factor);
        }
        cached.Placed ??= new(ReferenceEqualityComparer.Instance);
        if ((placement.Pivot, placement.Size) != cached.PlacedKey || cached.Placed.Count >= Label.KeptLayouts)
        {
            cached.Placed.Clear();
            cached.PlacedKey = (placement.Pivot, placement.Size);
        }
        if (!cached.Placed.TryGetValue(layout, out var glyphs))
        {
            glyphs = Place(layout, placement, factor);
            cached.Placed[layout] = glyphs;
            LabelLayouts++;
        }
        return glyphs;
    }

    /// <summary>
    /// How much larger than written a label's text is drawn: 1 when it already comes out at
    /// <see cref="MinimumPixels"/> or more (or the scale is unknown), else the factor that
    /// reaches that size, or the largest below it whose lines still fit the box.
    /// </summary>
    internal static float ReadableFactor(Label label, Vector2 box, float pixelsPerUnit, TextMeasure measure)
    {
        if (!(pixelsPerUnit > 0f) || !(label.FontSize > 0f) || label.Text.Length == 0 || box.X <= 0 || box.Y <= 0)
            return 1f;
        float wanted = MinimumPixels / (label.FontSize * pixelsPerUnit);
        if (wanted <= 1f)
            return 1f;
        if (Fits(label, box, wanted, measure))
            return wanted;
        if (!Fits(label, box, 1f, measure))
            return 1f;
        float lo = 1f, hi = wanted;
        for (int i = 0; i < 10; i++)
        {
            float mid = (lo + hi) / 2f;
            if (Fits(label, box, mid, measure))
                lo = mid;
            else
                hi = mid;
        }
        return lo;
    }

    private static bool Fits(Label label, Vector2 box, float factor, TextMeasure measure)
    {
        var inner = box / factor;
        var layout = TextLayout.Build(label.Runs, inner, label.Alignment, label.Wrap, measure, label.FontSize);
        return layout.Width <= inner.X + 0.5f && layout.Height <= inner.Y + 0.5f;
    }

    /// <summary>Draws runs laid out elsewhere (input fields); not cached.</summary>
    public void DrawLayout(TextLayout layout, in UiPlacement placement, Func<Vector2, Vector2> toWindow, float alpha) =>
        Draw(Place(layout, placement, 1f), placement, toWindow, alpha);

    /// <summary>Draws a layout that <paramref name="owner"/> keeps (an input field's), placing its glyphs only when it changes.</summary>
    public void DrawKept(object owner, TextLayout layout, in UiPlacement placement, Func<Vector2, Vector2> toWindow, float alpha)
    {
        var cached = cache.GetOrCreateValue(owner);
        if (!ReferenceEquals(cached.Layout, layout) || cached.Pivot != placement.Pivot)
        {
            cached.Layout = layout;
            cached.Pivot = placement.Pivot;
            cached.Glyphs = Place(layout, placement, 1f);
        }
        Draw(cached.Glyphs, placement, toWindow, alpha);
    }

    /// <summary>The width of a plain text at a size, for placing a caret after it.</summary>
    public float Width(string text, float size) => fonts.Measure(text, size, false);

    // The layout was made for the box shrunk by the factor; scaling it back up from the box's
    // top-left corner keeps its alignment and draws the text that much larger.
    private PlacedGlyph[] Place(TextLayout layout, in UiPlacement placement, float factor)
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
                float k = run.Size * factor / font.BaseSize;
                // Placed runs are measured from the rectangle's top-left corner, downward.
                float x = left + placed.X * factor;
                float y = top - placed.Y * factor;
                foreach (var rune in run.Text.EnumerateRunes())
                {
                    int index = fonts.GlyphIndex(font, rune.Value);
                    if (rune.Value != ' ')
                        list.Add(Glyph(font, index, run, x, y, k));
                    x += fonts.Advance(font, index, run.Size) * factor;
                    if (run.Bold && !fonts.HasRealBold)
                        x += run.Size * 0.04f * factor;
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
