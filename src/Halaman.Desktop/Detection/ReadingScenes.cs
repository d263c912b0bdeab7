using System.Text.Json;
using Halaman.Book.Reading;

namespace Halaman.Desktop.Detection;

/// <summary>A reading scene of the assets: its name, its book and the labels of its pages in page order.</summary>
public sealed record ReadingScene(string Scene, string BookId, IReadOnlyList<string> Labels);

/// <summary>Finds reading scenes by reading the scene files, without building them.</summary>
public static class ReadingScenes
{
    /// <summary>Every scene file with a MagneticBook, by file name.</summary>
    public static IReadOnlyList<ReadingScene> All(string assetsRoot)
    {
        var found = new List<ReadingScene>();
        string dir = Path.Combine(assetsRoot, "scenes");
        if (!Directory.Exists(dir))
            return found;
        foreach (var file in Directory.GetFiles(dir, "*.scene.json").Order(StringComparer.Ordinal))
        {
            if (Read(file) is { } scene)
                found.Add(scene);
        }
        return found;
    }

    public static ReadingScene? Of(string assetsRoot, string bookId) => All(assetsRoot).FirstOrDefault(s => s.BookId == bookId);

    private static ReadingScene? Read(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (!doc.RootElement.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
                return null;
            return FindBook(doc.RootElement) is { } book ? new ReadingScene(name.GetString()!, book.Id, book.Labels) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            // A file that cannot be read is reported when its scene is loaded.
            return null;
        }
    }

    private static (string Id, List<string> Labels)? FindBook(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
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
                return (id.GetString()!, labels);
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
