/*
 * Checks line breaking, alignment and baselines in TextLayout, and how Label reuses its layouts.
 * Lay parses the text at size 20 and builds a layout with the monospace measure, where a character
 * is 10 units wide, so expected positions can be worked out by hand. The label tests compare
 * object identity: the same instance means that nothing was laid out again, and a different one
 * means that a change of style or box was noticed.
 */
using System.Numerics;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;
using Halaman.Engine.UI.Text;

namespace Halaman.Engine.Tests.UI.Text;

public sealed class TextLayoutTests
{
    // Monospace: each character is half its size wide, so at size 20 a character is 10 units.
    private static TextLayout Lay(string text, float width, TextAlign align = TextAlign.TopLeft, bool wrap = true, float height = 200) =>
        TextLayout.Build(RichText.Parse(text, Color4.Black, 20), new Vector2(width, height), align, wrap, TextLayout.MonospaceMeasure, 20);

    /// <summary>
    /// A line may fill the width exactly: "one two" is 7 × 10 = 70 units, so it fits in 70 but
    /// breaks at 60. Spaces at a wrap are dropped, both of them in "ab  cd", while two newlines in
    /// a row leave an empty line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 100, new[] { "one two", "three" })]
    [InlineData("one two three", 70, new[] { "one two", "three" })]
    [InlineData("one two three", 60, new[] { "one", "two", "three" })]
    [InlineData("a\nb\n\nc", 1000, new[] { "a", "b", "", "c" })]
    [InlineData("line one\nline two", 1000, new[] { "line one", "line two" })]
    // A word longer than the line is split between letters.
    [InlineData("abcdefghij", 40, new[] { "abcd", "efgh", "ij" })]
    [InlineData("ab  cd", 30, new[] { "ab", "cd" })]
    public void Lines_break_at_newlines_and_between_words_at_the_width(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lay(text, width).Lines.Select(l => l.Text));

    [Fact]
    public void Without_wrapping_only_newlines_break()
    {
        Assert.Equal(new[] { "one two three", "four" }, Lay("one two three\nfour", 30, wrap: false).Lines.Select(l => l.Text));
    }

    [Fact]
    public void A_word_made_of_several_styles_stays_on_one_line()
    {
        // "aaaa Hal" would be 80 units and already exceeds 60, so the break goes before the whole
        // word, not at the style change inside it. The bold part then starts after three letters,
        // at 30.
        var layout = Lay("aaaa Hal<b>oo</b>", 60);
        Assert.Equal(new[] { "aaaa", "Haloo" }, layout.Lines.Select(l => l.Text));
        var second = layout.Lines[1];
        Assert.Equal(2, second.Runs.Count);
        Assert.True(second.Runs[1].Run.Bold);
        Assert.Equal(30f, second.Runs[1].X);
    }

    [Theory]
    [InlineData(TextAlign.TopLeft, 0, 0)]
    [InlineData(TextAlign.Top, 35, 0)]
    [InlineData(TextAlign.TopRight, 70, 0)]
    [InlineData(TextAlign.Center, 35, 88)]
    [InlineData(TextAlign.BottomRight, 70, 176)]
    public void Alignment_places_lines_in_the_box(TextAlign align, float x, float top)
    {
        // "abc" is 30 wide in a 100 x 200 box; one line is 24 high.
        var line = Assert.Single(Lay("abc", 100, align).Lines);
        // The spare width is 100 - 30 = 70, so centring gives 35 and right alignment 70. The spare
        // height is 200 - 24 = 176, so the middle is 88 and the bottom 176.
        Assert.Equal(x, line.X, 3);
        Assert.Equal(top, line.Top, 3);
        Assert.Equal(24f, line.Height, 3);
    }

    [Fact]
    public void Runs_of_different_sizes_share_a_baseline_and_the_line_is_as_tall_as_its_largest()
    {
        var line = Assert.Single(Lay("a<size=40>B</size>", 1000).Lines);
        // Line height is 1.2 times the largest size, 40 × 1.2 = 48. The small run sits 20 lower
        // than the large one, the difference between the two sizes, which puts both on one
        // baseline.
        Assert.Equal(48f, line.Height, 3);
        Assert.Equal(20f, line.Runs[0].Y, 3);
        Assert.Equal(0f, line.Runs[1].Y, 3);
    }

    [Fact]
    public void A_label_keeps_its_layout_until_the_text_or_style_changes()
    {
        var label = new Label { Text = "Halo <color=red>dunia</color>", FontSize = 20 };
        var first = label.Layout(new Vector2(1000, 100), TextLayout.MonospaceMeasure);
        Assert.Same(first, label.Layout(new Vector2(1000, 100), TextLayout.MonospaceMeasure));
        Assert.Equal(new Color4(1, 0, 0), label.Runs[1].Color);

        label.Color = Color4.White;
        // Run 0 is the untagged "Halo ", which takes the label's colour, so it shows that changing
        // the colour renews runs parsed earlier.
        Assert.Equal(Color4.White, label.Runs[0].Color);
        label.Text = "baru";
        Assert.Equal("baru", Assert.Single(label.Layout(new Vector2(1000, 100), TextLayout.MonospaceMeasure).Lines).Text);
    }

    [Fact]
    public void A_label_whose_text_changes_keeps_the_layouts_of_texts_it_comes_back_to_while_its_style_stays()
    {
        var box = new Vector2(1000, 100);
        var label = new Label { Text = "12.5 µT", FontSize = 20 };
        var first = label.Layout(box, TextLayout.MonospaceMeasure);
        label.Text = "12.6 µT";
        var second = label.Layout(box, TextLayout.MonospaceMeasure);
        Assert.Equal("12.6 µT", Assert.Single(second.Lines).Text);

        // A live figure going back and forth lays nothing out once each text has been seen.
        label.Text = "12.5 µT";
        var again = label.Layout(box, TextLayout.MonospaceMeasure);
        Assert.Equal("12.5 µT", Assert.Single(again.Lines).Text);
        long bytes = 0;
        // Even rounds set 12.6 and odd ones 12.5, so the text changes in each round. The first two
        // are left out of the count, and the other ten must allocate nothing.
        for (int i = 0; i < 12; i++)
        {
            // The first look-ups make the comparers a process makes once.
            long before = i < 2 ? 0 : GC.GetAllocatedBytesForCurrentThread();
            label.Text = (i & 1) == 0 ? "12.6 µT" : "12.5 µT";
            label.Layout(box, TextLayout.MonospaceMeasure);
            if (i >= 2)
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, bytes);
        // The loop ends on round 11, an odd one, so the label shows 12.5 again and must return the
        // very layout it had before the loop.
        Assert.Same(again, label.Layout(box, TextLayout.MonospaceMeasure));
        label.Text = "12.6 µT";
        Assert.Same(second, label.Layout(box, TextLayout.MonospaceMeasure));

        // Another style or box is laid out anew.
        label.FontSize = 40;
        // The text is still 12.6, so only the new font size can account for a different layout.
        Assert.NotSame(second, label.Layout(box, TextLayout.MonospaceMeasure));
        Assert.Equal(40, label.Layout(box, TextLayout.MonospaceMeasure).Lines[0].Runs[0].Run.Size);
        // Here text and style are equal and only the box width differs, so a layout made for one
        // box must not be handed out for another.
        Assert.NotSame(label.Layout(box, TextLayout.MonospaceMeasure), label.Layout(new Vector2(500, 100), TextLayout.MonospaceMeasure));
    }
}
