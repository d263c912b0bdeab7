using System.Numerics;
using Halaman.Desktop.Devices;
using Halaman.Engine.Sensors;

namespace Halaman.Desktop.Tests.Devices;

public class VirtualBookTests
{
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
        Assert.Equal(-40f, book.ReadMagnetometer(1.0).Z, 3);
        Assert.Equal(0f, book.ReadMagnetometer(1.2).Z, 3);
        Assert.True(book.IsTurning);
        Assert.Equal(40f, book.ReadMagnetometer(1.4).Z, 3);
        Assert.Equal(40f, book.ReadMagnetometer(9.0).Z, 3);
        Assert.False(book.IsTurning);
        book.TurnTo(7);
        Assert.Equal(1, book.OpenSpread);
    }

    [Fact]
    public void Lifting_the_phone_gives_the_lifted_field_and_tilts_the_accelerometer_past_half_a_g()
    {
        var book = new VirtualBook(BookProfile.Parse(Profile, "demo.book.json"));
        Assert.Equal(FixedSensorSource.FlatAndStill, book.ReadAccelerometer(0));
        book.Lift();
        Assert.Equal(new Vector3(5, 5, -20), book.ReadMagnetometer(0.1));
        Assert.True(Vector3.Distance(book.ReadAccelerometer(0.1), FixedSensorSource.FlatAndStill) > 0.5f);
        book.Lay();
        Assert.Equal(-40f, book.ReadMagnetometer(0.2).Z);
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed()
    {
        var noisy = Profile.Replace("\"noiseMicrotesla\": 0", "\"noiseMicrotesla\": 0.5");
        var a = new VirtualBook(BookProfile.Parse(noisy, "x"), seed: 7);
        var b = new VirtualBook(BookProfile.Parse(noisy, "x"), seed: 7);
        var readsA = Enumerable.Range(0, 50).Select(i => a.ReadMagnetometer(i * 0.1)).ToList();
        var readsB = Enumerable.Range(0, 50).Select(i => b.ReadMagnetometer(i * 0.1)).ToList();
        Assert.Equal(readsA, readsB);
        Assert.True(readsA.Distinct().Count() > 40);
        Assert.All(readsA, v => Assert.InRange(v.Z, -43f, -37f));
    }

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("""{ "spreads": [] }""", "$.bookId is missing")]
    [InlineData("""{ "bookId": "b", "spreads": [] }""", "$.spreads must be a non-empty array")]
    [InlineData("""{ "bookId": "b", "spreads": [ { "label": "A", "fieldMicrotesla": [0, 0] } ] }""", "$.spreads[0].fieldMicrotesla must be [x, y, z]")]
    [InlineData("""{ "bookId": "b", "noiseMicrotesla": -1, "spreads": [ { "label": "A", "fieldMicrotesla": [0, 0, 1] } ] }""", "$.noiseMicrotesla must be 0 or more")]
    public void A_bad_profile_gives_a_message_naming_the_file_and_the_field(string json, string expected)
    {
        var ex = Assert.Throws<BookProfileException>(() => BookProfile.Parse(json, "bad.book.json"));
        Assert.StartsWith("bad.book.json: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }
}
