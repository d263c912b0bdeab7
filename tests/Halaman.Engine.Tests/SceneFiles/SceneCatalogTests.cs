/*
 * Exercises SceneCatalog over a temporary assets folder whose index lists three scenes, two of
 * them with files. Install registers the listed names with the harness's runtime, where a scene is
 * then loaded at once by LoadSceneNow or asked for by RequestScene and looked at after a Step.
 * Load gives a catalog without a runtime, which is enough for checking the list and its scenes.
 * RegisterExternal adds a scene file from a book folder outside assets/, with its own rules for
 * finding pictures.
 */
using Halaman.Engine.Hosting;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.Tests.Assets;
using Halaman.Engine.UI.Controls;

namespace Halaman.Engine.Tests.SceneFiles;

public sealed class SceneCatalogTests : IDisposable
{
    private readonly TestAssets assets = new();
    private readonly Harness harness = new();

    public SceneCatalogTests()
    {
        // "Missing" is listed without a file on purpose: installing the catalog still succeeds,
        // and the gap shows when that scene is requested or when Check runs.
        assets.WriteText("scenes/index.json", """{ "scenes": ["Start", "Second", "Missing"] }""");
        assets.WriteText("scenes/Start.scene.json", """{ "name": "Start", "objects": [ { "name": "Hello", "components": [ { "type": "Label", "Text": "start" } ] } ] }""");
        assets.WriteText("scenes/Second.scene.json", """{ "name": "Second", "objects": [ { "name": "There" } ] }""");
    }

    public void Dispose()
    {
        // The harness goes first, as its runtime may still hold a scene loaded through the assets.
        harness.Dispose();
        assets.Dispose();
    }

    [Fact]
    public void Listed_scenes_are_registered_by_name_in_order_and_load_from_their_files()
    {
        var catalog = SceneCatalog.Install(harness.Runtime, assets.Cache);

        // The start scene is the first name in the list, so the order of index.json matters.
        Assert.Equal("Start", catalog.StartScene);
        Assert.Equal(new[] { "Start", "Second", "Missing" }, harness.Runtime.Scenes.Names);
        Assert.True(harness.Runtime.LoadSceneNow("Start"));
        Assert.Equal("start", harness.Scene.FindObject("Hello")!.GetComponent<Label>()!.Text);

        harness.Runtime.RequestScene("Second");
        harness.Step();
        Assert.Equal("Second", harness.Scene.Name);
    }

    [Fact]
    public void A_listed_scene_without_a_file_is_refused_with_a_message_and_the_app_stays()
    {
        SceneCatalog.Install(harness.Runtime, assets.Cache);
        harness.Runtime.LoadSceneNow("Start");

        harness.Runtime.RequestScene("Missing");
        harness.Step();

        // A failed request does not throw out of Step: the running scene stays and the reason goes
        // to the log.
        Assert.Equal("Start", harness.Scene.Name);
        Assert.Contains(harness.Log, l => l.Contains("Scene file \"assets/scenes/Missing.scene.json\" does not exist. Check the path, or add the file.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_asked_for_at_run_time_is_looked_up_never_turned_into_a_path()
    {
        // This file lies exactly where joining the requested name to scenes/ would lead. Were the
        // name used as a path, the scene would load and the test would fail.
        assets.WriteText("scenes/sub/Secret.scene.json", """{ "name": "Secret", "objects": [] }""");
        SceneCatalog.Install(harness.Runtime, assets.Cache);
        harness.Runtime.LoadSceneNow("Start");

        harness.Runtime.RequestScene("sub/Secret");
        harness.Step();

        Assert.Equal("Start", harness.Scene.Name);
    }

    /// <summary>
    /// Messages are compared whole, so the wording and the JSON path are both pinned. Indexes count
    /// from 0, so the second "A" is reported at $.scenes[1]. The unfinished list is 14 characters
    /// long, and its error is placed at column 15, just past the end.
    /// </summary>
    [Theory]
    [InlineData("""{ "scenes": [] }""", "The scene list \"assets/scenes/index.json\", at $.scenes: the list is empty. Add at least the start scene's name.")]
    [InlineData("""{ "scenes": ["../outside"] }""", "The scene list \"assets/scenes/index.json\", at $.scenes[0]: \"../outside\" is not a usable scene name; names use letters, digits, '_' and '-' only. Rename the scene and its file.")]
    [InlineData("""{ "scenes": ["A", "A"] }""", "The scene list \"assets/scenes/index.json\", at $.scenes[1]: \"A\" is listed twice. Remove one.")]
    [InlineData("""{ "scenes": "A" }""", "The scene list \"assets/scenes/index.json\", at $: it must be { \"scenes\": [\"FirstScene\", ...] }. Write the scene names in that array.")]
    [InlineData("""{ "scenes": [ """, "The scene list \"assets/scenes/index.json\" is not valid JSON at line 1, column 15. Fix the text there; a missing comma, quote or bracket is the usual cause.")]
    public void A_bad_scene_list_says_what_to_fix(string index, string expected)
    {
        assets.WriteText("scenes/index.json", index);
        var ex = Assert.Throws<SceneLoadException>(() => SceneCatalog.Load(assets.Cache));
        Assert.Equal(expected, ex.Message);
    }

    /// <summary>A book folder beside assets/: MyBook/MyBook.scene.json, a 3 x 1 picture in its images/, a link out.</summary>
    private string BookFolder()
    {
        string folder = Path.Combine(assets.Parent, "MyBook");
        Directory.CreateDirectory(Path.Combine(folder, "images"));
        // Twelve bytes are 3 x 1 pixels at four bytes each. The width of 3 is what later tells the
        // book's pictures from the 2-wide images/two.png in assets/.
        File.WriteAllBytes(Path.Combine(folder, "images", "own.png"), TestAssets.Png(3, 1, new byte[12]));
        // The same name as a picture of the app's assets/: the book's own wins.
        File.WriteAllBytes(Path.Combine(folder, "images", "two.png"), TestAssets.Png(3, 1, new byte[12]));
        File.WriteAllText(Path.Combine(folder, "outside.png"), "not the book's");
        // The link itself is inside the book folder and its target is not, so a check of the path
        // text alone would let it through. Creating links on Windows needs developer mode or a
        // raised privilege.
        File.CreateSymbolicLink(Path.Combine(folder, "images", "away.png"), Path.Combine(assets.Parent, "secret.png"));
        return folder;
    }

    /// <summary>
    /// A null in the last place means the scene must load with a picture of the given width;
    /// otherwise the width is unused and the text must appear in the error. images/link.png is
    /// absent from the book folder, so the search goes on to assets/, and the refusal names assets/
    /// instead of the book folder. Attribute arguments must be constants, so {folder} stands in the
    /// text until the test knows the real path.
    /// </summary>
    [Theory]
    [InlineData("images/own.png", 3, null)]
    [InlineData("images/two.png", 3, null)]
    [InlineData("images/link.png", 0, "the asset path \"images/link.png\" is a link that leads outside assets/")]
    [InlineData("../outside.png", 0, "the asset path \"../outside.png\" leaves the book folder through \"..\". Keep the file in the book folder and give its path from there.")]
    [InlineData("/etc/passwd", 0, "the asset path \"/etc/passwd\" is absolute. Give it relative to the book folder")]
    [InlineData("images/away.png", 0, "the asset path \"images/away.png\" is a link that leads outside the book folder")]
    [InlineData("images/none.png", 0, "the image \"images/none.png\" does not exist in the book folder or under assets/. Put the file at {folder}/images/none.png")]
    public void A_scene_file_given_by_path_takes_its_pictures_from_its_own_folder_then_from_assets(string texture, int width, string? refused)
    {
        var catalog = SceneCatalog.Install(harness.Runtime, assets.Cache);
        string folder = BookFolder();
        string own = Path.Combine(folder, "MyBook.scene.json");
        File.WriteAllText(own, $$"""{ "name": "MyBook", "objects": [ { "name": "Page", "components": [ { "type": "Image", "Texture": "{{texture}}" } ] } ] }""");
        if (refused == null)
        {
            // The returned name is the one to load by. File name and "name" key are both MyBook
            // here, so this does not show which of them it comes from.
            Assert.Equal("MyBook", catalog.RegisterExternal(harness.Runtime.Scenes, own));
            Assert.True(harness.Runtime.LoadSceneNow("MyBook"));
            // A width of 3 proves that the book's own images/two.png was chosen over the one in
            // assets/.
            Assert.Equal(width, harness.Scene.FindObject("Page")!.GetComponent<Image>()!.Texture!.Width);
            // The listed scenes still take theirs from assets/ alone.
            Assert.Equal(2, assets.Cache.Image("images/two.png").Width);
            return;
        }
        // A bad picture path is already refused at registration, before anything asks for the
        // scene to load.
        var ex = Assert.Throws<SceneLoadException>(() => catalog.RegisterExternal(harness.Runtime.Scenes, own));
        Assert.StartsWith($"Scene file \"{own}\", at $.objects[0].components[0].Texture (object \"Page\"): ", ex.Message);
        Assert.Contains(refused.Replace("{folder}", folder), ex.Message);
        Assert.DoesNotContain("\n", ex.Message);
    }

    [Fact]
    public void Check_reports_every_listed_scene_that_does_not_load()
    {
        var catalog = SceneCatalog.Load(assets.Cache);
        // Start and Second load, so the single problem must be the listed scene that has no file.
        var problem = Assert.Single(catalog.Check());
        Assert.Contains("Missing.scene.json", problem, StringComparison.Ordinal);
    }
}
