/*
 * Tests the way from book.yaml to a scene. ManifestReader.Parse turns text into a manifest or
 * throws a BookManifestException, and BookLoader.For(...).Load() goes on to look for the book's
 * files and build the scene. Shipped manifests are compared with hand-written scenes through
 * SceneTrees.Describe. The faulty ones are made by replacing text in the constant Good, so the
 * lines and columns they expect follow from its layout.
 */
using Halaman.Desktop.Books;
using Halaman.Desktop.Hosting;
using Halaman.Engine.Assets;
using Halaman.Engine.SceneFiles;

namespace Halaman.Desktop.Tests.Books;

/// <summary>A book's manifest: compiled into the scene written by hand before it, and refused with the line, the column and the fix.</summary>
public sealed class BookManifestTests : IDisposable
{
    private readonly TempFolder dir = new();

    /// <summary>
    /// The folder of index.json ends in assets/scenes; cutting as many characters as "/scenes" has
    /// leaves the assets folder, whichever separator the platform uses.
    /// </summary>
    private static string Assets => Path.GetDirectoryName(CommandRun.RepoFile("assets/scenes/index.json"))![..^"/scenes".Length];

    /// <summary>
    /// The loader gets the app's component types as well, since book scenes hold components such as
    /// MagneticBook that it must find by type.
    /// </summary>
    private static SceneFileLoader AppLoader() => new(new AssetCache(Assets), AppComponents.Types);

    [Theory]
    [InlineData("books/tarsika_dan_lumo", "scenes/TarsikaDanLumo.scene.json")]
    [InlineData("books/ubur_ubur", "scenes/FixedLayoutBook.scene.json")]
    public void A_shipped_manifest_loads_as_the_scene_written_by_hand(string folder, string sceneFile)
    {
        var loader = AppLoader();
        var compiled = BookLoader.For(Path.Combine(Assets, folder), loader).Load().Scene;
        var written = loader.LoadFile(Path.Combine(Assets, sceneFile));
        // Describe leaves out the scene's own name, so the names are compared apart from the
        // trees.
        Assert.Equal(written.Name, compiled.Name);
        Assert.Equal(SceneTrees.Describe(written), SceneTrees.Describe(compiled));
    }

    [Fact]
    public void Every_shipped_manifest_names_the_schema_on_its_first_line()
    {
        // The schema path is relative to the manifest: from assets/books/ubur_ubur, two steps up
        // and then schemas leads to assets/schemas. A manifest nested deeper would need another
        // path and fail here.
        foreach (var manifest in Directory.GetFiles(Path.Combine(Assets, "books"), ManifestReader.FileName, SearchOption.AllDirectories))
            Assert.Equal("# yaml-language-server: $schema=../../schemas/book.schema.json", File.ReadLines(manifest).First());
    }

    private const string Good = """
        id: kancil
        title: Kancil
        spreads:
          - label: Sampul
            entries:
              - picture: images/cover.png
                text: Kancil yang cerdik.
          - label: 1-2
            entries:
              - text: Di tepi sungai.
                motion: SLIDEIN_UP
        """;

    /// <summary>
    /// A row holds the faulty text, the place the message must name and a part of the advice. If a
    /// change to Good made a Replace find nothing, the text would stay valid and the row would
    /// fail, as no exception comes. In the bounds row the fault lies at index 1 because 5 comes
    /// after 10. The broken YAML row leaves the place empty, which every message satisfies.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // A typo'd key: the nearest key is suggested.
        { Good.Replace("    entries:\n      - picture", "    entries:\n      - pictur"), "line 6, column 9 (at spreads[0].entries[0].pictur)", "Did you mean \"picture\"?" },
        { Good.Replace("title:", "titel:"), "line 2, column 1 (at titel)", "Did you mean \"title\"?" },
        // A wrong type.
        { Good.Replace("  - label: 1-2\n    entries:\n      - text: Di tepi sungai.\n        motion: SLIDEIN_UP", "  - label: 1-2\n    entries: nothing"), "(at spreads[1].entries)", "takes a list" },
        // A spread with no entry.
        { Good.Replace("  - label: 1-2\n    entries:\n      - text: Di tepi sungai.\n        motion: SLIDEIN_UP", "  - label: 1-2\n    entries: []"), "(at spreads[1].entries)", "is empty" },
        { Good.Replace("  - label: 1-2\n    entries:\n      - text: Di tepi sungai.\n        motion: SLIDEIN_UP", "  - label: 1-2"), "line 8, column 5 (at spreads[1])", "\"entries\" is missing" },
        // A motion the gallery does not show.
        { Good.Replace("SLIDEIN_UP", "SLIDEIN_UPP"), "(at spreads[1].entries[0].motion)", "Did you mean \"SLIDEIN_UP\"?" },
        // Numbers out of range and of the wrong form.
        { Good + "\nmagnets: { noise: 500 }", "(at magnets.noise)", "out of range; it takes 0 to 100" },
        { Good.Replace("id: kancil", "id: kancil\ndetection: fixed\nbounds: [10, 5, 20, 30]"), "(at bounds[1])", "must rise" },
        { Good.Replace("id: kancil", "id: kancil\ntags: [hello]"), "(at tags[0])", "hexadecimal" },
        { Good.Replace("id: kancil", "id: kancil\nid: kancil2"), "line 2", "appears twice" },
        { Good.Replace("id: kancil", "id: kancil besar"), "(at id)", "not a usable book id" },
        // Broken YAML.
        { Good.Replace("title: Kancil", "title: [Kancil"), "", "not valid YAML" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_manifest_is_refused_with_its_place_and_fix(string text, string place, string fix)
    {
        // Parse works on the text alone; the path is only for the message, and no such file
        // exists.
        var ex = Assert.Throws<BookManifestException>(() => ManifestReader.Parse(text, "Kancil/book.yaml", out _));
        Assert.StartsWith("Book manifest \"Kancil/book.yaml\", ", ex.Message);
        Assert.Contains(place, ex.Message);
        Assert.Contains(fix, ex.Message);
        // A message has to fit on one line, also where it reports broken YAML.
        Assert.DoesNotContain("\n", ex.Message);
    }

    [Fact]
    public void A_missing_picture_is_refused_at_its_line()
    {
        dir.File("Kancil/book.yaml", Good);
        // The manifest itself is well formed, but its folder holds no images. Load finds that out,
        // and points at the value in column 18 and not at the key in column 9.
        var ex = Assert.Throws<BookManifestException>(() => BookLoader.For(dir.Combine("Kancil"), AppLoader()).Load());
        Assert.Contains("line 6, column 18 (at spreads[0].entries[0].picture): the picture \"images/cover.png\" is not in the book folder", ex.Message);
    }

    [Fact]
    public void A_manifest_compiles_to_pages_with_their_entries_motions_and_labels()
    {
        Directory.CreateDirectory(dir.Combine("Kancil/images"));
        // A real picture is copied under the name Good uses, since Load refuses a book whose
        // picture is missing.
        File.Copy(CommandRun.RepoFile("assets/images/tarsika/p12_1.png"), dir.Combine("Kancil/images/cover.png"));
        dir.File("Kancil/book.yaml", Good);
        var book = BookLoader.For(dir.Combine("Kancil"), AppLoader()).Load();
        Assert.Equal("Kancil", book.Scene.Name);
        var reader = book.Scene.FindFirst<Halaman.Book.Reading.MagneticBook>()!;
        Assert.Equal("kancil", reader.bookId);
        Assert.Equal(["Sampul", "1-2"], reader.contents.Select(c => c.pageNumber));
        // The label 1-2 becomes the page P12, and Entry1 is the first entry on it.
        var second = book.Scene.FindByPath("Canvas/Pages/P12/Entry1/Frame/Picture")!;
        // This entry has text but no picture. Its Picture object still exists, without an Image,
        // and carries the motion: SLIDEIN_UP became a SlideInEffect with the direction UP.
        Assert.Null(second.GetComponent<Halaman.Engine.UI.Controls.Image>());
        Assert.Equal(Halaman.Book.Effects.SlideInEffectObject.UP, second.GetComponent<Halaman.Book.Effects.SlideInEffect>()!.effectObject);
        Assert.Equal("Kancil", book.Scene.FindByPath("Canvas/Title")!.GetComponent<Halaman.Engine.UI.Controls.Label>()!.Text);
    }

    public void Dispose() => dir.Dispose();
}
