/*
 * Checks that a book profile reached through a symbolic link that leads out of the assets folder
 * is refused, both when it is asked for by id and when the default is sought, whether the link is
 * the file itself or the folder above it.
 */
using Halaman.Desktop.Devices;
using Halaman.Desktop.Hosting;

namespace Halaman.Desktop.Tests.Devices;

public sealed class BookProfileConfinementTests
{
    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    public void A_profile_in_assets_that_links_out_is_refused_as_a_picture_would_be(string linked)
    {
        using var dir = new TempFolder();
        string outside = dir.File("elsewhere/secret.book.json", "{}");
        string assets = dir.Combine("assets");
        Directory.CreateDirectory(assets);
        if (linked == "file")
        {
            Directory.CreateDirectory(Path.Combine(assets, "books"));
            File.CreateSymbolicLink(Path.Combine(assets, "books", "secret.book.json"), outside);
        }
        else
        {
            // The profile is an ordinary file here and only its parent is a link, so a check of
            // the last path component alone would miss it.
            Directory.CreateSymbolicLink(Path.Combine(assets, "books"), Path.GetDirectoryName(outside)!);
        }

        var byId = Assert.Throws<BookProfileException>(() => BookProfiles.PathFor(assets, "secret"));
        var first = Assert.Throws<BookProfileException>(() => BookProfiles.Default(assets));

        foreach (var ex in new[] { byId, first })
            Assert.Contains("\"books/secret.book.json\" is a link that leads outside assets/", ex.Message);
    }
}
