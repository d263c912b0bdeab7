/*
 * Checks how BookLibrary.Scan gathers books from several root folders and which scene a card or a
 * tag then leads to. The helper Book writes a minimal manifest at root/id/book.yaml, and its extra
 * lines set the card, tags or scene a test needs. A broken manifest is only reported in the
 * problems list, while two books claiming the same card, tag or scene stop the scan with an
 * exception. The last two tests also go through the run command, to show that the same rules hold
 * for a reader at the title.
 */
using Halaman.Desktop.Books;

namespace Halaman.Desktop.Tests.Books;

/// <summary>The installed books: found in several folders, each reached from the title by its card or tag, two claiming one card refused.</summary>
public sealed class BookLibraryTests : IDisposable
{
    private readonly TempFolder dir = new();

    /// <summary>
    /// The extra lines land at the top level of the YAML, between title and spreads, so they must
    /// be whole keys with no indentation, such as "card: kartu-dua\ntags: [...]".
    /// </summary>
    private string Book(string root, string id, string extra = "") => dir.File($"{root}/{id}/book.yaml", $"""
        id: {id}
        title: Buku {id}
        {extra}
        spreads:
          - label: Sampul
            entries:
              - text: Halo.
        """);

    [Fact]
    public void Books_in_three_folders_are_found_by_id_card_and_tag_and_a_broken_one_is_left_out_with_its_message()
    {
        Book("a", "satu");
        Book("b", "dua", "card: kartu-dua\ntags: [\"04:A2:3B:12\"]");
        Book("c", "tiga");
        // The misspelt key makes this manifest unreadable. The folder without a manifest and the
        // root "missing" are the two other cases the scan must pass over without throwing.
        dir.File("c/rusak/book.yaml", "id: rusak\ntitel: x\n");
        Directory.CreateDirectory(dir.Combine("c/no-manifest"));
        var problems = new List<string>();
        var library = BookLibrary.Scan([dir.Combine("a"), dir.Combine("b"), dir.Combine("c"), dir.Combine("missing")], [], problems);
        Assert.Equal(["satu", "dua", "tiga"], library.Books.Select(b => b.Id));
        // The manifest names no scene, so the scene's name comes from the id: dua gives Dua.
        Assert.Equal("Dua", library.SceneForCard("kartu-dua"));
        // A card given in the manifest takes the place of the id, so "dua" opens nothing; satu
        // names no card and is reached by its id.
        Assert.Null(library.SceneForCard("dua"));
        Assert.Equal("Satu", library.SceneForCard("satu"));
        // Tags are looked up by the base64 text of their bytes, while the manifest writes them in
        // hexadecimal: 04:A2:3B:12 is these four bytes.
        Assert.Equal("Dua", library.SceneForTag(Convert.ToBase64String([0x04, 0xA2, 0x3B, 0x12])));
        Assert.Contains(problems, p => p.Contains("Did you mean \"title\"?", StringComparison.Ordinal));
    }

    /// <summary>
    /// In the tag row the two manifests spell the same bytes 04 A2 3B 11 differently, without and
    /// with colons and in either case. Both become BKI7EQ==, so the clash is found on the bytes and
    /// not on the spelling.
    /// </summary>
    [Theory]
    [InlineData("card: sama", "card: sama", "the card \"sama\"")]
    [InlineData("tags: [04A23B11]", "tags: [04:a2:3b:11]", "the tag BKI7EQ==")]
    [InlineData("scene: Sama", "scene: Sama", "the scene name \"Sama\"")]
    public void Two_books_claiming_one_card_tag_or_scene_are_refused_with_both_folders(string first, string second, string clash)
    {
        Book("a", "satu", first);
        Book("b", "dua", second);
        var ex = Assert.Throws<BookManifestException>(() => BookLibrary.Scan([dir.Combine("a"), dir.Combine("b")], [], []));
        Assert.Equal($"Two books claim {clash}: {dir.Combine("a/satu")} and {dir.Combine("b/dua")}. Give one of them its own in its book.yaml.", ex.Message);
        // The same clash at start-up must end the program with exit code 2 and the message on the
        // error output, before any scene runs.
        var (code, _, err) = CommandRun.Run("run", "--headless", "--data-dir", dir.Combine("data"), "--books", dir.Combine("a"), "--books", dir.Combine("b"), "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("Two books claim", err);
    }

    [Fact]
    public void The_title_opens_an_installed_book_by_its_card_and_names_an_unknown_card_in_Indonesian()
    {
        Book("T", "kancil");
        string Run(string card)
        {
            // The script touches the title and then shows the card. Both calls of Run write the
            // same script file, the second over the first.
            string script = dir.File("title.script", $"@0 touch 1\n@0 qr {card}\n");
            var (code, output, err) = CommandRun.Run("run", "--headless", "--scene", "MainMenu", "--data-dir", dir.Combine("data"),
                "--books", dir.Combine("T"), "--frames", "900", "--script", script, "--log", "-");
            Assert.True(code == 0, err);
            return output;
        }
        Assert.Contains("Scene loaded: Kancil", Run("kancil"));
        string unknown = Run("kancil-besar");
        Assert.Contains(Halaman.Book.Flow.BookMessages.UnknownCard("kancil-besar"), unknown);
        // Exactly one line of the log may hold both the card's id and the word Kartu, so a notice
        // repeated frame after frame would fail here.
        Assert.Single(unknown.Split('\n'), l => l.Contains("kancil-besar", StringComparison.Ordinal) && l.Contains("Kartu", StringComparison.Ordinal));
        Assert.DoesNotContain("Scene loaded: Kancil", unknown);
    }

    public void Dispose() => dir.Dispose();
}
