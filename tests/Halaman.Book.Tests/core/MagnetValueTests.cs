/*
 * Pins how a magnet vector becomes a whole number from its Z alone, and how a book id and page
 * index form a key.
 */
using System.Numerics;
using Halaman.Book.Core;

namespace Halaman.Book.Tests.Core;

public class MagnetValueTests
{
    [Theory]
    [InlineData(42.9f, 42)]
    [InlineData(-42.9f, -42)]
    [InlineData(-0.5f, 0)]
    [InlineData(1e12f, int.MaxValue)]
    [InlineData(-1e12f, int.MinValue)]
    [InlineData(float.NaN, 0)]
    public void Magnet_value_is_z_truncated_toward_zero_and_saturated(float z, int expected)
    {
        // X and Y are numbers no row expects, so reading the wrong axis fails.
        Assert.Equal(expected, MagnetValue.FromRaw(new Vector3(123.7f, -55.2f, z)));
    }

    [Theory]
    [InlineData("abc", 3, "abc_3")]
    [InlineData("abc", -1, "abc_-1")]
    [InlineData("tarsika_dan_lumo", 12, "tarsika_dan_lumo_12")]
    public void Page_value_key_is_book_id_underscore_page_index(string bookId, int page, string key)
    {
        Assert.Equal(key, BookKeys.PageValue(bookId, page));
    }
}
