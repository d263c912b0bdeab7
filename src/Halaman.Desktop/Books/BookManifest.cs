using System.ComponentModel;
using System.Numerics;
using System.Text.Json.Serialization;

namespace Halaman.Desktop.Books;

/// <summary>How the app tells which spread lies open.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<DetectionKind>))]
public enum DetectionKind
{
    /// <summary>Each spread's value is calibrated on the device and kept in the store.</summary>
    [JsonStringEnumMemberName("calibrated")]
    Calibrated,

    /// <summary>Five spreads read against fixed bounds (the threshold editor's keys).</summary>
    [JsonStringEnumMemberName("fixed")]
    Fixed,
}

/// <summary>
/// What an entry does when it is shown: the names the animation gallery shows. A bounce-in
/// grows or shrinks into place, with or without an overshoot; a slide-in comes from an edge.
/// </summary>
[JsonConverter(typeof(JsonStringEnumConverter<EntryMotion>))]
public enum EntryMotion
{
    NONE,
    BOUNCEIN_GROW_BOUNCE,
    BOUNCEIN_GROW_NOTBOUNCE,
    BOUNCEIN_NOTGROW_BOUNCE,
    BOUNCEIN_NOTGROW_NOTBOUNCE,
    SLIDEIN_UP,
    SLIDEIN_DOWN,
    SLIDEIN_LEFT,
    SLIDEIN_RIGHT,
}

/// <summary>
/// A book as its maker writes it in <c>book.yaml</c>: who it is, how it is picked and read, and
/// its spreads. <see cref="BookCompiler"/> turns it into the scene the reading components read.
/// The JSON Schema shipped for editors is generated from these types.
/// </summary>
public sealed class BookManifest
{
    [Description("The book's identifier: letters, digits, '_' and '-'. It prefixes the keys its calibration writes to the store.")]
    [JsonRequired]
    public string id { get; set; } = "";

    [Description("The book's title, shown at the top of its reading screen and on its card.")]
    [JsonRequired]
    public string title { get; set; } = "";

    [Description("The name of the book's scene. Default: the id in capitalised words (kancil_kecil: KancilKecil).")]
    public string? scene { get; set; }

    [Description("The text of the book's QR card. Default: the id.")]
    public string? card { get; set; }

    [Description("NFC tags that open the book: each tag's id in hexadecimal, as printed on it (04A23B11 or 04:A2:3B:11).")]
    public List<string>? tags { get; set; }

    [Description("How the open spread is read: calibrated (the default: the reader calibrates each spread) or fixed (five spreads read against fixed bounds).")]
    public DetectionKind? detection { get; set; }

    [Description("A fixed-layout book's bounds in microtesla above the cover reading, used while the store holds none: cover, 1-2, 3-4 and 5-6, rising. The threshold editor's values take their place.")]
    public List<float>? bounds { get; set; }

    [Description("The picture behind every page, from the book folder.")]
    public string? background { get; set; }

    [Description("The music under every spread that names none, from the book folder.")]
    public string? music { get; set; }

    [Description("The book's cover picture for its card. Default: the first spread's first picture.")]
    public string? cover { get; set; }

    [Description("The virtual book: how the magnets look to the phone. Give each spread its field too.")]
    public MagnetsManifest? magnets { get; set; }

    [Description("The spreads, the cover first.")]
    [JsonRequired]
    public List<SpreadManifest> spreads { get; set; } = [];
}

/// <summary>One spread of a book.</summary>
public sealed class SpreadManifest
{
    [Description("What the reading screen calls the spread (Sampul, 1-2, ...).")]
    [JsonRequired]
    public string label { get; set; } = "";

    [Description("The music under this spread, from the book folder. Default: the book's music.")]
    public string? music { get; set; }

    [Description("The field this spread's magnets add at the phone, [x, y, z] in microtesla (for the virtual book).")]
    public List<float>? field { get; set; }

    [Description("What the spread shows, one after another: each entry while its narration plays.")]
    [JsonRequired]
    public List<EntryManifest> entries { get; set; } = [];
}

/// <summary>One entry of a spread: a picture with its text, its narration and its motion.</summary>
public sealed class EntryManifest
{
    [Description("The picture, from the book folder (images/p12_1.png).")]
    public string? picture { get; set; }

    [Description("The text under the picture (rich text: <b>, <i>, <color=...>).")]
    public string? text { get; set; }

    [Description("The narration, from the book folder (audio/p12_1.ogg). The next entry follows when it ends.")]
    public string? narration { get; set; }

    [Description("How the picture comes in: a name the animation gallery shows. Default BOUNCEIN_NOTGROW_NOTBOUNCE.")]
    public EntryMotion? motion { get; set; }
}

/// <summary>The virtual book's magnets apart from each spread's own field.</summary>
public sealed class MagnetsManifest
{
    [Description("The earth's field at the phone with the book closed, [x, y, z] in microtesla.")]
    public List<float>? ambient { get; set; }

    [Description("The sensor's noise, in microtesla (0 to 100). Default 0.4.")]
    public float? noise { get; set; }

    [Description("How long a page turn takes, in seconds (0 to 10). Default 0.8.")]
    public float? pageTurnSeconds { get; set; }

    [Description("The field with the phone lifted off the book, [x, y, z] in microtesla. Default: half the ambient field.")]
    public List<float>? lifted { get; set; }
}

/// <summary>The manifest's types for the JSON Schema exporter, without reflection at run time.</summary>
[JsonSourceGenerationOptions(UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(BookManifest))]
internal sealed partial class ManifestJsonContext : JsonSerializerContext;

/// <summary>Vectors of a manifest.</summary>
internal static class ManifestVectors
{
    public static Vector3 ToVector(List<float> v) => new(v[0], v[1], v[2]);
}
