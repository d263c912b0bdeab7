using System.Numerics;
using System.Text.Json;

namespace Halaman.Desktop.Devices;

/// <summary>A book profile could not be read; the message names the file and what to fix.</summary>
public sealed class BookProfileException : Exception
{
    public BookProfileException(string message) : base(message) { }
}

/// <summary>One page spread of a virtual book: its label and the field its magnets add at the phone.</summary>
public sealed record SpreadProfile(string Label, Vector3 FieldMicrotesla);

/// <summary>
/// How a printed book looks to the phone's magnetometer: the ambient field, the field each
/// spread adds, the sensor noise, how long a page turn takes and the field while the phone
/// is lifted off the book.
/// </summary>
public sealed record BookProfile(
    string BookId,
    string Title,
    Vector3 AmbientMicrotesla,
    float NoiseMicrotesla,
    float PageTurnSeconds,
    Vector3 LiftedMicrotesla,
    IReadOnlyList<SpreadProfile> Spreads)
{
    /// <summary>Reads assets/books/BOOKID.book.json (or any such file).</summary>
    public static BookProfile Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BookProfileException($"{path}: cannot be read ({ex.Message}).");
        }
        return Parse(text, path);
    }

    /// <summary>Parses a profile; <paramref name="source"/> names it in messages.</summary>
    public static BookProfile Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new BookProfileException($"{source}: not valid JSON (line {ex.LineNumber + 1}): {ex.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new BookProfileException($"{source}: the profile must be a JSON object.");
            string bookId = Text(root, "bookId", source, required: true);
            string title = Text(root, "title", source, required: false);
            var ambient = Vec(root, "ambientMicrotesla", source, Vector3.Zero);
            float noise = Number(root, "noiseMicrotesla", source, 0f);
            float turn = Number(root, "pageTurnSeconds", source, 0.8f);
            var lifted = Vec(root, "liftedMicrotesla", source, ambient * 0.5f);
            if (noise < 0)
                throw new BookProfileException($"{source}: $.noiseMicrotesla must be 0 or more.");
            if (turn < 0)
                throw new BookProfileException($"{source}: $.pageTurnSeconds must be 0 or more.");
            if (!root.TryGetProperty("spreads", out var spreadsEl) || spreadsEl.ValueKind != JsonValueKind.Array || spreadsEl.GetArrayLength() == 0)
                throw new BookProfileException($"{source}: $.spreads must be a non-empty array of {{ \"label\", \"fieldMicrotesla\" }}.");
            var spreads = new List<SpreadProfile>();
            int i = 0;
            foreach (var s in spreadsEl.EnumerateArray())
            {
                string at = $"spreads[{i}]";
                if (s.ValueKind != JsonValueKind.Object)
                    throw new BookProfileException($"{source}: $.{at} must be an object.");
                spreads.Add(new SpreadProfile(Text(s, "label", source, true, at), Vec(s, "fieldMicrotesla", source, null, at)));
                i++;
            }
            return new BookProfile(bookId, title == "" ? bookId : title, ambient, noise, turn, lifted, spreads);
        }
    }

    private static string Text(JsonElement obj, string name, string source, bool required, string at = "")
    {
        string path = at == "" ? name : at + "." + name;
        if (!obj.TryGetProperty(name, out var el))
            return required ? throw new BookProfileException($"{source}: $.{path} is missing.") : "";
        if (el.ValueKind != JsonValueKind.String || (required && el.GetString()!.Length == 0))
            throw new BookProfileException($"{source}: $.{path} must be a non-empty text.");
        return el.GetString()!;
    }

    private static float Number(JsonElement obj, string name, string source, float fallback)
    {
        if (!obj.TryGetProperty(name, out var el))
            return fallback;
        if (el.ValueKind != JsonValueKind.Number)
            throw new BookProfileException($"{source}: $.{name} must be a number.");
        return el.GetSingle();
    }

    private static Vector3 Vec(JsonElement obj, string name, string source, Vector3? fallback, string at = "")
    {
        string path = at == "" ? name : at + "." + name;
        if (!obj.TryGetProperty(name, out var el))
            return fallback ?? throw new BookProfileException($"{source}: $.{path} is missing; give [x, y, z] in microtesla.");
        if (el.ValueKind != JsonValueKind.Array || el.GetArrayLength() != 3 || el.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            throw new BookProfileException($"{source}: $.{path} must be [x, y, z] in microtesla.");
        var v = el.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        return new Vector3(v[0], v[1], v[2]);
    }
}
