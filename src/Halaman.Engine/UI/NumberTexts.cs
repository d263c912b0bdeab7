using System.Globalization;

namespace Halaman.Engine.UI;

/// <summary>
/// The texts of numbers shown or logged every frame (a live reading), each made once and kept,
/// so a figure that changes every frame costs a lookup and no memory once its values have been
/// seen. A text is the fixed prefix followed by exactly what <c>value.ToString(format)</c> gives
/// in the invariant culture. At most <c>capacity</c> texts are kept; past that the kept ones are
/// dropped and made again as they come.
/// </summary>
public sealed class NumberTexts(string prefix = "", string? format = null, int capacity = 4096)
{
    private readonly Dictionary<long, string> whole = new();
    // Keyed by the digits a value prints as (and its sign), so values that print alike share a text.
    private readonly Dictionary<long, string> printed = new();

    /// <summary>The text of a whole number.</summary>
    public string For(long value)
    {
        if (whole.TryGetValue(value, out var text))
            return text;
        return Keep(whole, value, prefix + value.ToString(format, CultureInfo.InvariantCulture));
    }

    /// <summary>The text of <paramref name="value"/> as the format prints it.</summary>
    public string For(float value)
    {
        Span<char> chars = stackalloc char[48];
        if (!value.TryFormat(chars, out int n, format, CultureInfo.InvariantCulture))
            return prefix + value.ToString(format, CultureInfo.InvariantCulture);
        return For(chars[..n]);
    }

    /// <inheritdoc cref="For(float)"/>
    public string For(decimal value)
    {
        Span<char> chars = stackalloc char[48];
        if (!value.TryFormat(chars, out int n, format, CultureInfo.InvariantCulture))
            return prefix + value.ToString(format, CultureInfo.InvariantCulture);
        return For(chars[..n]);
    }

    private string For(ReadOnlySpan<char> chars)
    {
        if (!Key(chars, out long key))
            return string.Concat(prefix, chars);
        if (printed.TryGetValue(key, out var text))
            return text;
        return Keep(printed, key, string.Concat(prefix, chars));
    }

    // The digits as one number, with the sign and where the point stands; false for what has no
    // such key (too many digits, an exponent, not a number).
    private static bool Key(ReadOnlySpan<char> chars, out long key)
    {
        key = 0;
        bool negative = false;
        int digits = 0, point = 0;
        for (int i = 0; i < chars.Length; i++)
        {
            char c = chars[i];
            if (c == '-' && i == 0)
                negative = true;
            else if (c == '.' && point == 0)
                point = digits + 1;
            else if (c is >= '0' and <= '9' && ++digits <= 15)
                key = key * 10 + (c - '0');
            else
                return false;
        }
        key = (key * 2 + (negative ? 1 : 0)) * 32 + point;
        return true;
    }

    private string Keep(Dictionary<long, string> texts, long key, string text)
    {
        if (texts.Count >= capacity)
            texts.Clear();
        texts[key] = text;
        return text;
    }
}
