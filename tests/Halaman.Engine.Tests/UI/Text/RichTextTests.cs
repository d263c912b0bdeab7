/*
 * Checks how RichText turns tagged text into runs of colour, size, bold and italic, and what it
 * does with text that is not a valid tag. Show flattens the parsed runs into one string, so a
 * whole result can be compared with a single expected line. The last test covers the readableOn
 * background, which shifts a named colour until its contrast is sufficient; Hue is its helper for
 * checking that the shift leaves the hue alone.
 */
using Halaman.Engine.UI;
using Halaman.Engine.UI.Text;

namespace Halaman.Engine.Tests.UI.Text;

public sealed class RichTextTests
{
    private static readonly Color4 Base = Color4.Black;

    /// <summary>Runs written as "text|colour hex|size|b|i" for compact expectations.</summary>
    private static string Show(string text) =>
        string.Join(" ; ", RichText.Parse(text, Base, 40).Select(r =>
            $"{r.Text}|{r.Color.ToHex()}|{r.Size}{(r.Bold ? "|b" : "")}{(r.Italic ? "|i" : "")}"));

    /// <summary>
    /// A plain size is absolute, while a percentage is taken here from the base size: 50% of 40
    /// gives 20. Text between two tags forms a run of its own when its style differs, even if it is
    /// a single space.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|#000000ff|40")]
    [InlineData("Halo <color=red>dunia</color>!", "Halo |#000000ff|40 ; dunia|#ff0000ff|40 ; !|#000000ff|40")]
    [InlineData("<color=#00ff00>x</color>", "x|#00ff00ff|40")]
    [InlineData("<color=#0000ff80>x</color>", "x|#0000ff80|40")]
    [InlineData("<color=\"white\">x</color>", "x|#ffffffff|40")]
    [InlineData("<b>bold</b> <i>it</i>", "bold|#000000ff|40|b ;  |#000000ff|40 ; it|#000000ff|40|i")]
    [InlineData("<size=60>big</size><size=50%>half</size>", "big|#000000ff|60 ; half|#000000ff|20")]
    // Nested: the inner tag wins, the outer comes back after it closes.
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "a|#ff0000ff|40 ; b|#0000ffff|40 ; c|#ff0000ff|40")]
    [InlineData("<b><size=80><color=red>x</color></size></b>y", "x|#ff0000ff|80|b ; y|#000000ff|40")]
    // Unclosed tags run to the end.
    [InlineData("<b>open <color=red>to the end", "open |#000000ff|40|b ; to the end|#ff0000ff|40|b")]
    public void Tags_give_runs_of_colour_size_and_weight(string text, string expected) =>
        Assert.Equal(expected, Show(text));

    [Theory]
    [InlineData("1 < 2", "1 < 2")]
    [InlineData("a <", "a <")]
    [InlineData("<<b>x</b>", "<")]
    [InlineData("<color=nope>x</color>", "<color=nope>x")]
    [InlineData("<size=-3>x", "<size=-3>x")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("</b>x", "</b>x")]
    [InlineData("<u>x</u>", "<u>x</u>")]
    [InlineData("<color=red", "<color=red")]
    [InlineData("", "")]
    public void What_is_not_a_well_formed_tag_is_shown_as_written(string text, string expectedStart)
    {
        var runs = RichText.Parse(text, Base, 40);
        // Only the start is compared, so these cases do not fix what becomes of a closing tag
        // whose opening tag was refused, as in the nope case.
        Assert.StartsWith(expectedStart, string.Concat(runs.Select(r => r.Text)));
    }

    [Fact]
    public void Parsing_never_throws_on_any_mix_of_brackets_and_tags()
    {
        var pieces = new[] { "<", ">", "<b>", "</b>", "<color=", "#ff", "<size=", "9999999>", "</color>", "x", "\n", "<i>", "</size>", "=" };
        // The fixed seed makes each run try the same 2000 texts of 1 to 11 pieces, so a failure
        // can be repeated.
        var random = new Random(7);
        for (int n = 0; n < 2000; n++)
        {
            var text = string.Concat(Enumerable.Range(0, random.Next(1, 12)).Select(_ => pieces[random.Next(pieces.Length)]));
            var runs = RichText.Parse(text, Base, 40);
            // Besides not throwing, the parser must never return an empty run or a size of zero or
            // less, even after a broken size tag.
            Assert.All(runs, r => Assert.True(r.Text.Length > 0 && r.Size > 0));
        }
    }

    [Fact]
    public void With_rich_text_off_the_tags_are_plain_text()
    {
        var run = Assert.Single(RichText.Parse("<b>x</b>", Base, 40, tags: false));
        Assert.Equal("<b>x</b>", run.Text);
        Assert.False(run.Bold);
        Assert.Equal("Halo dunia", RichText.Strip("Halo <color=red>dunia</color>"));
    }

    /// <summary>Hue in degrees of a colour's sRGB channels (HSV), for "red stays red".</summary>
    private static float Hue(Color4 c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        // Greys have equal channels and so no hue; returning 0 also avoids dividing by zero.
        if (d <= 0)
            return 0;
        // The largest channel picks the base, 0, 2 or 4 sixths of the circle, and the other two
        // shift it by up to one sixth either way. Pink (1, 0, 0.5) gives -0.5, so -30 degrees,
        // which the next line wraps to 330.
        float h = max == c.R ? (c.G - c.B) / d : max == c.G ? 2 + (c.B - c.R) / d : 4 + (c.R - c.G) / d;
        return (h * 60 + 360) % 360;
    }

    [Theory]
    [InlineData("red", "#1b2a5c", false)]       // 3.43:1 as named
    [InlineData("green", "#1b2a5c", false)]     // 2.67:1 as named
    [InlineData("blue", "#101a40", false)]
    [InlineData("yellow", "#ffffff", false)]    // a light background darkens instead
    [InlineData("#ffd36b", "#101a40", true)]    // already readable: kept as written
    [InlineData("white", "#1b2a5c", true)]
    public void Colours_named_on_a_label_with_a_background_reach_four_and_a_half_to_one_and_keep_their_hue(string name, string background, bool unchanged)
    {
        Assert.True(Color4.TryParse(name, out var asNamed));
        Assert.True(Color4.TryParse(background, out var bg));
        // Index 1 is the tagged b; index 0 is the untagged text before it, in the base colour.
        var run = RichText.Parse($"a <color={name}>b</color>", new Color4(0.5f, 0.5f, 0.5f, 0.5f), 40, readableOn: bg)[1];
        Assert.True(Color4.Contrast(run.Color, bg) >= 4.5f, $"{run.Color.ToHex()} on {background}: {Color4.Contrast(run.Color, bg):0.00}");
        if (unchanged)
            Assert.Equal(asNamed, run.Color);
        else
            Assert.InRange(Color4.Contrast(run.Color, bg), 4.5f, 4.6f);   // no lighter than it needs
        // White is skipped because a grey has no hue to keep. The others may drift by one degree,
        // which leaves room for rounding.
        if (asNamed.R != asNamed.G || asNamed.G != asNamed.B)
            Assert.Equal(Hue(asNamed), Hue(run.Color), 1f);
        // Without a background the colour stays as written.
        Assert.Equal(asNamed, RichText.Parse($"<color={name}>b</color>", Color4.White, 40)[0].Color);
    }
}
