/*
 * Checks how SceneFileLoader expands includes, overrides and templates into one scene, and how its
 * errors point back to the text that caused them. The constructor writes a panel part under the
 * assets folder and registers the test component Everything; Canvas wraps the objects under test
 * in a small scene. The loading tests compare the resulting objects, while the BadFiles rows
 * replace the part and compare whole messages. Paths in those messages follow from the layout of
 * PanelPart, Canvas and PictureTemplate, so moving an object or key in these constants changes the
 * expected text.
 */
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.Tests.Assets;
using Halaman.Engine.UI;
using Halaman.Engine.UI.Controls;

namespace Halaman.Engine.Tests.SceneFiles;

/// <summary>Scene files that include part files, override their fields and make objects from templates.</summary>
public sealed class SceneExpansionTests : IDisposable
{
    /// <summary>
    /// Passed to LoadJson with in-memory text as the name that errors report. Inside this class it
    /// also hides System.IO.File, which must be written in full.
    /// </summary>
    private const string File = "book.scene.json";
    /// <summary>
    /// The part as errors name it, with assets/ in front; an include leaves that prefix out and
    /// writes scenes/parts/Panel.part.json.
    /// </summary>
    private const string Part = "assets/scenes/parts/Panel.part.json";

    /// <summary>
    /// The button targets Canvas/Title:Label, a path in the finished scene, so the part has to be
    /// included directly under an object named Canvas. Order counts as well: the errors expect
    /// Title's Label at $.objects[0].components[0] and list Go's components as "Image, Button".
    /// </summary>
    private const string PanelPart = """
    {
      "$schema": "../../../schemas/scene.schema.json",
      "objects": [
        { "name": "Title", "rect": { "position": [0, -40], "size": [500, 90] },
          "components": [ { "type": "Label", "Text": "?", "FontSize": 40, "Color": "#ffe98a" } ] },
        { "name": "Go", "components": [ { "type": "Image" }, { "type": "Button", "onClick": [ { "target": "Canvas/Title:Label", "operation": "ToString" } ] } ],
          "children": [ { "name": "Caption", "components": [ { "type": "Label", "Text": "GO", "FontSize": 60 } ] } ] }
      ]
    }
    """;

    private readonly TestAssets assets = new();
    private readonly SceneFileLoader loader;

    public SceneExpansionTests()
    {
        var types = new ComponentTypes();
        // Makes the component type Everything known to the loader; PictureTemplate uses it.
        types.Register(typeof(Everything).Assembly);
        loader = new SceneFileLoader(assets.Cache, types);
        assets.WriteText("scenes/parts/Panel.part.json", PanelPart);
    }

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// The first child always sits at $.objects[0].children[0], the place most error rows expect.
    /// In this raw string doubled braces insert a value, but in the ordinary string nested within
    /// it they write one literal brace, giving "templates": { ... }, with its comma. With no
    /// templates the key is left out altogether.
    /// </summary>
    private static string Canvas(string children, string templates = "") => $$"""
    { "$schema": "../../schemas/scene.schema.json", "name": "Book", {{(templates.Length > 0 ? $"\"templates\": {{ {templates} }}," : "")}}
      "objects": [ { "name": "Canvas", "children": [ {{children}} ] } ] }
    """;

    /// <summary>
    /// One entry of a "templates" object, not a whole JSON document. name and picture have no
    /// default and must be given; size and caption may be left out. "$size" as a whole value brings
    /// in the array itself, "${name}" inserts text inside a longer string, and "$$" writes a single
    /// dollar sign. The default caption itself uses name, so defaults are filled in per use.
    /// </summary>
    private const string PictureTemplate = """
    "Picture": {
      "params": ["name", "picture"],
      "defaults": { "size": [10, 20], "caption": "${name} ok $$" },
      "object": { "name": "$name", "rect": { "size": "$size" },
                  "components": [ { "type": "Image", "Texture": "$picture" }, { "type": "Everything", "bookId": "${name}-${name}" } ],
                  "children": [ { "name": "Caption", "components": [ { "type": "Label", "Text": "$caption", "FontSize": 30 } ] } ] }
    }
    """;

    [Fact]
    public void An_included_part_puts_its_objects_in_place_and_an_override_changes_only_the_keys_it_names()
    {
        // Override keys are paths from the part's top level: "Go" changes keys of the object
        // itself, "Title:Label" a component on it, and "Go/Caption:Label" a component on a child.
        var scene = loader.LoadJson(Canvas("""
            { "name": "Before" },
            { "include": "scenes/parts/Panel.part.json",
              "override": { "Title:Label": { "Text": "Tarsika" }, "Go": { "active": false, "rect": { "position": [1, 2] } },
                            "Go/Caption:Label": { "FontSize": 20 } } },
            { "name": "After" }
            """), File);
        var canvas = scene.Roots[0];
        // The part's two objects take the place of the include, between its neighbours, without an
        // extra parent around them.
        Assert.Equal(["Before", "Title", "Go", "After"], canvas.Children.Select(c => c.Name));
        var title = scene.FindByPath("Canvas/Title")!;
        var label = title.GetComponent<Label>()!;
        // The new text comes from the override, while the size of 40 and the 500 x 90 rect still
        // come from the part.
        Assert.Equal(("Tarsika", 40f, new System.Numerics.Vector2(500, 90)), (label.Text, label.FontSize, title.Rect.Size));
        var go = scene.FindByPath("Canvas/Go")!;
        Assert.False(go.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector2(1, 2), go.Rect.AnchoredPosition);
        Assert.Equal(20f, scene.FindByPath("Canvas/Go/Caption")!.GetComponent<Label>()!.FontSize);
        Assert.Equal("GO", scene.FindByPath("Canvas/Go/Caption")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_template_makes_one_object_per_use_from_the_values_given_and_its_defaults()
    {
        // For a template the override paths start at the object it makes. ":Everything" has
        // nothing before the colon and so means that object's own component, and "Caption:Label"
        // means its child's.
        var scene = loader.LoadJson(Canvas("""
            { "use": "Picture", "with": { "name": "Moon", "picture": "images/two.png" } },
            { "use": "Picture", "with": { "name": "Star", "picture": "images/two.png", "size": [3, 4] },
              "override": { ":Everything": { "count": 7 }, "Caption:Label": { "FontSize": 50 } } }
            """, PictureTemplate), File);
        var moon = scene.FindByPath("Canvas/Moon")!;
        var star = scene.FindByPath("Canvas/Star")!;
        Assert.Equal(new System.Numerics.Vector2(10, 20), moon.Rect.Size);
        Assert.Equal(new System.Numerics.Vector2(3, 4), star.Rect.Size);
        Assert.Equal("images/two.png", moon.GetComponent<Image>()!.Texture!.Path);
        // Moon's count stays 0 although Star's use sets 7, so an override on one use does not
        // reach another object from the same template.
        Assert.Equal(("Moon-Moon", 0), (moon.GetComponent<Everything>()!.bookId, moon.GetComponent<Everything>()!.count));
        Assert.Equal(7, star.GetComponent<Everything>()!.count);
        // The default "${name} ok $$" becomes "Star ok $" here, and the font size of 50 replaces
        // the template's 30.
        Assert.Equal(("Star ok $", 50f), (star.FindChild("Caption")!.GetComponent<Label>()!.Text, star.FindChild("Caption")!.GetComponent<Label>()!.FontSize));
        Assert.Equal(30f, moon.FindChild("Caption")!.GetComponent<Label>()!.FontSize);
    }

    [Fact]
    public void A_file_without_includes_or_templates_may_name_its_schema()
    {
        // The "$schema" key must be accepted on this plain route too, and not be reported as an
        // unknown key.
        var scene = loader.LoadJson("""{ "$schema": "../../schemas/scene.schema.json", "name": "Plain", "objects": [ { "name": "A" } ] }""", File);
        Assert.Equal("A", scene.Roots[0].Name);
    }

    /// <summary>
    /// Each row holds the part file's text, the scene's text and the whole expected message. The
    /// position reported is where the faulty value was written: a bad "size" passed by a use is
    /// placed at $.objects[0].children[0].with.size, but a FontSize of 0 fixed in the template is
    /// placed under $.templates, followed by the use that led there. The part cut short has 74
    /// characters, so its error is at column 75, one past the end.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        // A problem inside the part names the part, its path, and where the scene includes it.
        { """{ "objects": [ { "name": "Title", "components": [ { "type": "Label", "FontSize": "big" } ] } ] }""",
          Canvas("""{ "include": "scenes/parts/Panel.part.json" }"""),
          $"Scene file \"{Part}\", at $.objects[0].components[0].FontSize (object \"Canvas/Title\"), included by \"{File}\" at $.objects[0].children[0]: \"FontSize\" takes a number, such as 1.5, not the text \"big\". Change the value to that form." },
        { """{ "objects": [ { "name": "Title", "components": [ { "type": "Label" } ] } """,
          Canvas("""{ "include": "scenes/parts/Panel.part.json" }"""),
          $"Scene file \"{Part}\" (included by \"{File}\" at $.objects[0].children[0]) is not valid JSON at line 1, column 75: Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed. Fix the text there; a missing comma, quote or bracket is the usual cause." },
        // An overridden value is reported where the override wrote it, and what it replaced.
        { PanelPart,
          Canvas("""{ "include": "scenes/parts/Panel.part.json", "override": { "Title:Label": { "FontSize": "big" } } }"""),
          $"Scene file \"{File}\", at $.objects[0].children[0].override.Title:Label.FontSize (object \"Canvas/Title\"), overriding \"{Part}\" at $.objects[0].components[0].FontSize: \"FontSize\" takes a number, such as 1.5, not the text \"big\". Change the value to that form." },
        { PanelPart,
          Canvas("""{ "include": "scenes/parts/Panel.part.json", "override": { "Titel:Label": { "Text": "x" } } }"""),
          $"Scene file \"{File}\", at $.objects[0].children[0].override.Titel:Label: the path \"Titel\" names no object: the part's top level has no object named \"Titel\". Did you mean \"Title\"?" },
        { PanelPart,
          Canvas("""{ "include": "scenes/parts/Panel.part.json", "override": { "Go:Label": { "Text": "x" } } }"""),
          $"Scene file \"{File}\", at $.objects[0].children[0].override.Go:Label: the object \"Go\" has no Label component (it has Image, Button). Name one it has." },
        { PanelPart,
          Canvas("""{ "include": "scenes/parts/Panel.part.json", "overide": {} }"""),
          $"Scene file \"{File}\", at $.objects[0].children[0].overide: \"overide\" is not a key of an include. Did you mean \"override\"?" },
        { PanelPart,
          Canvas("""{ "include": "scenes/parts/Nothing.part.json" }"""),
          $"Scene file \"{File}\", at $.objects[0].children[0].include: the part file \"assets/scenes/parts/Nothing.part.json\" does not exist. Check the path, or add the file." },
        { """{ "objects": [ { "include": "scenes/parts/Panel.part.json" } ] }""",
          Canvas("""{ "include": "scenes/parts/Panel.part.json" }"""),
          $"Scene file \"{Part}\", at $.objects[0].include, included by \"{File}\" at $.objects[0].children[0]: \"{Part}\" includes itself (through {Part}). Remove the include that leads back." },
        // Objects after an include are named by their place in the file, not in the expanded scene.
        { PanelPart,
          Canvas("""{ "include": "scenes/parts/Panel.part.json" }, { "name": "X", "active": "yes" }"""),
          $"Scene file \"{File}\", at $.objects[0].children[1].active (object \"Canvas/X\"): \"active\" takes true or false, not the text \"yes\". Change the value to that form." },
        // Templates
        { PanelPart,
          Canvas("""{ "use": "Pictur", "with": { "name": "A", "picture": "images/two.png" } }""", PictureTemplate),
          $"Scene file \"{File}\", at $.objects[0].children[0].use: there is no template \"Pictur\" in this file. Did you mean \"Picture\"?" },
        { PanelPart,
          Canvas("""{ "use": "Picture", "with": { "name": "A", "pictur": "images/two.png" } }""", PictureTemplate),
          $"Scene file \"{File}\", at $.objects[0].children[0].with.pictur: the template \"Picture\" has no parameter \"pictur\". Did you mean \"picture\"?" },
        { PanelPart,
          Canvas("""{ "use": "Picture", "with": { "name": "A" } }""", PictureTemplate),
          $"Scene file \"{File}\", at $.objects[0].children[0].with: the template \"Picture\" needs the parameter \"picture\". Add \"picture\": ... to \"with\"." },
        { PanelPart,
          Canvas("""{ "use": "Picture", "with": { "name": "A", "picture": "../bg.png" } }""", PictureTemplate),
          $"Scene file \"{File}\", at $.objects[0].children[0].with.picture (object \"Canvas/A\"): the asset path \"../bg.png\" leaves assets/ through \"..\". Keep the file under assets/ and give its path from there." },
        { PanelPart,
          Canvas("""{ "use": "Picture", "with": { "name": "A", "picture": "images/two.png", "size": [1] } }""", PictureTemplate),
          $"Scene file \"{File}\", at $.objects[0].children[0].with.size (object \"Canvas/A\"): \"size\" takes [x, y], not an array of 1. Write it as [x, y]." },
        { PanelPart,
          Canvas("""{ "use": "Picture", "with": { "name": "A", "picture": "images/two.png" } }""",
                 """ "Picture": { "params": ["name", "picture"], "object": { "name": "$name", "components": [ { "type": "Label", "FontSize": "$nmae" } ] } } """),
          $"Scene file \"{File}\", at $.templates.Picture.object.components[0].FontSize, in template \"Picture\" used at $.objects[0].children[0]: the template has no parameter \"nmae\". Did you mean \"$name\"?" },
        { PanelPart,
          Canvas("""{ "use": "Picture", "with": { "name": "A", "picture": "images/two.png" } }""",
                 """ "Picture": { "params": ["name", "picture"], "object": { "name": "$name", "components": [ { "type": "Label", "FontSize": 0 } ] } } """),
          $"Scene file \"{File}\", at $.templates.Picture.object.components[0].FontSize (object \"Canvas/A\"), in template \"Picture\" used at $.objects[0].children[0]: \"FontSize\" is 0; it takes a number from 1 to 500 UI units. Give a value in that range." },
        { PanelPart,
          Canvas("""{ "use": "Loop" }""", """ "Loop": { "object": { "name": "L", "children": [ { "use": "Loop" } ] } } """),
          $"Scene file \"{File}\", at $.templates.Loop.object.children[0].use, in template \"Loop\" used at $.objects[0].children[0]: the template \"Loop\" uses itself (through Loop). Remove the use that leads back." },
    };

    /// <summary>
    /// Every row goes through the same steps, so rows about templates write the part as well,
    /// though their scenes do not include it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_problem_in_an_included_part_or_a_template_names_each_file_and_the_path_in_it(string part, string scene, string expected)
    {
        // Replaces the part written by the constructor, and has to come before LoadJson, which
        // reads it while expanding the include.
        assets.WriteText("scenes/parts/Panel.part.json", part);
        var ex = Assert.Throws<SceneLoadException>(() => loader.LoadJson(scene, File));
        Assert.Equal(expected, ex.Message);
    }

    [Fact]
    public void A_book_folder_includes_the_apps_part_when_it_has_none_of_its_own()
    {
        string folder = Path.Combine(assets.Parent, "MyBook");
        // The book folder gets no scenes/parts of its own, so the include can be met just from the
        // app's assets, which are passed as the second source below.
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "my.scene.json");
        // The full name is needed because File is a string constant in this class.
        System.IO.File.WriteAllText(file, Canvas("""{ "include": "scenes/parts/Panel.part.json", "override": { "Title:Label": { "Text": "Mine" } } }"""));
        // AssetCache is reached through Engine.Assets because a bare Assets would mean this test
        // project's own Assets namespace. The load below goes through the loader that WithAssets
        // returns, since that one looks in the book folder first.
        var book = loader.WithAssets(Engine.Assets.AssetCache.BookFolder(folder, assets.Cache));
        Assert.Equal("Mine", book.LoadFile(file).FindByPath("Canvas/Title")!.GetComponent<Label>()!.Text);
    }
}
