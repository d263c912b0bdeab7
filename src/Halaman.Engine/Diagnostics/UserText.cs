using System.Globalization;
using System.Text;

namespace Halaman.Engine.Diagnostics;

/// <summary>
/// Shows a text that came from outside (a file's content or name, a command-line value, a stored
/// key, a dropped file's path) inside a message or a log line. Such a text may hold a line break
/// or an escape sequence that would forge a line or drive the terminal, a bidirectional override
/// that turns the rest of the line around, or a zero-width character that hides a difference:
/// each of those is written as a \uXXXX escape. A long text is cut with "…", so a megabyte of
/// key never becomes a megabyte of message.
/// </summary>
public static class UserText
{
    /// <summary>The most characters a shown text takes, "…" included.</summary>
    public const int MaxShown = 200;

    /// <summary>
    /// <paramref name="text"/> as it may be shown: unchanged (the same instance, nothing
    /// allocated) when it is plain and short enough, else escaped and cut to
    /// <paramref name="max"/> characters.
    /// </summary>
    public static string Escape(string? text, int max = MaxShown)
    {
        if (text == null)
            return "";
        if (text.Length <= max && !HasHidden(text))
            return text;
        return EscapeSpan(text, max);
    }

    /// <summary>Like <see cref="Escape(string?, int)"/>, always making a new string.</summary>
    internal static string EscapeSpan(ReadOnlySpan<char> text, int max)
    {
        if (max < 8)
            max = 8;
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool escape = NeedsEscape(text, i);
            bool pair = !escape && char.IsHighSurrogate(c);
            int width = escape ? 6 : pair ? 2 : 1;
            // Room is kept for the "…" unless this is the very end of the text.
            int room = i + (pair ? 2 : 1) == text.Length ? max : max - 1;
            if (sb.Length + width > room)
            {
                sb.Append('…');
                return sb.ToString();
            }
            if (escape)
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else if (pair)
                sb.Append(c).Append(text[++i]);
            else
                sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Whether the text holds anything <see cref="Escape(string?, int)"/> would write as an escape.</summary>
    public static bool HasHidden(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (NeedsEscape(text, i))
                return true;
        }
        return false;
    }

    private static bool NeedsEscape(ReadOnlySpan<char> text, int i)
    {
        char c = text[i];
        if (c < ' ' || (c >= '\u007f' && c <= '\u009f'))
            return true;
        if (c < '\u061c')
            return false;
        switch (c)
        {
            case '\u061c': // Arabic letter mark
            case '\u180e': // Mongolian vowel separator
            case >= '\u200b' and <= '\u200f': // zero-width space, joiners, direction marks
            case >= '\u2028' and <= '\u202e': // line and paragraph separators, embeddings and overrides
            case >= '\u2060' and <= '\u2064': // word joiner, invisible operators
            case >= '\u2066' and <= '\u2069': // isolates
            case '\ufeff': // zero-width no-break space
                return true;
        }
        // A half of a surrogate pair alone is not a character at all.
        if (char.IsHighSurrogate(c))
            return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(c))
            return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        return false;
    }
}
