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

    /// <summary>The start panel's line for a fixed-layout book with no bounds anywhere.</summary>
    public const string NoBoundsNotice = "Buku ini belum punya <color=#d9692a>ambang magnet</color>.\nAtur dulu di layar \"Ambang magnet\"\npada menu judul, lalu buka lagi.";

    private static readonly string[] FacadeAndMotions = ["CanvasAnimation", "SlideAnimation", "BounceAnimation", "SwingAnimation", "MoveAnimation", "FadeAnimation"];

    /// <summary>The scene-file JSON of a book; <paramref name="appAssets"/> holds the screen parts.</summary>
    public static JsonObject Compile(BookManifest book, AssetCache appAssets)
    {
        bool fixedLayout = book.detection == DetectionKind.Fixed;
        var root = ReadPart(appAssets, fixedLayout ? FixedLayoutPart : ReadingPart);
        var scene = new JsonObject { ["name"] = SceneName(book) };
        scene["objects"] = root["objects"]!.DeepClone();
        var canvas = Child((JsonArray)scene["objects"]!, "Canvas");
        var background = Component(canvas, "Image");
        if (book.background != null)
            background["Texture"] = book.background;
        else
            background["Color"] = "#20304a";
        Component(Child(canvas, "Title"), "Label")["Text"] = book.title;
        var pages = (JsonArray)Child(canvas, "Pages")["children"]!;
        var names = PageNames(book);
        if (fixedLayout)
            FixedPages(book, canvas, pages, names);
        else
            ReadingPages(book, canvas, pages, names);
        return scene;
    }

    /// <summary>The scene's name: the manifest's, or one made from the id.</summary>
    public static string SceneName(BookManifest book) => book.scene ?? ManifestReader.DefaultSceneName(book.id);

    private static void ReadingPages(BookManifest book, JsonObject canvas, JsonArray pages, string[] names)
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
                content.Add(new JsonObject
                {
                    ["animatedObject"] = pagePath + "/" + name,
                    ["voClip"] = entry.narration,
                    ["bgmClip"] = spread.music ?? book.music,
                    ["loopBgm"] = true,
                });
                var components = new JsonArray();
                if (entry.picture != null)
                    components.Add(new JsonObject { ["type"] = "Image", ["Color"] = "#ffffff", ["PreserveAspect"] = true, ["RaycastTarget"] = false, ["Texture"] = entry.picture });
                AddMotion(components, entry.motion ?? DefaultMotion);
                var obj = new JsonObject
                {
                    ["name"] = name,
                    ["active"] = false,
                    ["rect"] = Rect([0, 270], [840, 840]),
                    ["components"] = components,
                };
                if (entry.text != null)
                {
                    obj["children"] = new JsonArray(new JsonObject
                    {
                        ["name"] = "Caption",
                        ["rect"] = Rect([0, -830], [940, 240]),
                        ["components"] = new JsonArray(new JsonObject
                        {
                            ["type"] = "Label",
                            ["Text"] = entry.text,
                            ["FontSize"] = 48,
                            ["Color"] = "#fff6dd",
                            ["Alignment"] = "Top",
                            ["Wrap"] = true,
                        }),
                    });
                }
                children.Add(obj);
            }
            pages.Add(new JsonObject
            {
                ["name"] = names[s],
                ["rect"] = Stretch(),
                ["components"] = new JsonArray(new JsonObject { ["type"] = "BookContent", ["content"] = content }),
                ["children"] = children,
            });
            contents.Add(new JsonObject { ["bookContent"] = pagePath, ["pageNumber"] = spread.label });
        }
        var reader = Component(Child(canvas, "Book"), "MagneticBook");
        reader["bookId"] = book.id;
        reader["contents"] = contents;
    }

    private static void FixedPages(BookManifest book, JsonObject canvas, JsonArray pages, string[] names)
    {
        string? cover = CoverPicture(book);
        if (cover != null)
            Component(Child(pages, "Preview"), "Image")["Texture"] = cover;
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
                children.Add(new JsonObject { ["name"] = "Picture", ["rect"] = Rect([0, 170], [900, 900], pivot: false), ["components"] = components });
            }
            children.Add(new JsonObject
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
                children.Add(new JsonObject
                {
                    ["name"] = "Caption",
                    ["rect"] = Rect([0, -450], [980, 170], pivot: false),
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
            pages.Add(new JsonObject
            {
                ["name"] = names[s],
                ["active"] = false,
                ["rect"] = new JsonObject { ["anchorMin"] = Pair(0, 0), ["anchorMax"] = Pair(1, 1), ["position"] = Pair(0, 0), ["size"] = Pair(0, 0) },
                ["children"] = children,
            });
            models.Add(new JsonObject { ["modelBook"] = "Canvas/Pages/" + names[s] });
        }
        var detector = Component(Child(canvas, "Book"), "MagneticValue");
        detector["bookId"] = book.id;
        detector["bookContent"] = models;
        if (book.bounds == null)
        {
            // Without bounds every spread above the cover would read as the last one: the
            // start panel says what is missing while the store holds none either.
            var hint = Child(Child(canvas, "MainMenuPanel"), "Hint");
            ((JsonArray)hint["components"]!).Add(new JsonObject { ["type"] = "ThresholdNotice", ["notice"] = NoBoundsNotice });
        }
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
            components.Add(new JsonObject { ["type"] = type });
        string name = motion.ToString();
        if (name.StartsWith("BOUNCEIN_", StringComparison.Ordinal))
            components.Add(new JsonObject { ["type"] = "BounceInEffect", ["effectObject"] = name["BOUNCEIN_".Length..] });
        else if (name.StartsWith("SLIDEIN_", StringComparison.Ordinal))
            components.Add(new JsonObject { ["type"] = "SlideInEffect", ["effectObject"] = name["SLIDEIN_".Length..] });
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

    private static JsonObject ReadPart(AssetCache appAssets, string relative)
    {
        string path;
        string text;
        try
        {
            path = appAssets.FullPath(relative);
            text = Halaman.Engine.Diagnostics.FileProblem.ReadAllText(path, SceneLimits.MaxFileBytes)
                ?? throw new SceneLoadException($"The screen part \"assets/{relative}\" is too large.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or AssetException)
        {
            throw new SceneLoadException($"The screen part \"assets/{relative}\" could not be read: {ex.Message} Reinstall the app's assets.");
        }
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject
                ?? throw new SceneLoadException($"The screen part \"assets/{relative}\" is not a JSON object.");
        }
        catch (JsonException ex)
        {
            throw new SceneLoadException($"The screen part \"assets/{relative}\" is not valid JSON: {ex.Message}");
        }
    }

    private static JsonObject Child(JsonArray list, string name)
    {
        foreach (var node in list)
        {
            if (node is JsonObject o && (string?)o["name"] == name)
                return o;
        }
        throw new SceneLoadException($"The app's screen part has no object \"{name}\"; its assets are damaged. Reinstall them.");
    }

    private static JsonObject Child(JsonObject parent, string name) =>
        Child(parent["children"] as JsonArray ?? throw new SceneLoadException($"The app's screen part has no object \"{name}\"; its assets are damaged. Reinstall them."), name);

    private static JsonObject Component(JsonObject obj, string type)
    {
        if (obj["components"] is JsonArray list)
        {
            foreach (var node in list)
            {
                if (node is JsonObject c && (string?)c["type"] == type)
                    return c;
            }
        }
        throw new SceneLoadException($"The app's screen part has no {type} on \"{(string?)obj["name"]}\"; its assets are damaged. Reinstall them.");
    }
}
