/*
 * Runs headless commands on a book folder built in a temporary directory, next to a separate
 * assets folder, and checks exit code, error text and log. The constructor lays out both folders
 * with a picture and two rival profiles; a test then writes its own scene and hands the path to
 * Run. The log goes to standard output, so warnings are looked for there and refusals in the error
 * text. xUnit makes a new instance for each test, so one may delete or replace files without
 * disturbing another.
 */
namespace Halaman.Desktop.Tests.Headless;

/// <summary>A book kept in a folder of its own, run with --scene-file from anywhere.</summary>
public sealed class BookFolderTests : IDisposable
{
    private readonly TempFolder dir = new();

    public BookFolderTests()
    {
        // The app's assets: a scene list, and a profile of the same book id that the book folder's own must win over.
        dir.File("assets/scenes/index.json", """{ "scenes": ["Other"] }""");
        dir.File("assets/scenes/Other.scene.json", """{ "name": "Other", "objects": [ { "name": "Nothing" } ] }""");
        dir.File("assets/books/my_book.book.json", Profile("DariAssets"));
        // File.Copy does not create missing folders, so this one has to exist first.
        Directory.CreateDirectory(dir.Combine("MyBook/images"));
        File.Copy(Picture(), dir.Combine("MyBook/images/page.png"));
        // The label DariFolder is in this profile alone, so a script that finds it proves which
        // profile was read.
        dir.File("MyBook/MyBook.book.json", Profile("DariFolder"));
        // The file exists, so a refusal of ../outside.png cannot be put down to a missing picture.
        dir.File("outside.png", "");
    }

    /// <summary>
    /// Two dollar signs make {{secondLabel}} the only hole and leave the single braces as JSON.
    /// Both copies share the book id and the count of two spreads, and differ only in the second
    /// label.
    /// </summary>
    private static string Profile(string secondLabel) => $$"""
        { "bookId": "my_book", "title": "Buku saya", "ambientMicrotesla": [0, 0, -40], "noiseMicrotesla": 0,
          "pageTurnSeconds": 0.1, "liftedMicrotesla": [0, 0, -10],
          "spreads": [ { "label": "Sampul", "fieldMicrotesla": [0, 0, 0] }, { "label": "{{secondLabel}}", "fieldMicrotesla": [0, 0, 50] } ] }
        """;

    /// <summary>A real picture of the repository to copy into the book folder.</summary>
    private static string Picture() => CommandRun.RepoFile("assets/images/tarsika/p12_1.png");

    /// <summary>
    /// Writes the scene and returns its path, ready for --scene-file. The texture goes into the
    /// JSON as it is, so a quote or backslash in it would have to come already escaped.
    /// </summary>
    private string Book(string texture) => dir.File("MyBook/MyBook.scene.json", $$"""
        { "name": "MyBook", "objects": [
          { "name": "Page", "components": [ { "type": "Image", "Texture": "{{texture}}" } ] },
          { "name": "Book", "components": [ { "type": "MagneticBook", "bookId": "my_book" } ] } ] }
        """);

    /// <summary>
    /// Thirty frames are half a second at 60 a second, so a script's steps have to fall within
    /// them.
    /// </summary>
    private (int Code, string Out, string Err) Run(string sceneFile, string? script = null)
    {
        string[] args = ["run", "--headless", "--assets", dir.Combine("assets"), "--data-dir", dir.Combine("data"),
            "--scene-file", sceneFile, "--frames", "30", "--log", "-"];
        if (script != null)
            args = [.. args, "--script", script];
        return CommandRun.Run(args);
    }

    [Fact]
    public void A_book_folder_runs_with_its_own_pictures_and_profile()
    {
        string script = dir.File("s.txt", "#5 book DariFolder\n#6 dump Page\n");
        var (code, output, error) = Run(Book("images/page.png"), script);
        Assert.True(error == "", error);
        Assert.Equal(0, code);
        Assert.Contains("dump Page active=1", output);
        Assert.DoesNotContain("No book profile", output);
    }

    [Theory]
    [InlineData("../outside.png", "leaves the book folder through \"..\"")]
    [InlineData("/etc/hostname", "is absolute")]
    public void A_path_out_of_the_book_folder_is_refused_in_one_line(string texture, string expected)
    {
        var (code, _, error) = Run(Book(texture));
        Assert.Equal(2, code);
        Assert.StartsWith("halaman: Scene file \"" + dir.Combine("MyBook/MyBook.scene.json"), error);
        Assert.Contains(expected, error);
        // Only the closing line break is trimmed, so a second line of error text would give two
        // entries and fail.
        Assert.Single(error.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void A_profile_in_the_book_folder_that_links_out_is_refused_and_the_run_goes_on()
    {
        // The old profile goes first, because a link cannot be created over an existing file. The
        // link's target is a well-formed profile with the same book id, which leaves its place
        // outside the folder as the reason for refusal.
        File.Delete(dir.Combine("MyBook/MyBook.book.json"));
        File.CreateSymbolicLink(dir.Combine("MyBook/MyBook.book.json"), dir.Combine("assets/books/my_book.book.json"));
        var (code, output, _) = Run(Book("images/page.png"));
        Assert.Equal(0, code);
        Assert.Contains("is a link that leads outside the book folder", output);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void A_profile_with_another_number_of_spreads_than_the_book_has_pages_is_named_in_the_log(int pages, bool warned)
    {
        // The profile has two spreads: with more pages the prompt asks for spreads the virtual
        // book cannot turn to; with fewer some spreads are never read.
        var contents = string.Join(", ", Enumerable.Range(0, pages).Select(k => $$"""{ "bookContent": "Page", "pageNumber": "P{{k}}" }"""));
        // Each entry of contents is one page: 3 gives P0, P1 and P2 against the profile's two
        // spreads, so 1 and 3 warn and 2 does not.
        string scene = dir.File("MyBook/MyBook.scene.json", $$"""
            { "name": "MyBook", "objects": [
              { "name": "Page", "components": [ { "type": "BookContent" } ] },
              { "name": "Book", "components": [ { "type": "MagneticBook", "bookId": "my_book", "contents": [ {{contents}} ] } ] } ] }
            """);
        var (code, output, error) = Run(scene);
        Assert.True(error == "", error);
        Assert.Equal(0, code);
        if (warned)
            Assert.Contains($"has 2 spreads, but the scene's book has {pages} pages", output);
        else
            Assert.DoesNotContain("spreads, but the scene's book has", output);
    }

    public void Dispose() => dir.Dispose();
}
