using System.Text.Json;
using Halaman.Book.Calibration;
using Halaman.Book.Reading;
using Halaman.Engine.Assets;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;

namespace Halaman.Desktop.Detection;

/// <summary>Which detector a book scene reads its pages with.</summary>
public enum DetectorKind
{
    /// <summary>MagneticBook: thresholds built from the page values its calibration stored.</summary>
    ReadingController,
    /// <summary>MagneticValue: five spreads with fixed, named bounds.</summary>
    FixedLayout,
}

/// <summary>A book scene of the assets: its name, its book, its detector and the labels of its pages in page order (none for a five-spread book).</summary>
public sealed record ReadingScene(string Scene, string BookId, IReadOnlyList<string> Labels, DetectorKind Kind = DetectorKind.ReadingController);

/// <summary>Finds reading scenes by reading the scene files, without building them.</summary>
public static class ReadingScenes
{
    /// <summary>Every scene file with a MagneticBook or a MagneticValue naming its book, by file name.</summary>
    public static IReadOnlyList<ReadingScene> All(string assetsRoot)
    {
        var found = new List<ReadingScene>();
        string dir = Path.Combine(assetsRoot, "scenes");
        if (!Directory.Exists(dir))
            return found;
        // Expanded first: a book's id and spreads may sit in the override of an included part.
        var loader = new SceneFileLoader(new AssetCache(assetsRoot));
        foreach (var file in Directory.GetFiles(dir, "*.scene.json").Order(StringComparer.Ordinal))
        {
            if (Read(loader, file) is { } scene)
                found.Add(scene);
        }
        // Books read by thresholds from their own calibration first, five-spread books after.
        return found.OrderBy(s => s.Kind).ToList();
    }

    public static ReadingScene? Of(string assetsRoot, string bookId) => All(assetsRoot).FirstOrDefault(s => s.BookId == bookId);

    private static ReadingScene? Read(SceneFileLoader loader, string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(loader.ExpandedJson(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (!doc.RootElement.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
                return null;
            return FindBook(doc.RootElement) is { } book ? new ReadingScene(name.GetString()!, book.Id, book.Labels, book.Kind) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or SceneLoadException)
        {
            // A file that cannot be read is reported when its scene is loaded.
            return null;
        }
    }

    private static (string Id, List<string> Labels, DetectorKind Kind)? FindBook(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            if (element.TryGetProperty("type", out var fixedType) && fixedType.ValueKind == JsonValueKind.String && fixedType.GetString() == nameof(MagneticValue) &&
                element.TryGetProperty("bookId", out var fixedId) && fixedId.ValueKind == JsonValueKind.String && fixedId.GetString()!.Length > 0)
                return (fixedId.GetString()!, new List<string>(), DetectorKind.FixedLayout);
            if (element.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == nameof(MagneticBook) &&
                element.TryGetProperty("bookId", out var id) && id.ValueKind == JsonValueKind.String && id.GetString()!.Length > 0)
            {
                var labels = new List<string>();
                if (element.TryGetProperty("contents", out var contents) && contents.ValueKind == JsonValueKind.Array)
                {
                    foreach (var entry in contents.EnumerateArray())
                    {
                        labels.Add(entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("pageNumber", out var label) && label.ValueKind == JsonValueKind.String
                            ? label.GetString()! : "");
                    }
                }
                return (id.GetString()!, labels, DetectorKind.ReadingController);
            }
            foreach (var p in element.EnumerateObject())
            {
                if (FindBook(p.Value) is { } found)
                    return found;
            }
        }
        else if (element.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in element.EnumerateArray())
            {
                if (FindBook(e) is { } found)
                    return found;
            }
        }
        return null;
    }
}
