/*
 * Checks how page ranges and the cover's base are written to the key-value store, loaded back and
 * looked up. CalibratePage writes keys, LoadCalibrationData reads one book's keys into static
 * state, and the lookups answer from that state. The base class resets the state before each test,
 * then the constructor here binds this test's own store. Values differ per key, so a lookup that
 * read the wrong key would show.
 */
using Halaman.Book.Calibration;
using Halaman.Engine.Hosting;

namespace Halaman.Book.Tests.Calibration;

[Collection(CalibrationCollection.Name)]
public class CalibrationDataTests : CalibrationTestBase, IDisposable
{
    private readonly Harness h = new();

    /// <summary>
    /// The base constructor runs first, so the reset comes before the binding and does not undo it.
    /// </summary>
    public CalibrationDataTests() => CalibrationData.UseStore(h.Store);

    public void Dispose() => h.Dispose();

    // Keys written for book "a" before the load; "base" stands for a_calib_base.
    public static TheoryData<string, string[], int, bool, float, string> Loads => new()
    {
        // name, stored keys, total pages, result, base, the lookups afterwards (page:min/max per page 1..3)
        { "every key", ["base", "1_min", "1_max", "2_min", "2_max", "3_min", "3_max"], 3, true, 40.5f, "1:10.25/20.5 2:30.25/40.5 3:50.25/60.5" },
        { "no base", ["1_min", "1_max", "2_min", "2_max"], 2, true, 0f, "1:10.25/20.5 2:30.25/40.5 3:0/0" },
        { "no pages asked, base there", ["base", "1_min", "1_max"], 0, true, 40.5f, "1:0/0 2:0/0 3:0/0" },
        { "no pages asked, no base", ["1_min", "1_max"], 0, false, 0f, "1:0/0 2:0/0 3:0/0" },
        { "page 2's max missing", ["base", "1_min", "1_max", "2_min", "3_min", "3_max"], 3, false, 40.5f, "1:10.25/20.5 2:30.25/0 3:0/0" },
        { "page 1's min missing", ["base", "1_max", "2_min", "2_max"], 2, false, 40.5f, "1:0/0 2:0/0 3:0/0" },
        { "fewer pages asked than stored", ["1_min", "1_max", "2_min", "2_max"], 1, true, 0f, "1:10.25/20.5 2:0/0 3:0/0" },
    };

    /// <summary>
    /// The load goes page by page, minimum before maximum. With page 2's maximum missing, its
    /// minimum 30.25 is already kept and reads as 30.25/0, while page 3 stays 0/0 despite having
    /// both keys. With page 1's minimum missing, its maximum is not taken either. A missing base
    /// does not fail a load that asks for pages, but with zero pages the result depends on the base
    /// alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loads))]
    public void a_load_reads_the_base_and_stops_at_the_first_page_with_a_missing_key(
        string name, string[] keys, int totalPages, bool result, float calibrationBase, string lookups)
    {
        // The name just labels the case in the test output.
        _ = name;
        foreach (string key in keys)
            h.Store.SetFloat(key == "base" ? "a_calib_base" : "a_" + key, Value(key));

        Assert.Equal(result, CalibrationData.LoadCalibrationData("a", totalPages));
        Assert.Equal(result, CalibrationData.IsCalibrated());
        Assert.Equal(calibrationBase, CalibrationData.GetCalibrationBase());
        Assert.Equal(lookups, Lookups("a"));
    }

    // 1_min 10.25, 1_max 20.5, 2_min 30.25, ...; the base 40.5.
    private static float Value(string key) => key == "base"
        ? 40.5f
        : (key[0] - '0') * 20f - 10f + (key.EndsWith("_min", StringComparison.Ordinal) ? 0.25f : 10.5f);

    /// <summary>
    /// Joins pages 1 to 3 as page:min/max; the invariant format keeps the decimal point whatever
    /// the machine's culture. A page that was not loaded reads 0/0.
    /// </summary>
    private static string Lookups(string book) => string.Join(' ', Enumerable.Range(1, 3).Select(p =>
        FormattableString.Invariant($"{p}:{CalibrationData.GetMinValue(book, p)}/{CalibrationData.GetMaxValue(book, p)}")));

    [Fact]
    public void only_the_book_loaded_last_answers_lookups()
    {
        CalibrationData.CalibratePage("a", 0, 0f, 44f);
        CalibrationData.CalibratePage("a", 1, 1f, 2f);
        CalibrationData.CalibratePage("b", 1, 7f, 9f);

        Assert.True(CalibrationData.LoadCalibrationData("a", 1));
        Assert.Equal("1:1/2 2:0/0 3:0/0", Lookups("a"));
        Assert.Equal(44f, CalibrationData.GetCalibrationBase());

        // "b" has no stored base, so this load must put the base back to 0 and not leave the 44 of
        // "a" behind.
        Assert.True(CalibrationData.LoadCalibrationData("b", 1));
        Assert.Equal("1:0/0 2:0/0 3:0/0", Lookups("a"));
        Assert.Equal("1:7/9 2:0/0 3:0/0", Lookups("b"));
        Assert.Equal(0f, CalibrationData.GetCalibrationBase());
        Assert.Equal(0f, CalibrationData.GetMinValue("b", 0));
    }

    [Fact]
    public void calibrating_the_cover_stores_its_maximum_as_the_base_and_no_range_and_leaves_the_loaded_state()
    {
        // An unknown book with no pages asked fails to load, which gives a known uncalibrated
        // state that the writes below must not change.
        Assert.True(CalibrationData.LoadCalibrationData("x", 0) == false);
        CalibrationData.CalibratePage("a", 0, 3f, 41.75f);
        CalibrationData.CalibratePage("a", 2, -1.5f, 6.25f);
        CalibrationData.CalibratePage("a", -1, 1f, 2f);

        // Page 0 keeps its maximum, 41.75, as the base and drops the 3. Page -1 gets no special
        // treatment and is stored like a numbered page. The expected list is in key order.
        Assert.Equal(
            ["a_-1_max=2", "a_-1_min=1", "a_2_max=6.25", "a_2_min=-1.5", "a_calib_base=41.75"],
            h.Store.List().Select(e => e.Key + "=" + e.ValueText));
        Assert.All(h.Store.List(), e => Assert.Equal(Halaman.Engine.Storage.StoredKind.Float, e.Kind));
        Assert.False(CalibrationData.IsCalibrated());
        Assert.Equal(0f, CalibrationData.GetCalibrationBase());
    }

    [Fact]
    public void binding_another_store_forgets_the_ranges_loaded_from_the_first()
    {
        CalibrationData.CalibratePage("a", 0, 0f, 44f);
        CalibrationData.CalibratePage("a", 1, 1f, 2f);
        Assert.True(CalibrationData.LoadCalibrationData("a", 1));
        // Binding the store already in use keeps the loaded ranges; a different store clears them.
        CalibrationData.UseStore(h.Store);
        Assert.True(CalibrationData.IsCalibrated());

        using var other = new Harness();
        CalibrationData.UseStore(other.Store);
        Assert.False(CalibrationData.IsCalibrated());
        Assert.Equal(0f, CalibrationData.GetCalibrationBase());
        Assert.Equal(0f, CalibrationData.GetMaxValue("a", 1));
        // The keys of "a" exist in the first store, so loading from the second finds nothing.
        Assert.False(CalibrationData.LoadCalibrationData("a", 1));
    }
}
