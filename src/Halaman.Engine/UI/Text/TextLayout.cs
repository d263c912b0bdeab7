using System.Numerics;
using System.Text;
using Halaman.Engine.UI.Controls;

namespace Halaman.Engine.UI.Text;

/// <summary>The width in UI units of a text drawn at a size and style; the renderer supplies it from its font.</summary>
public delegate float TextMeasure(string text, float size, bool bold, bool italic);

/// <summary>A run placed on a line: x from the rectangle's left edge, y of its top from the rectangle's top edge (down).</summary>
public readonly record struct PlacedRun(TextRun Run, float X, float Y, float Width);

/// <summary>One line of laid-out text.</summary>
public sealed class TextLine
{
    internal TextLine(List<PlacedRun> runs, float x, float top, float width, float height)
    {
        Runs = runs;
        X = x;
        Top = top;
        Width = width;
        Height = height;
    }

    public IReadOnlyList<PlacedRun> Runs { get; }

    /// <summary>Left edge of the line from the rectangle's left edge (alignment applied).</summary>
    public float X { get; }

    /// <summary>Top of the line from the rectangle's top edge, downward.</summary>
    public float Top { get; }

    public float Width { get; }

    public float Height { get; }

    /// <summary>The line's text, runs joined.</summary>
    public string Text => string.Concat(Runs.Select(r => r.Run.Text));
}

/// <summary>
/// Breaks styled runs into lines inside a rectangle: at "\n" always, and, with wrapping on,
/// between words where the next word would pass the width (a word longer than a whole line
/// is split between letters). Lines are placed by the alignment, horizontally and vertically.
/// Line height is the largest size on the line times <see cref="LineSpacing"/>; runs of
/// different sizes share a baseline.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Line height as a multiple of the line's largest font size.</summary>
    public const float LineSpacing = 1.2f;

    private TextLayout(List<TextLine> lines, float width, float height)
    {
        Lines = lines;
        Width = width;
        Height = height;
    }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; }

    /// <summary>Height of all lines together.</summary>
    public float Height { get; }

    /// <summary>A measure for tests and tools without a font: every character is half its size wide (bold a tenth wider).</summary>
    public static float MonospaceMeasure(string text, float size, bool bold, bool italic) =>
        text.Length * size * (bold ? 0.55f : 0.5f);

    /// <summary>Lays out runs in a box of <paramref name="box"/> UI units.</summary>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, Vector2 box, TextAlign align, bool wrap, TextMeasure measure, float emptyLineSize)
    {
        if (runs.Count == 0)
            return new TextLayout(new List<TextLine>(), 0, 0);
        var builder = new Builder(box.X, wrap, measure, emptyLineSize);
        foreach (var run in runs)
            builder.Add(run);
        var raw = builder.Finish();

        float total = raw.Sum(l => l.Height);
        float top = VerticalOf(align) switch
        {
            0 => 0f,
            1 => (box.Y - total) / 2f,
            _ => box.Y - total,
        };
        var lines = new List<TextLine>(raw.Count);
        float widest = 0;
        foreach (var l in raw)
        {
            float x = HorizontalOf(align) switch
            {
                0 => 0f,
                1 => (box.X - l.Width) / 2f,
                _ => box.X - l.Width,
            };
            float baseline = top + l.MaxSize;
            var placed = new List<PlacedRun>(l.Pieces.Count);
            foreach (var p in l.Pieces)
                placed.Add(new PlacedRun(p.Run, x + p.X, baseline - p.Run.Size, p.Width));
            lines.Add(new TextLine(placed, x, top, l.Width, l.Height));
            widest = Math.Max(widest, l.Width);
            top += l.Height;
        }
        return new TextLayout(lines, widest, total);
    }

    /// <summary>0 left, 1 centre, 2 right.</summary>
    private static int HorizontalOf(TextAlign a) => a switch
    {
        TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => 0,
        TextAlign.Top or TextAlign.Center or TextAlign.Bottom => 1,
        _ => 2,
    };

    /// <summary>0 top, 1 middle, 2 bottom.</summary>
    private static int VerticalOf(TextAlign a) => a switch
    {
        TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => 0,
        TextAlign.Left or TextAlign.Center or TextAlign.Right => 1,
        _ => 2,
    };

    private sealed record Piece(TextRun Run, float X, float Width);

    private sealed class RawLine
    {
        public readonly List<Piece> Pieces = new();
        public float Width;
        public float MaxSize;

        public float Height => MaxSize * LineSpacing;
    }

    /// <summary>Greedy line filling, word by word; a word may span runs ("Hal&lt;b&gt;o&lt;/b&gt;").</summary>
    private sealed class Builder
    {
        private readonly float maxWidth;
        private readonly bool wrap;
        private readonly TextMeasure measure;
        private readonly float emptyLineSize;
        private readonly List<RawLine> lines = new();
        private readonly List<(TextRun Style, StringBuilder Text)> word = new();
        private readonly List<(TextRun Style, string Text)> spaces = new();
        private RawLine line = new();

        public Builder(float maxWidth, bool wrap, TextMeasure measure, float emptyLineSize)
        {
            this.maxWidth = maxWidth;
            this.wrap = wrap && maxWidth > 0;
            this.measure = measure;
            this.emptyLineSize = emptyLineSize;
        }

        public void Add(TextRun run)
        {
            foreach (char ch in run.Text)
            {
                if (ch == '\n')
                {
                    EndWord();
                    spaces.Clear();
                    EndLine();
                }
                else if (ch == '\r')
                {
                    continue;
                }
                else if (char.IsWhiteSpace(ch))
                {
                    EndWord();
                    spaces.Add((run, ch == '\t' ? "    " : ch.ToString()));
                }
                else
                {
                    if (word.Count == 0 || word[^1].Style != run)
                        word.Add((run, new StringBuilder()));
                    word[^1].Text.Append(ch);
                }
            }
        }

        public List<RawLine> Finish()
        {
            EndWord();
            EndLine();
            return lines;
        }

        private float Measure(TextRun style, string text) => text.Length == 0 ? 0 : measure(text, style.Size, style.Bold, style.Italic);

        private void EndWord()
        {
            if (word.Count == 0)
                return;
            var parts = word.Select(w => (w.Style, Text: w.Text.ToString())).ToList();
            word.Clear();
            float wordWidth = parts.Sum(p => Measure(p.Style, p.Text));
            float spaceWidth = spaces.Sum(s => Measure(s.Style, s.Text));
            if (wrap && line.Pieces.Count > 0 && line.Width + spaceWidth + wordWidth > maxWidth + 0.001f)
            {
                spaces.Clear();
                EndLine();
                spaceWidth = 0;
            }
            foreach (var s in spaces)
                Place(s.Style, s.Text);
            spaces.Clear();
            if (wrap && wordWidth > maxWidth + 0.001f)
            {
                PlaceBroken(parts);
                return;
            }
            foreach (var p in parts)
                Place(p.Style, p.Text);
        }

        /// <summary>A word wider than the line goes letter by letter, at least one letter per line.</summary>
        private void PlaceBroken(List<(TextRun Style, string Text)> parts)
        {
            foreach (var (style, text) in parts)
            {
                var chunk = new StringBuilder();
                foreach (char ch in text)
                {
                    float next = Measure(style, chunk.ToString() + ch);
                    if (line.Width + next > maxWidth + 0.001f && (chunk.Length > 0 || line.Pieces.Count > 0))
                    {
                        Place(style, chunk.ToString());
                        chunk.Clear();
                        EndLine();
                    }
                    chunk.Append(ch);
                }
                Place(style, chunk.ToString());
            }
        }

        private void Place(TextRun style, string text)
        {
            if (text.Length == 0)
                return;
            float w = Measure(style, text);
            var last = line.Pieces.Count > 0 ? line.Pieces[^1] : null;
            if (last != null && last.Run with { Text = "" } == style with { Text = "" })
            {
                string joined = last.Run.Text + text;
                line.Pieces[^1] = last with { Run = last.Run with { Text = joined }, Width = Measure(style, joined) };
                line.Width = last.X + line.Pieces[^1].Width;
            }
            else
            {
                line.Pieces.Add(new Piece(style with { Text = text }, line.Width, w));
                line.Width += w;
            }
            line.MaxSize = Math.Max(line.MaxSize, style.Size);
        }

        private void EndLine()
        {
            if (line.MaxSize == 0)
                line.MaxSize = emptyLineSize;
            lines.Add(line);
            line = new RawLine();
        }
    }
}
