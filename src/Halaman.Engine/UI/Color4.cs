using System.Globalization;

namespace Halaman.Engine.UI;

/// <summary>A colour with straight alpha, each channel 0..1.</summary>
public readonly record struct Color4(float R, float G, float B, float A = 1f)
{
    public static readonly Color4 White = new(1, 1, 1);
    public static readonly Color4 Black = new(0, 0, 0);
    public static readonly Color4 Clear = new(0, 0, 0, 0);

    public Color4 WithAlpha(float a) => this with { A = a };

    public Color4 Multiply(Color4 o) => new(R * o.R, G * o.G, B * o.B, A * o.A);

    /// <summary>Parses "#rgb", "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string text, out Color4 color)
    {
        color = White;
        var s = text.StartsWith('#') ? text[1..] : text;
        if (s.Length == 3)
            s = string.Concat(s.Select(ch => new string(ch, 2)));
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            return false;
        if (s.Length == 6)
            v = (v << 8) | 0xFF;
        color = new Color4(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    private static readonly Dictionary<string, Color4> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0),
        ["white"] = new(1, 1, 1),
        ["red"] = new(1, 0, 0),
        ["green"] = new(0, 0.5f, 0),
        ["lime"] = new(0, 1, 0),
        ["blue"] = new(0, 0, 1),
        ["yellow"] = new(1, 0.92f, 0.016f),
        ["cyan"] = new(0, 1, 1),
        ["aqua"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1),
        ["fuchsia"] = new(1, 0, 1),
        ["orange"] = new(1, 0.65f, 0),
        ["purple"] = new(0.5f, 0, 0.5f),
        ["brown"] = new(0.65f, 0.16f, 0.16f),
        ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["silver"] = new(0.75f, 0.75f, 0.75f),
        ["maroon"] = new(0.5f, 0, 0),
        ["navy"] = new(0, 0, 0.5f),
        ["olive"] = new(0.5f, 0.5f, 0),
        ["teal"] = new(0, 0.5f, 0.5f),
        ["pink"] = new(1, 0.75f, 0.8f),
        ["clear"] = new(0, 0, 0, 0),
    };

    /// <summary>The colour names text and scene files may use ("red", "white", ...), in any case.</summary>
    public static IReadOnlyCollection<string> Names => Named.Keys;

    /// <summary>Parses one of the usual colour names.</summary>
    public static bool TryParseName(string name, out Color4 color) => Named.TryGetValue(name, out color);

    /// <summary>Parses a colour name or "#rgb", "#rrggbb", "#rrggbbaa".</summary>
    public static bool TryParse(string text, out Color4 color)
    {
        if (text.StartsWith('#'))
            return TryParseHex(text, out color);
        return TryParseName(text, out color);
    }

    /// <summary>Relative luminance (0 black .. 1 white) of the colour's sRGB channels, alpha ignored.</summary>
    public float Luminance()
    {
        static float Linear(float c)
        {
            c = Math.Clamp(c, 0f, 1f);
            return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        }
        return 0.2126f * Linear(R) + 0.7152f * Linear(G) + 0.0722f * Linear(B);
    }

    /// <summary>Contrast ratio of two colours, from 1 (the same) to 21 (black on white).</summary>
    public static float Contrast(Color4 a, Color4 b)
    {
        float la = a.Luminance(), lb = b.Luminance();
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// This colour, made just light enough (on a dark background) or dark enough (on a light
    /// one) to reach <paramref name="ratio"/> against <paramref name="background"/>. It is mixed
    /// with white or black, which keeps its hue: a red stays red, a green stays green. A colour
    /// that already reads well is returned as it is.
    /// </summary>
    public Color4 ReadableOn(Color4 background, float ratio = 4.5f)
    {
        if (Contrast(this, background) >= ratio)
            return this;
        var towards = Contrast(White, background) >= Contrast(Black, background) ? White : Black;
        var from = this;
        Color4 Mix(float t) => new(from.R + (towards.R - from.R) * t, from.G + (towards.G - from.G) * t, from.B + (towards.B - from.B) * t, from.A);
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 24; i++)
        {
            float mid = (lo + hi) / 2f;
            if (Contrast(Mix(mid), background) >= ratio)
                hi = mid;
            else
                lo = mid;
        }
        return Mix(hi);
    }

    public string ToHex() =>
        $"#{To8(R):x2}{To8(G):x2}{To8(B):x2}{To8(A):x2}";

    private static int To8(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
