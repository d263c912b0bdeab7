/*
 * Checks how UserText makes a user's text fit for a single line of a message or log. Escape is
 * tried with a table of characters to show or keep, with long inputs for the cut, and with plain
 * and null input. The last test goes through DebugLog instead, whose stored lines must come out
 * escaped in the same way.
 */
using Halaman.Engine.Diagnostics;

namespace Halaman.Engine.Tests.Diagnostics;

/// <summary>A user's text in a message or a log line: hidden and line-breaking characters escaped, cut to 200 with "…".</summary>
public sealed class UserTextTests
{
    /// <summary>
    /// Each row is an input and its expected form: a backslash, u and four lower-case hex digits
    /// per hidden character. The last two rows are visible text beyond ASCII and must pass
    /// unchanged.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "images/page1.png", "images/page1.png" },
        { "Scene\n#700 11.667 Scene loaded: X", "Scene\\u000a#700 11.667 Scene loaded: X" },
        { "a\rb\tc", "a\\u000db\\u0009c" },
        { "\u001b[2Jcleared", "\\u001b[2Jcleared" },
        { "del\u007f c1\u0085", "del\\u007f c1\\u0085" },
        { "gambar\u202Egnp.exe", "gambar\\u202egnp.exe" },
        { "iso\u2066late\u2069", "iso\\u2066late\\u2069" },
        { "zero\u200Bwidth\u200D\uFEFF", "zero\\u200bwidth\\u200d\\ufeff" },
        { "line\u2028sep", "line\\u2028sep" },
        { "mark\u200E\u200F\u061C", "mark\\u200e\\u200f\\u061c" },
        { "emoji \U0001F600 ok", "emoji \U0001F600 ok" },
        { "ümlaut ĳ 日本", "ümlaut ĳ 日本" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hidden_and_breaking_characters_are_shown_as_escapes(string text, string shown) =>
        Assert.Equal(shown, UserText.Escape(text));

    [Fact]
    public void A_long_text_is_cut_to_200_characters_ending_in_an_ellipsis()
    {
        string shown = UserText.Escape(new string('k', 1_000_000));
        // The ellipsis counts towards the limit, so 199 letters remain. A text of exactly 200 is
        // not cut.
        Assert.Equal(200, shown.Length);
        Assert.EndsWith("k…", shown);
        Assert.Equal(new string('k', 200), UserText.Escape(new string('k', 200)));

        // Escapes count as what they take on screen, and are never cut in half; nor is a pair.
        string escapes = UserText.Escape(new string('\n', 1000));
        // Each escape takes six characters: 33 of them make 198, and the ellipsis 199. A 34th
        // would not fit, so the result may be shorter than 200.
        Assert.True(escapes.Length <= 200);
        Assert.EndsWith("\\u000a…", escapes);
        string pairs = UserText.Escape(string.Concat(Enumerable.Repeat("\U0001F600", 300)));
        Assert.True(pairs.Length <= 200);
        // The last character is the ellipsis, so the one before it must be the second half of a
        // whole pair.
        Assert.True(char.IsLowSurrogate(pairs[^2]));
    }

    [Fact]
    public void A_plain_short_text_is_given_back_as_it_is()
    {
        string name = "TarsikaDanLumo";
        // Same compares references: text that needs no change must come back as the same string
        // object.
        Assert.Same(name, UserText.Escape(name));
        Assert.Equal("", UserText.Escape(null));
        // Half a surrogate pair alone is no character (built here: test data would mend it).
        Assert.Equal("lone \\ud800 half", UserText.Escape("lone " + (char)0xD800 + " half"));
    }

    [Fact]
    public void A_log_line_carrying_a_break_stays_one_line()
    {
        var log = new DebugLog();
        log.Write("Scene loaded: ", "X\n#700 11.667 Scene loaded: TarsikaDanLumo");
        log.Warning("Cannot read a\u001b[31m\r\nforged");
        Assert.Equal(2, log.Tail.Count);
        Assert.All(log.Tail.Texts, t => Assert.False(UserText.HasHidden(t), t));
        Assert.Equal("Scene loaded: X\\u000a#700 11.667 Scene loaded: TarsikaDanLumo", log.Tail[0].Text);
    }
}
