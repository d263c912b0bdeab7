using System.Text.Json;
using System.Text.Json.Nodes;
using Halaman.Engine.Assets;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;

namespace Halaman.Desktop.Books;

/// <summary>
/// Turns a book's manifest into the scene file its reading components read: the app's own
/// screen (the reading screen for a calibrated book, the fixed-layout screen for a book with
/// bounds), taken from its part under <c>assets/scenes/parts/</c>, with the book's id, title,
/// background and pages put in. The result is scene-file JSON, loaded by the same loader as
/// any scene file, so a compiled book and a written one are the same objects and components.
/// </summary>
public static class BookCompiler
{
    public const string ReadingPart = "scenes/parts/ReadingScreen.part.json";
    public const string FixedLayoutPart = "scenes/parts/FixedLayoutScreen.part.json";

    /// <summary>The motion an entry plays when its manifest names none.</summary>
    public const EntryMotion DefaultMotion = EntryMotion.BOUNCEIN_NOTGROW_NOTBOUNCE;

    private static readonly string[] FacadeAndMotions = ["CanvasAnimation", "SlideAnimation", "BounceAnimation", "SwingAnimation", "MoveAnimation", "FadeAnimation"];

    /// <summary>
    /// The scene-file JSON of a book: the root object Canvas with the book's background, its
    /// title, its pages and the app's screen included from its part, the part's reader or
    /// detector given the book's id and pages through an override.
    /// </summary>
    public static JsonObject Compile(BookManifest book)
    {
        bool fixedLayout = book.detection == DetectionKind.Fixed;
        var names = PageNames(book);
        var children = new JsonArray();
        var background = new JsonObject { ["type"] = "Image" };
        JsonObject canvas;
        if (fixedLayout)
        {
            if (book.background == null)
                background["Color"] = "#20304a";
            else
                background["Texture"] = book.background;
            background["RaycastTarget"] = false;
            canvas = new JsonObject
            {
                ["name"] = "Canvas",
                ["rect"] = new JsonObject { ["anchorMin"] = Pair(0, 0), ["anchorMax"] = Pair(1, 1), ["position"] = Pair(0, 0), ["size"] = Pair(0, 0) },
                ["components"] = new JsonArray(background),
                ["children"] = children,
            };
            children.Add((JsonNode)Title(book.title, [0, -50], [700, 90], 56, "#fff1a8", active: false));
            children.Add(JsonNode.Parse(FixedBackButton));
            var pages = new JsonArray(LeavingPage());
            var preview = JsonNode.Parse(FixedPreview)!.AsObject();
            if (CoverPicture(book) is { } cover)
                ((JsonArray)preview["components"]!).Add((JsonNode)new JsonObject { ["type"] = "Image", ["Texture"] = cover, ["PreserveAspect"] = true, ["RaycastTarget"] = false });
            pages.Add((JsonNode)preview);
            children.Add((JsonNode)new JsonObject
            {
                ["name"] = "Pages",
                ["rect"] = new JsonObject { ["anchorMin"] = Pair(0, 0), ["anchorMax"] = Pair(1, 1), ["position"] = Pair(0, 0), ["size"] = Pair(0, 0) },
                ["components"] = PageTurn(),
                ["children"] = pages,
            });
            var models = FixedPages(book, pages, names);
            children.Add((JsonNode)new JsonObject
            {
                ["include"] = FixedLayoutPart,
                ["override"] = new JsonObject { ["Book:MagneticValue"] = new JsonObject { ["bookId"] = book.id, ["bookContent"] = models } },
            });
        }
        else
        {
            background["Color"] = book.background == null ? "#20304a" : "#ffffff";
            background["PreserveAspect"] = false;
            background["RaycastTarget"] = false;
            if (book.background != null)
                background["Texture"] = book.background;
            canvas = new JsonObject
            {
                ["name"] = "Canvas",
                ["active"] = true,
                ["rect"] = Stretch(),
                ["components"] = new JsonArray(background),
                ["children"] = children,
            };
            children.Add((JsonNode)Title(book.title, [0, -40], [520, 100], 54, "#ffe98a", active: true));
            var pages = new JsonArray(LeavingPage());
            children.Add((JsonNode)new JsonObject { ["name"] = "Pages", ["active"] = true, ["rect"] = Stretch(), ["components"] = PageTurn(), ["children"] = pages });
            var contents = ReadingPages(book, pages, names);
            children.Add((JsonNode)new JsonObject
            {
                ["include"] = ReadingPart,
                ["override"] = new JsonObject { ["Book:MagneticBook"] = new JsonObject { ["bookId"] = book.id, ["contents"] = contents } },
            });
        }
        return new JsonObject { ["name"] = SceneName(book), ["objects"] = new JsonArray(canvas) };
    }

    private const string FixedBackButton = """
        { "name": "Back", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "position": [30, -40], "size": [190, 90] },
          "components": [ { "type": "Button", "Color": "#2f5d8a" }, { "type": "GoToScene", "sceneToLoad": "MainMenu" }, { "type": "BackKey", "sceneToLoad": "MainMenu" } ],
          "children": [ { "name": "Caption", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "position": [0, 0], "size": [0, 0] },
            "components": [ { "type": "Label", "Text": "‹ Menu", "FontSize": 38, "Color": "#ffffff", "Alignment": "Center", "Bold": true }, { "type": "AppText", "key": "common.menu" } ] } ] }
        """;

    private const string FixedPreview = """
        { "name": "Preview", "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "position": [0, 170], "size": [900, 900] },
          "group": { "alpha": 0.22, "interactable": false }, "components": [] }
        """;

    private static JsonObject Title(string text, float[] position, float[] size, int fontSize, string color, bool active)
    {
        var rect = new JsonObject { ["anchorMin"] = Pair(0.5f, 1), ["anchorMax"] = Pair(0.5f, 1), ["pivot"] = Pair(0.5f, 1), ["position"] = Pair(position[0], position[1]), ["size"] = Pair(size[0], size[1]) };
        var title = new JsonObject { ["name"] = "Title" };
        if (active)
            title["active"] = true;
        title["rect"] = rect;
        title["components"] = new JsonArray(new JsonObject { ["type"] = "Label", ["Text"] = text, ["FontSize"] = fontSize, ["Color"] = color, ["Alignment"] = "Center", ["Bold"] = true });
        return title;
    }

    /// <summary>The scene's name: the manifest's, or one made from the id.</summary>
    public static string SceneName(BookManifest book) => book.scene ?? ManifestReader.DefaultSceneName(book.id);

    private static JsonArray ReadingPages(BookManifest book, JsonArray pages, string[] names)
    {
        var contents = new JsonArray();
        for (int s = 0; s < book.spreads.Count; s++)
        {
            var spread = book.spreads[s];
            string pagePath = "Canvas/Pages/" + names[s];
            var content = new JsonArray();
            var children = new JsonArray();
            for (int e = 0; e < spread.entries.Count; e++)
            {
                var entry = spread.entries[e];
                string name = "Entry" + (e + 1);
                content.Add((JsonNode)new JsonObject
                {
                    ["animatedObject"] = pagePath + "/" + name,
                    ["voClip"] = entry.narration,
                    ["bgmClip"] = spread.music ?? book.music,
                    ["loopBgm"] = true,
                });
                var components = new JsonArray();
                if (entry.picture != null)
                    components.Add((JsonNode)new JsonObject { ["type"] = "Image", ["Color"] = "#ffffff", ["PreserveAspect"] = true, ["RaycastTarget"] = false, ["Texture"] = entry.picture });
                AddMotion(components, entry.motion ?? DefaultMotion);
                // The picture moves inside a frame of its own that clips it, below the header and
                // its buttons and above the page label; the text stands still beside it, so a
                // picture growing past its size is cut at the frame and never takes the text along.
                var entryChildren = new JsonArray(new JsonObject
                {
                    ["name"] = "Frame",
                    ["rect"] = Clip(Rect(PictureFramePosition, PictureFrameSize)),
                    ["children"] = new JsonArray(new JsonObject { ["name"] = "Picture", ["rect"] = Rect([0, 0], [800, 800]), ["components"] = components }),
                });
                var obj = new JsonObject
                {
                    ["name"] = name,
                    ["active"] = false,
                    ["rect"] = Stretch(),
                    ["children"] = entryChildren,
                };
                if (entry.text != null)
                {
                    entryChildren.Add((JsonNode)new JsonObject
                    {
                        ["name"] = "Caption",
                        // The story text fills the screen below the page label: large enough to read at arm's
                        // length (40 px in the default window, 16 px in the smallest).
                        ["rect"] = Rect([0, -600], [1000, 640]),
                        ["components"] = new JsonArray(new JsonObject
                        {
                            ["type"] = "Label",
                            ["Text"] = entry.text,
                            ["FontSize"] = StoryTextSize,
                            ["Color"] = "#fff6dd",
                            ["Alignment"] = "Top",
                            ["Wrap"] = true,
                        }),
                    });
                }
                children.Add((JsonNode)obj);
            }
            pages.Add((JsonNode)new JsonObject
            {
                ["name"] = names[s],
                ["rect"] = Stretch(),
                ["components"] = new JsonArray(new JsonObject { ["type"] = "BookContent", ["content"] = content }),
                ["children"] = children,
            });
            contents.Add((JsonNode)new JsonObject { ["bookContent"] = pagePath, ["pageNumber"] = spread.label });
        }
        return contents;
    }

    private static JsonArray FixedPages(BookManifest book, JsonArray pages, string[] names)
    {
        var models = new JsonArray();
        for (int s = 0; s < book.spreads.Count; s++)
        {
            var spread = book.spreads[s];
            var entry = spread.entries[0];
            var children = new JsonArray();
            if (entry.picture != null)
            {
                var components = new JsonArray(new JsonObject { ["type"] = "Image", ["Texture"] = entry.picture, ["PreserveAspect"] = true, ["RaycastTarget"] = false });
                AddMotion(components, entry.motion ?? EntryMotion.BOUNCEIN_GROW_NOTBOUNCE);
                children.Add((JsonNode)new JsonObject
                {
                    ["name"] = "Frame",
                    ["rect"] = Clip(Rect([0, 170], [1040, 920], pivot: false)),
                    ["children"] = new JsonArray(new JsonObject { ["name"] = "Picture", ["rect"] = Rect([0, 0], [900, 900], pivot: false), ["components"] = components }),
                });
            }
            children.Add((JsonNode)new JsonObject
            {
                ["name"] = "Spread",
                ["rect"] = Rect([0, -335], [600, 70], pivot: false),
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = "Label",
                    ["Text"] = SpreadCaption(spread.label),
                    ["FontSize"] = 40,
                    ["Color"] = "#9fe3ff",
                    ["Alignment"] = "Center",
                    ["Bold"] = true,
                }),
            });
            if (entry.text != null)
            {
                children.Add((JsonNode)new JsonObject
                {
                    ["name"] = "Caption",
                    ["rect"] = Rect([0, -460], [980, 170], pivot: false),
                    ["components"] = new JsonArray(new JsonObject
                    {
                        ["type"] = "Label",
                        ["Text"] = entry.text,
                        ["FontSize"] = 46,
                        ["Color"] = "#ffffff",
                        ["Alignment"] = "Center",
                    }),
                });
            }
            pages.Add((JsonNode)new JsonObject
            {
                ["name"] = names[s],
                ["active"] = false,
                ["rect"] = new JsonObject { ["anchorMin"] = Pair(0, 0), ["anchorMax"] = Pair(1, 1), ["position"] = Pair(0, 0), ["size"] = Pair(0, 0) },
                ["children"] = children,
            });
            models.Add((JsonNode)new JsonObject { ["modelBook"] = "Canvas/Pages/" + names[s] });
        }
        return models;
    }

    /// <summary>The picture a book's card and preview show: its cover key, else the first picture of its first spread.</summary>
    public static string? CoverPicture(BookManifest book)
    {
        if (book.cover != null)
            return book.cover;
        foreach (var spread in book.spreads)
        {
            foreach (var entry in spread.entries)
            {
                if (entry.picture != null)
                    return entry.picture;
            }
        }
        return null;
    }

    // A spread named by its page numbers reads "Halaman 1-2"; any other label is shown as written.
    /// <summary>The story text's size in UI units.</summary>
    public const float StoryTextSize = 104;

    private static string SpreadCaption(string label) => label.Length > 0 && char.IsAsciiDigit(label[0]) ? "Halaman " + label : label;

    /// <summary>The object names of a book's pages: Cover, then P12 for "1-2" and so on, else Spread2, Spread3...</summary>
    public static string[] PageNames(BookManifest book)
    {
        var names = new string[book.spreads.Count];
        var used = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++)
        {
            string digits = new(book.spreads[i].label.Where(char.IsAsciiDigit).ToArray());
            string name = i == 0 ? "Cover" : digits.Length > 0 ? "P" + digits : "Spread" + (i + 1);
            if (!used.Add(name))
            {
                name = "Spread" + (i + 1);
                used.Add(name);
            }
            names[i] = name;
        }
        return names;
    }

    private static void AddMotion(JsonArray components, EntryMotion motion)
    {
        foreach (var type in FacadeAndMotions)
            components.Add((JsonNode)new JsonObject { ["type"] = type });
        string name = motion.ToString();
        if (name.StartsWith("BOUNCEIN_", StringComparison.Ordinal))
            components.Add((JsonNode)new JsonObject { ["type"] = "BounceInEffect", ["effectObject"] = name["BOUNCEIN_".Length..] });
        else if (name.StartsWith("SLIDEIN_", StringComparison.Ordinal))
            components.Add((JsonNode)new JsonObject { ["type"] = "SlideInEffect", ["effectObject"] = name["SLIDEIN_".Length..] });
    }

    /// <summary>Where the picture's frame stands on a reading page (from the screen's centre) and its size, in UI units.</summary>
    public static readonly float[] PictureFramePosition = [0, 275];

    public static readonly float[] PictureFrameSize = [1040, 850];

    /// <summary>How fast a turned-away page fades (opacity per second): gone in 0.3 s.</summary>
    public const float LeavingFadeSpeed = 3.5f;

    // The pages' holder fades a page out through its afterimage when the page is turned away.
    private static JsonArray PageTurn() => new(new JsonObject { ["type"] = "PageTransition", ["afterimage"] = "Canvas/Pages/Leaving" });

    // The afterimage a turned-away page fades out in, drawn below the page that comes in.
    private static JsonObject LeavingPage()
    {
        var components = new JsonArray(new JsonObject { ["type"] = "Afterimage" }, new JsonObject { ["type"] = "CanvasAnimation", ["disableTransparent"] = true, ["keepTransparent"] = true });
        foreach (var type in FacadeAndMotions.AsSpan(1))
            components.Add((JsonNode)(type == "FadeAnimation" ? new JsonObject { ["type"] = type, ["speed"] = LeavingFadeSpeed, ["delay"] = 0 } : new JsonObject { ["type"] = type }));
        return new JsonObject { ["name"] = "Leaving", ["active"] = false, ["rect"] = Stretch(), ["components"] = components };
    }

    private static JsonObject Clip(JsonObject rect)
    {
        rect["clip"] = true;
        return rect;
    }

    private static JsonArray Pair(float x, float y) => new(x, y);

    private static JsonObject Rect(float[] position, float[] size, bool pivot = true)
    {
        var rect = new JsonObject { ["anchorMin"] = Pair(0.5f, 0.5f), ["anchorMax"] = Pair(0.5f, 0.5f) };
        if (pivot)
            rect["pivot"] = Pair(0.5f, 0.5f);
        rect["position"] = Pair(position[0], position[1]);
        rect["size"] = Pair(size[0], size[1]);
        return rect;
    }

    private static JsonObject Stretch() => new()
    {
        ["anchorMin"] = Pair(0, 0),
        ["anchorMax"] = Pair(1, 1),
        ["pivot"] = Pair(0.5f, 0.5f),
        ["position"] = Pair(0, 0),
        ["size"] = Pair(0, 0),
    };
}
