using System.Numerics;
using System.Text.Json;
using Halaman.Engine.Diagnostics;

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
    /// <summary>The most spreads a profile may describe.</summary>
    public const int MaxSpreads = 64;

    /// <summary>The largest field component, in microtesla, a profile may give (a phone's magnetometer saturates far below).</summary>
    public const float MaxMicrotesla = 10000f;

    /// <summary>The longest page turn, in seconds.</summary>
    public const float MaxPageTurnSeconds = 10f;

    /// <summary>The largest noise, in microtesla.</summary>
    public const float MaxNoiseMicrotesla = 100f;

    private static readonly string[] RootKeys = ["bookId", "title", "ambientMicrotesla", "noiseMicrotesla", "pageTurnSeconds", "liftedMicrotesla", "spreads"];
    private static readonly string[] SpreadKeys = ["label", "fieldMicrotesla"];

    /// <summary>The largest profile read: a few spreads take a few hundred bytes.</summary>
    public const long MaxBytes = 1024 * 1024;

    /// <summary>Reads assets/books/BOOKID.book.json (or any such file).</summary>
    public static BookProfile Load(string path)
    {
        string text;
        try
        {
            text = Halaman.Engine.Diagnostics.FileProblem.ReadAllText(path, MaxBytes)
                ?? throw new BookProfileException($"Book profile \"{UserText.Escape(path)}\" is larger than {MaxBytes / 1024} KB; a profile is a short JSON file (docs/book-profiles.md).");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BookProfileException($"Book profile \"{UserText.Escape(path)}\" could not be read: {FileProblem.Reason(ex, path)} Check that it is a readable file.");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// Parses a profile; <paramref name="source"/> names it in messages. Every key is checked:
    /// an unknown or repeated key, a value of the wrong type or out of its range is refused with
    /// one message naming the file, the JSON path and the fix.
    /// </summary>
    public static BookProfile Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
        }
        catch (JsonException ex)
        {
            string reason = ex.Message.Split(" LineNumber:")[0].TrimEnd('.', ' ');
            throw new BookProfileException($"Book profile \"{source}\" is not valid JSON at line {(ex.LineNumber ?? 0) + 1}, column {(ex.BytePositionInLine ?? 0) + 1}: {reason}. " +
                                           "Fix the text there; a missing comma, quote or bracket is the usual cause.");
        }
        using (doc)
        {
            var reader = new Reader(source);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw reader.Fail("$", "a book profile is one JSON object, { \"bookId\": ..., \"spreads\": [...] }. Write it in braces");
            reader.CheckKeys(root, "$", RootKeys, "a book profile");
            string bookId = reader.Text(root, "$", "bookId", required: true)!;
            string title = reader.Text(root, "$", "title", required: false) ?? bookId;
            var ambient = reader.Vector(root, "$", "ambientMicrotesla") ?? Vector3.Zero;
            float noise = reader.Number(root, "$", "noiseMicrotesla", 0f, MaxNoiseMicrotesla, "microtesla", "0.4") ?? 0f;
            float turn = reader.Number(root, "$", "pageTurnSeconds", 0f, MaxPageTurnSeconds, "seconds", "0.8") ?? 0.8f;
            var lifted = reader.Vector(root, "$", "liftedMicrotesla") ?? ambient * 0.5f;
            if (!root.TryGetProperty("spreads", out var list))
                throw reader.Fail("$", "\"spreads\" is missing. Add \"spreads\": [ { \"label\": \"Sampul\", \"fieldMicrotesla\": [0, 0, 0] }, ... ], one per spread from the cover");
            if (list.ValueKind != JsonValueKind.Array)
                throw reader.Fail("$.spreads", $"\"spreads\" takes an array of spreads, not {Found(list)}. Write [ {{ \"label\": ..., \"fieldMicrotesla\": [x, y, z] }}, ... ]");
            int count = list.GetArrayLength();
            if (count < 1 || count > MaxSpreads)
                throw reader.Fail("$.spreads", $"a book has from 1 to {MaxSpreads} spreads, not {count}. Give one entry per spread, the cover first");
            var spreads = new List<SpreadProfile>(count);
            int i = 0;
            foreach (var spread in list.EnumerateArray())
            {
                string at = $"$.spreads[{i++}]";
                if (spread.ValueKind != JsonValueKind.Object)
                    throw reader.Fail(at, $"a spread is an object, not {Found(spread)}. Write {{ \"label\": \"1-2\", \"fieldMicrotesla\": [x, y, z] }}");
                reader.CheckKeys(spread, at, SpreadKeys, "a spread");
                string label = reader.Text(spread, at, "label", required: true)!;
                var field = reader.Vector(spread, at, "fieldMicrotesla")
                            ?? throw reader.Fail(at, "\"fieldMicrotesla\" is missing. Add the field this spread's magnets add at the phone, [x, y, z] in microtesla");
                spreads.Add(new SpreadProfile(label, field));
            }
            return new BookProfile(bookId, title, ambient, noise, turn, lifted, spreads);
        }
    }

    // A profile's own texts go into messages escaped, so a control character in the file never
    // reaches the terminal.


    private static string Found(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{UserText.Escape(v.GetString()!)}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    /// <summary>Reads the values of one profile, naming the file in every message.</summary>
    private sealed class Reader(string source)
    {
        public BookProfileException Fail(string path, string problem) =>
            new($"Book profile \"{source}\", at {path}: {problem}" + (problem.EndsWith('?') ? "" : "."));

        public void CheckKeys(JsonElement obj, string path, string[] allowed, string what)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in obj.EnumerateObject())
            {
                string at = $"{path}.{UserText.Escape(p.Name)}";
                if (!seen.Add(p.Name))
                    throw Fail(at, $"the key \"{UserText.Escape(p.Name)}\" appears twice. Keep one of them");
                if (Array.IndexOf(allowed, p.Name) < 0)
                {
                    var near = Halaman.Engine.SceneFiles.NameHints.Closest(p.Name, allowed);
                    throw Fail(at, $"\"{UserText.Escape(p.Name)}\" is not a key of {what}. " +
                                   (near != null ? $"Did you mean \"{near}\"?" : $"Remove it; the keys are {string.Join(", ", allowed)}"));
                }
            }
        }

        public string? Text(JsonElement obj, string path, string name, bool required)
        {
            string at = $"{path}.{name}";
            if (!obj.TryGetProperty(name, out var v))
                return required ? throw Fail(path, $"\"{name}\" is missing. Add it as a text in quotes") : null;
            if (v.ValueKind != JsonValueKind.String)
                throw Fail(at, $"\"{name}\" takes a text in quotes, not {Found(v)}. Write it as \"...\"");
            string text = v.GetString()!;
            if (text.Trim().Length == 0 || text.Length > 200)
                throw Fail(at, $"\"{name}\" needs a text of 1 to 200 characters. Write one");
            return text;
        }

        public float? Number(JsonElement obj, string path, string name, float min, float max, string unit, string example)
        {
            string at = $"{path}.{name}";
            if (!obj.TryGetProperty(name, out var v))
                return null;
            if (v.ValueKind != JsonValueKind.Number)
                throw Fail(at, $"\"{name}\" takes a number of {unit}, such as {example}, not {Found(v)}. Write the number without quotes");
            if (!v.TryGetDouble(out double d) || double.IsNaN(d) || d < min || d > max)
                throw Fail(at, $"\"{name}\" is {v.GetRawText()} {unit}; it must be from {Num(min)} to {Num(max)}. Change it to a value in that range");
            return (float)d;
        }

        public Vector3? Vector(JsonElement obj, string path, string name)
        {
            string at = $"{path}.{name}";
            if (!obj.TryGetProperty(name, out var v))
                return null;
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
                throw Fail(at, $"\"{name}\" takes [x, y, z] in microtesla, such as [18, -6, -42], not {(v.ValueKind == JsonValueKind.Array ? $"an array of {v.GetArrayLength()}" : Found(v))}. Write three numbers in brackets");
            Span<float> xyz = stackalloc float[3];
            int k = 0;
            foreach (var e in v.EnumerateArray())
            {
                string ek = $"{at}[{k}]";
                if (e.ValueKind != JsonValueKind.Number)
                    throw Fail(ek, $"a field component is a number of microtesla, not {Found(e)}. Write the number without quotes");
                if (!e.TryGetDouble(out double d) || double.IsNaN(d) || Math.Abs(d) > MaxMicrotesla)
                    throw Fail(ek, $"{e.GetRawText()} µT is beyond what a phone can read; a field component must be from {Num(-MaxMicrotesla)} to {Num(MaxMicrotesla)}. Change it to a value in that range");
                xyz[k++] = (float)d;
            }
            return new Vector3(xyz[0], xyz[1], xyz[2]);
        }

        private static string Num(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
