/*
 * Checks that NumberTexts gives the same text as invariant ToString with its prefix and format,
 * for float, decimal and long values. It also checks that texts are reused without allocating, and
 * that they stay right when more values arrive than the capacity holds.
 */
using System.Globalization;
using Halaman.Engine.UI;

namespace Halaman.Engine.Tests.UI;

public class NumberTextsTests
{
    [Fact]
    public void A_text_is_the_prefix_and_what_ToString_prints_and_a_value_seen_before_costs_nothing()
    {
        var whole = new NumberTexts("z = ");
        var tenths = new NumberTexts(format: "0.0");
        var hundredths = new NumberTexts("", "0.00");
        float[] floats = [-42.25f, -42.35f, 0f, -0.04f, 0.04f, 1234.56f, 1e20f, float.NaN, -0f];
        foreach (var f in floats)
            Assert.Equal(f.ToString("0.0", CultureInfo.InvariantCulture), tenths.For(f));
        foreach (var d in new[] { 1.5m, -1.5m, 0.05m, 15m, -0.001m })
            Assert.Equal(d.ToString("0.00", CultureInfo.InvariantCulture), hundredths.For(d));
        foreach (var n in new long[] { 0, -7, 123456789012 })
            Assert.Equal("z = " + n.ToString(CultureInfo.InvariantCulture), whole.For(n));

        // Values that print alike share one text; once seen, asking again allocates nothing.
        Assert.Same(tenths.For(3.04f), tenths.For(3.01f));
        // The three values in the loop were formatted above, so it measures only repeated
        // look-ups.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            tenths.For(-42.25f);
            whole.For(-7);
            hundredths.For(0.05m);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Past_its_capacity_it_drops_what_it_kept_and_still_gives_the_right_text()
    {
        var texts = new NumberTexts(capacity: 4);
        // Twenty distinct values overrun the capacity of 4; asking for 3 afterwards must give the
        // right text whether it was kept or made again.
        for (long n = 0; n < 20; n++)
            Assert.Equal(n.ToString(CultureInfo.InvariantCulture), texts.For(n));
        Assert.Equal("3", texts.For(3));
    }
}
