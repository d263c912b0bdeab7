using System.Globalization;
using System.Text;

namespace Halaman.Engine.UI.Text;

/// <summary>A stretch of text in one style, ready to be measured and drawn.</summary>
public readonly record struct TextRun(string Text, Color4 Color, float Size, bool Bold, bool Italic);

/// <summary>
/// Parses the tags labels understand: <c>&lt;color=name&gt;</c>, <c>&lt;color=#rrggbb&gt;</c>
/// and <c>#rrggbbaa</c>, <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c> and <c>&lt;size=N&gt;</c> (UI units, or
/// "N%" of the size around it), each closed by its <c>&lt;/tag&gt;</c>. Tags nest; a tag left
/// open runs to the end. Anything that is not a well-formed tag (a stray '&lt;', an unknown
/// tag, a bad value, a closing tag with nothing open) is shown as written, so a mistake is
/// visible on screen; parsing never throws.
/// </summary>
public static class RichText
{
    private const float MaxSize = 2000f;

    /// <summary>
    /// The runs of a text for the given base style; with <paramref name="tags"/> off the text is
    /// one run, tags and all. When <paramref name="readableOn"/> is an opaque colour (alpha
    /// above 0), every colour a tag names is made readable against it (<see cref="Color4.ReadableOn"/>).
    /// </summary>
    public static List<TextRun> Parse(string? text, Color4 color, float size, bool bold = false, bool italic = false, bool tags = true, Color4 readableOn = default)
    {
        var runs = new List<TextRun>();
        text ??= "";
        if (!tags || text.IndexOf('<') < 0)
        {
            if (text.Length > 0)
                runs.Add(new TextRun(text, color, size, bold, italic));
            return runs;
        }

        var colors = new Stack<Color4>();
        var sizes = new Stack<float>();
        int boldDepth = 0, italicDepth = 0;
        var pending = new StringBuilder();

        Color4 CurrentColor() => colors.Count > 0 ? colors.Peek() : color;
        float CurrentSize() => sizes.Count > 0 ? sizes.Peek() : size;

        void Flush()
        {
            if (pending.Length == 0)
                return;
            var run = new TextRun(pending.ToString(), CurrentColor(), CurrentSize(), bold || boldDepth > 0, italic || italicDepth > 0);
            pending.Clear();
            if (runs.Count > 0 && SameStyle(runs[^1], run))
                runs[^1] = runs[^1] with { Text = runs[^1].Text + run.Text };
            else
                runs.Add(run);
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch != '<')
            {
                pending.Append(ch);
                i++;
                continue;
            }
            int close = text.IndexOf('>', i + 1);
            int nextOpen = text.IndexOf('<', i + 1);
            if (close < 0 || (nextOpen >= 0 && nextOpen < close))
            {
                pending.Append(ch);
                i++;
                continue;
            }
            string tag = text.Substring(i + 1, close - i - 1);
            if (Apply(tag))
                i = close + 1;
            else
            {
                pending.Append(ch);
                i++;
            }
        }
        Flush();
        return runs;

        bool Apply(string tag)
        {
            switch (tag)
            {
                case "b":
                    Flush();
                    boldDepth++;
                    return true;
                case "/b":
                    if (boldDepth == 0)
                        return false;
                    Flush();
                    boldDepth--;
                    return true;
                case "i":
                    Flush();
                    italicDepth++;
                    return true;
                case "/i":
                    if (italicDepth == 0)
                        return false;
                    Flush();
                    italicDepth--;
                    return true;
                case "/color":
                    if (colors.Count == 0)
                        return false;
                    Flush();
                    colors.Pop();
                    return true;
                case "/size":
                    if (sizes.Count == 0)
                        return false;
                    Flush();
                    sizes.Pop();
                    return true;
            }
            if (tag.StartsWith("color=", StringComparison.Ordinal))
            {
                if (!Color4.TryParse(Unquote(tag[6..]), out var c))
                    return false;
                if (readableOn.A > 0f)
                    c = c.ReadableOn(readableOn.WithAlpha(1f));
                Flush();
                colors.Push(c);
                return true;
            }
            if (tag.StartsWith("size=", StringComparison.Ordinal))
            {
                string v = Unquote(tag[5..]);
                bool percent = v.EndsWith('%');
                if (percent)
                    v = v[..^1];
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !(n > 0) || float.IsInfinity(n))
                    return false;
                float s = percent ? CurrentSize() * n / 100f : n;
                if (s > MaxSize)
                    return false;
                Flush();
                sizes.Push(s);
                return true;
            }
            return false;
        }
    }

    /// <summary>The text without the tags <see cref="Parse"/> understands.</summary>
    public static string Strip(string? text) => string.Concat(Parse(text, Color4.White, 1f).Select(r => r.Text));

    private static string Unquote(string v) =>
        v.Length >= 2 && ((v[0] == '"' && v[^1] == '"') || (v[0] == '\'' && v[^1] == '\'')) ? v[1..^1] : v;

    private static bool SameStyle(TextRun a, TextRun b) =>
        a.Color == b.Color && a.Size == b.Size && a.Bold == b.Bold && a.Italic == b.Italic;
}
