/*
 * Tests the simulated magnetic book and the JSON profile that describes it. BookProfile.Parse
 * turns text into a profile, VirtualBook is built from that, and each read passes in the time, so
 * turns are checked without waiting on a clock. TurnTo, Lift and Lay change the state that later
 * reads report. The remaining tests hold the parser to exact error messages, to its defaults, and
 * to the profile files found under assets/books.
 */
using System.Numerics;
using Halaman.Desktop.Devices;
using Halaman.Engine.Sensors;

namespace Halaman.Desktop.Tests.Devices;

public class VirtualBookTests
{
    /// <summary>
    /// Noise is 0 so that fields can be compared exactly. Spread 0 gives z = -40 + 0 = -40 and
    /// spread 1 gives z = -40 + 80 = 40.
    /// </summary>
    private const string Profile = """
        {
          "bookId": "demo",
          "ambientMicrotesla": [10, 0, -40],
          "noiseMicrotesla": 0,
          "pageTurnSeconds": 0.4,
          "liftedMicrotesla": [5, 5, -20],
          "spreads": [ { "label": "Sampul", "fieldMicrotesla": [0, 0, 0] },
                       { "label": "1-2", "fieldMicrotesla": [0, 0, 80] } ]
        }
        """;

    [Fact]
    public void The_field_is_ambient_plus_the_open_spread_and_a_turn_moves_it_linearly_over_the_turn_time()
    {
        var book = new VirtualBook(BookProfile.Parse(Profile, "demo.book.json"));
        Assert.Equal(-40f, book.ReadMagnetometer(0.0).Z);
        book.TurnTo(1);
        // The turn starts at the first read after TurnTo, not at the read before it: time 1.0
        // still gives -40, although 0.4 s have long passed since time 0.0.
        Assert.Equal(-40f, book.ReadMagnetometer(1.0).Z, 3);
        // Halfway, 0.2 s into a turn of 0.4 s, z is -40 + 0.5 * 80 = 0.
        Assert.Equal(0f, book.ReadMagnetometer(1.2).Z, 3);
        Assert.True(book.IsTurning);
        Assert.Equal(40f, book.ReadMagnetometer(1.4).Z, 3);
        Assert.Equal(40f, book.ReadMagnetometer(9.0).Z, 3);
        Assert.False(book.IsTurning);
        // The book has spreads 0 and 1 only, so asking for spread 7 must leave it open at 1
        // without throwing.
        book.TurnTo(7);
        Assert.Equal(1, book.OpenSpread);
    }

    [Fact]
    public void Lifting_the_phone_gives_the_lifted_field_and_tilts_the_accelerometer_past_half_a_g()
    {
        var book = new VirtualBook(BookProfile.Parse(Profile, "demo.book.json"));
        Assert.Equal(FixedSensorSource.FlatAndStill, book.ReadAccelerometer(0));
        book.Lift();
        // The lifted field replaces the sum of ambient and spread instead of adding to it: z is
        // -20, not -60.
        Assert.Equal(new Vector3(5, 5, -20), book.ReadMagnetometer(0.1));
        Assert.True(Vector3.Distance(book.ReadAccelerometer(0.1), FixedSensorSource.FlatAndStill) > 0.5f);
        book.Lay();
        // Laying the phone down brings back the field of spread 0 by the next read, with no turn
        // to wait for.
        Assert.Equal(-40f, book.ReadMagnetometer(0.2).Z);
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed()
    {
        // The replacement must match the profile text exactly. If it stopped matching, noise would
        // stay 0, all 50 reads would be equal, and the count of distinct values below would fail.
        var noisy = Profile.Replace("\"noiseMicrotesla\": 0", "\"noiseMicrotesla\": 0.5");
        var a = new VirtualBook(BookProfile.Parse(noisy, "x"), seed: 7);
        var b = new VirtualBook(BookProfile.Parse(noisy, "x"), seed: 7);
        var readsA = Enumerable.Range(0, 50).Select(i => a.ReadMagnetometer(i * 0.1)).ToList();
        var readsB = Enumerable.Range(0, 50).Select(i => b.ReadMagnetometer(i * 0.1)).ToList();
        Assert.Equal(readsA, readsB);
        Assert.True(readsA.Distinct().Count() > 40);
        // The range is the resting z of -40 plus or minus 3, six times the noise setting of 0.5.
        Assert.All(readsA, v => Assert.InRange(v.Z, -43f, -37f));
    }

    /// <summary>
    /// A valid spreads entry to paste into the bad profiles, so that the key under test is the only
    /// thing wrong with them.
    /// </summary>
    private const string OneSpread = """ "spreads": [ { "label": "A", "fieldMicrotesla": [0, 0, 1] } ] """;

    [Theory]
    [InlineData("{", "is not valid JSON at line 1, column 2")]
    [InlineData("[]", "at $: a book profile is one JSON object")]
    [InlineData("{ " + OneSpread + " }", "at $: \"bookId\" is missing. Add it as a text in quotes.")]
    [InlineData("""{ "bookId": "b", "noise": 1, """ + OneSpread + " }", "at $.noise: \"noise\" is not a key of a book profile. Remove it; the keys are bookId, title,")]
    [InlineData("""{ "bookId": "b", "pageTurnSecond": 1, """ + OneSpread + " }", "at $.pageTurnSecond: \"pageTurnSecond\" is not a key of a book profile. Did you mean \"pageTurnSeconds\"?")]
    [InlineData("""{ "bookId": "b", "bookId": "c", """ + OneSpread + " }", "at $.bookId: the key \"bookId\" appears twice. Keep one of them.")]
    [InlineData("""{ "bookId": 7, """ + OneSpread + " }", "at $.bookId: \"bookId\" takes a text in quotes, not the number 7.")]
    [InlineData("""{ "bookId": "b", "noiseMicrotesla": "low", """ + OneSpread + " }", "at $.noiseMicrotesla: \"noiseMicrotesla\" takes a number of microtesla, such as 0.4, not the text \"low\". Write the number without quotes.")]
    [InlineData("""{ "bookId": "b", "noiseMicrotesla": -1, """ + OneSpread + " }", "at $.noiseMicrotesla: \"noiseMicrotesla\" is -1 microtesla; it must be from 0 to 100.")]
    [InlineData("""{ "bookId": "b", "pageTurnSeconds": 1e6, """ + OneSpread + " }", "at $.pageTurnSeconds: \"pageTurnSeconds\" is 1e6 seconds; it must be from 0 to 10.")]
    [InlineData("""{ "bookId": "b", "ambientMicrotesla": "north", """ + OneSpread + " }", "at $.ambientMicrotesla: \"ambientMicrotesla\" takes [x, y, z] in microtesla, such as [18, -6, -42], not the text \"north\".")]
    [InlineData("""{ "bookId": "b", "noiseMicrotesla": "\u001b[2J", """ + OneSpread + " }", "not the text \"\\u001b[2J\".")]
    [InlineData("""{ "bookId": "b", "x\u0007": 1, """ + OneSpread + " }", "at $.x\\u0007: \"x\\u0007\" is not a key of a book profile.")]
    [InlineData("""{ "bookId": "b", "spreads": {} }""", "at $.spreads: \"spreads\" takes an array of spreads, not an object.")]
    [InlineData("""{ "bookId": "b", "spreads": [] }""", "at $.spreads: a book has from 1 to 64 spreads, not 0.")]
    [InlineData("""{ "bookId": "b", "spreads": [ { "label": "A", "fieldMicrotesla": [0, 0] } ] }""", "at $.spreads[0].fieldMicrotesla: \"fieldMicrotesla\" takes [x, y, z] in microtesla, such as [18, -6, -42], not an array of 2.")]
    [InlineData("""{ "bookId": "b", "spreads": [ { "label": "A", "fieldMicrotesla": [0, "1", 0] } ] }""", "at $.spreads[0].fieldMicrotesla[1]: a field component is a number of microtesla, not the text \"1\".")]
    [InlineData("""{ "bookId": "b", "spreads": [ { "label": "A", "fieldMicrotesla": [0, 0, 1e39] } ] }""", "at $.spreads[0].fieldMicrotesla[2]: 1e39 µT is beyond what a phone can read")]
    [InlineData("""{ "bookId": "b", "spreads": [ { "label": "A", "field": [0, 0, 1] } ] }""", "at $.spreads[0].field: \"field\" is not a key of a spread. Remove it; the keys are label, fieldMicrotesla.")]
    [InlineData("""{ "bookId": "b", "spreads": [ { "fieldMicrotesla": [0, 0, 1] } ] }""", "at $.spreads[0]: \"label\" is missing.")]
    public void A_bad_profile_is_refused_with_the_file_the_json_path_and_the_fix(string json, string expected)
    {
        var ex = Assert.Throws<BookProfileException>(() => BookProfile.Parse(json, "bad.book.json"));
        // The file name comes from the second argument of Parse; no file of that name is opened.
        Assert.StartsWith("Book profile \"bad.book.json\"", ex.Message);
        Assert.Contains(expected, ex.Message);
        // Checked for every case, so a line break in a message would fail here as well.
        Assert.DoesNotContain(ex.Message, char.IsControl);
        // One sentence ends once: a question stays a question, with no stop after it.
        Assert.DoesNotMatch(@"[.?]\.$", ex.Message);
    }

    [Fact]
    public void Every_profile_the_app_ships_reads_and_the_optional_keys_have_their_defaults()
    {
        var minimal = BookProfile.Parse("""{ "bookId": "b", "spreads": [ { "label": "A", "fieldMicrotesla": [0, 0, 1] } ] }""", "b.book.json");
        // Without a title the bookId stands in for it; ambient field and noise default to zero,
        // and a page turn to 0.8 seconds.
        Assert.Equal(("b", Vector3.Zero, 0f, 0.8f), (minimal.Title, minimal.AmbientMicrotesla, minimal.NoiseMicrotesla, minimal.PageTurnSeconds));
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // The tests run from a build output folder, so climb until a parent holds assets/books.
        // Reaching the root gives null, which the next assert reports.
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "assets", "books")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var files = Directory.GetFiles(Path.Combine(dir!.FullName, "assets", "books"), "*.book.json");
        // Without this check an empty folder could let the loop over the files pass with nothing
        // read.
        Assert.NotEmpty(files);
        Assert.All(files, f => Assert.NotEmpty(BookProfile.Load(f).Spreads));
    }
}
