/*
 * Turns the text of a book's YAML manifest into a BookManifest, or throws a BookManifestException
 * at the first problem found. Load reads the file under a size cap and hands its text to Parse,
 * which lets YamlDotNet build the node tree and then gives it to a private Reader made for that
 * one call. The Reader goes down from Book to Spread to Entry, and at each level Map must run
 * first, because the typed helpers look their keys up in the dictionary it returns. On the way it
 * records where each key's value stands, and BookLoader later uses those places to point at a
 * missing picture or sound. Detection is read before the bounds and the spreads, since their rules
 * depend on it.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Halaman.Engine.SceneFiles;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Halaman.Desktop.Books;

/// <summary>A book folder that cannot be used; the message names the file, the place in it and the fix.</summary>
public sealed class BookManifestException : Exception
{
    public BookManifestException(string message) : base(message) { }
}

/// <summary>Where a value stands in a manifest: its path of keys and its line and column.</summary>
public readonly record struct ManifestPlace(string Path, long Line, long Column);

/// <summary>
/// Reads <c>book.yaml</c> into a <see cref="BookManifest"/>, walking the YAML node tree by
/// hand (no reflection, so a trimmed build keeps working). Every key is checked: an unknown
/// one is refused with the nearest known key, a wrong type or a number out of range with what
/// it takes; each message names the file, the line and column and the path of keys.
/// </summary>
public static partial class ManifestReader
{
    /// <summary>The manifest's file name in a book folder.</summary>
    public const string FileName = "book.yaml";

    /// <summary>The largest manifest read: a long book is a few kilobytes.</summary>
    public const long MaxBytes = 1024 * 1024;

    /// <summary>
    /// Taken from the virtual book's own limit, so the two cannot drift apart.
    /// </summary>
    public const int MaxSpreads = Devices.BookProfile.MaxSpreads;
    /// <summary>
    /// Counted per spread, not over the whole book.
    /// </summary>
    public const int MaxEntries = 32;
    public const int MaxTags = 32;
    /// <summary>
    /// The limit Text applies when its caller gives none; the other text keys pass smaller ones.
    /// </summary>
    public const int MaxTextLength = 10_000;
    /// <summary>
    /// Numbers applies this limit on both sides of zero, so a bound may lie between -10000 and
    /// 10000 microtesla.
    /// </summary>
    public const float MaxBound = 10_000f;

    /// <summary>
    /// Map refuses a key that is not listed here, with case counting. A new manifest property
    /// therefore needs its name in the matching list as well as a line that reads it.
    /// </summary>
    private static readonly string[] RootKeys = ["id", "title", "scene", "card", "tags", "detection", "bounds", "background", "music", "cover", "magnets", "spreads"];
    private static readonly string[] SpreadKeys = ["label", "music", "field", "entries"];
    private static readonly string[] EntryKeys = ["picture", "text", "narration", "motion"];
    private static readonly string[] MagnetKeys = ["ambient", "noise", "pageTurnSeconds", "lifted"];

    /// <summary>
    /// The ranges are spelled out, which keeps letters outside ASCII out of the store keys the id
    /// prefixes.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    public static partial Regex IdPattern();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex ScenePattern();

    /// <summary>
    /// One pair of digits and up to fifteen more, each with its own optional colon, so 1 to 16
    /// bytes. A mixed form such as 04A2:3B11 matches too, and TagText drops the colons wherever
    /// they stand.
    /// </summary>
    [GeneratedRegex("^([0-9A-Fa-f]{2})(:?[0-9A-Fa-f]{2}){0,15}$")]
    private static partial Regex HexIdPattern();

    /// <summary>Reads a manifest file; <paramref name="places"/> gets the line and column of every value, for later checks.</summary>
    public static BookManifest Load(string path, out IReadOnlyDictionary<string, ManifestPlace> places)
    {
        // The path is made full before its folder is taken, because GetDirectoryName of a bare
        // "book.yaml" gives an empty string and not the folder the read is to stay inside.
        string text;
        try
        {
            // The one safe reader: a regular file only, the size capped, inside its book folder.
            text = Halaman.Engine.Files.InputFile.ReadAllText(path, MaxBytes, Path.GetDirectoryName(Path.GetFullPath(path)));
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both exceptions caught here derive from IOException, so this clause has to stand
            // before the broader one below, or a missing file would be reported as an unreadable
            // one.
            throw new BookManifestException($"Book manifest \"{path}\" does not exist. A book folder holds its {FileName}; make one with: halaman book new NAME.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BookManifestException($"Book manifest \"{path}\" could not be read: {Halaman.Engine.Diagnostics.FileProblem.Reason(ex, path)} Check that it is a readable file.");
        }
        return Parse(text, path, out places);
    }

    /// <summary>Parses manifest text; <paramref name="source"/> names it in messages.</summary>
    public static BookManifest Parse(string text, string source, out IReadOnlyDictionary<string, ManifestPlace> places)
    {
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (InvalidOperationException ex)
        {
            // The scanner reports a few broken forms (an unclosed bracket at the end) this way.
            throw new BookManifestException($"Book manifest \"{source}\", at its end: this is not valid YAML ({ex.Message.TrimEnd('.')}). " +
                                            "Check that every bracket and quote is closed.");
        }
        catch (YamlException ex)
        {
            // The library may put the position in front of its message, and the text below gives
            // the position in its own words. What runs up to the first "): " is therefore cut:
            // "(a) - (b): bad text" becomes "bad text". A message that does not start with '(' is
            // kept whole.
            string reason = ex.InnerException?.Message ?? ex.Message;
            int cut = reason.IndexOf("): ", StringComparison.Ordinal);
            if (reason.StartsWith('(') && cut > 0)
                reason = reason[(cut + 3)..];
            // This goes by the wording of the library's message. If that wording changes, a
            // duplicate key is still refused, but with the general message below.
            if (reason.Contains("Duplicate key", StringComparison.OrdinalIgnoreCase))
                throw new BookManifestException($"Book manifest \"{source}\", line {ex.Start.Line}, column {ex.Start.Column}: a key appears twice in the same map. Keep one of them.");
            throw new BookManifestException($"Book manifest \"{source}\", line {ex.Start.Line}, column {ex.Start.Column}: this is not valid YAML ({reason.TrimEnd('.')}). " +
                                            "Fix the text there; indentation that does not line up, or a ':' missing after a key, is the usual cause.");
        }
        // A new Reader for each call, so the places of one manifest do not mix with those of
        // another.
        var r = new Reader(source);
        // Text holding just blanks or comments gives no document, and a lone '---' gives one with
        // an empty scalar. A root of '~' or 'null' passes this test and is refused by Map instead.
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is YamlScalarNode { Value: null or "" })
            throw new BookManifestException($"Book manifest \"{source}\" is empty. Start with the keys id, title and spreads (docs/books.md).");
        if (stream.Documents.Count > 1)
            throw r.Fail(stream.Documents[1].RootNode, "", "a manifest is one YAML document; this file has a second one after '---'. Remove the '---' and what follows, or join the two");
        var root = stream.Documents[0].RootNode;
        var manifest = r.Book(root);
        // Set only once the whole manifest has been accepted; when anything throws, the caller
        // gets neither a manifest nor places.
        places = r.Places;
        return manifest;
    }

    /// <summary>The scene name a manifest's book gets when it names none: its id in capitalised words.</summary>
    public static string DefaultSceneName(string id)
    {
        // "si-kancil_2nd" gives "SiKancil2nd": each separator is dropped and raises the next
        // character, and the other letters keep the case they have. Different ids can meet in one
        // name ("a-b" and "a_b" both give "AB"), which BookLibrary refuses as a scene name clash.
        var sb = new System.Text.StringBuilder(id.Length);
        bool up = true;
        foreach (char c in id)
        {
            if (c is '_' or '-')
            {
                up = true;
                continue;
            }
            // A digit after a separator uses up the flag without changing, so the letter after it
            // stays as written.
            sb.Append(up ? char.ToUpperInvariant(c) : c);
            up = false;
        }
        // An id made of separators alone, such as "__", passes IdPattern but leaves nothing here,
        // and a scene needs a name.
        return sb.Length > 0 ? sb.ToString() : "Book";
    }

    /// <summary>A tag id as the NFC reader reports it (Base64 of its bytes), from the hexadecimal a maker writes.</summary>
    public static string TagText(string hex)
    {
        // 04:A2:3B:11 and 04a23b11 both give "BKI7EQ==", so tags written differently still compare
        // equal. FromHexString throws on anything but whole pairs of hexadecimal digits, so the
        // text must have passed the check in Book.
        string digits = hex.Replace(":", "", StringComparison.Ordinal);
        return Convert.ToBase64String(Convert.FromHexString(digits));
    }

    /// <summary>
    /// Its methods either return a checked value or throw, so a caller need not test for failure. A
    /// null result means that an optional key was left out.
    /// </summary>
    private sealed class Reader(string source)
    {
        private readonly Dictionary<string, ManifestPlace> places = new(StringComparer.Ordinal);

        public IReadOnlyDictionary<string, ManifestPlace> Places => places;

        /// <summary>
        /// Returns the exception and leaves the throw to the caller, which lets it stand inside a
        /// conditional expression. It adds the closing full stop unless the problem ends with '?',
        /// so callers leave the last stop off. An empty path means the root and is not shown.
        /// </summary>
        public BookManifestException Fail(YamlNode node, string path, string problem) =>
            new($"Book manifest \"{source}\", line {node.Start.Line}, column {node.Start.Column}" +
                (path.Length > 0 ? $" (at {path})" : "") + ": " + problem + (problem.EndsWith('?') ? "" : "."));

        private static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;

        private static string Printable(string s) => Halaman.Engine.Diagnostics.UserText.Escape(s);

        /// <summary>
        /// The empty case must come before the general scalar case. Only an unquoted null or ~
        /// counts as nothing; a quoted "null" is reported as text, in quotation marks.
        /// </summary>
        private static string Found(YamlNode node) => node switch
        {
            YamlMappingNode => "a map of keys",
            YamlSequenceNode => "a list",
            YamlScalarNode { Value: null or "" or "~" or "null", Style: ScalarStyle.Plain } => "nothing",
            YamlScalarNode s => s.Style == ScalarStyle.Plain ? $"{Printable(Short(s.Value!))}" : $"the text \"{Printable(Short(s.Value!))}\"",
            _ => "something else",
        };

        /// <summary>
        /// A text of 41 characters or more becomes its first 37 and three dots, so the result is at
        /// most 40 long.
        /// </summary>
        private static string Short(string s) => s.Length <= 40 ? s : s[..37] + "...";

        /// <summary>
        /// Checks the keys of one map and returns its values by name. Values are not looked at
        /// here: a key with nothing after it is in the result too, and the helpers treat it as
        /// absent through IsNull.
        /// </summary>
        private Dictionary<string, YamlNode> Map(YamlNode node, string path, string[] allowed, string what, string example)
        {
            if (node is not YamlMappingNode map)
                throw Fail(node, path, $"{what} is a map of keys, such as {example}, not {Found(node)}. Write it that way");
            var keys = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
            foreach (var (k, v) in map.Children)
            {
                if (k is not YamlScalarNode { Value: { } name })
                    throw Fail(k, path, $"a key of {what} is a plain word, not {Found(k)}. Write the key as a word");
                string at = Join(path, Printable(name));
                if (Array.IndexOf(allowed, name) < 0)
                {
                    // The hint ends in '?' and so gets no full stop from Fail. Without a near
                    // match the message lists the keys the map takes.
                    string? near = NameHints.Closest(name, allowed);
                    throw Fail(k, at, $"\"{Printable(name)}\" is not a key of {what}. " +
                                      (near != null ? $"Did you mean \"{near}\"?" : $"Remove it; the keys are {string.Join(", ", allowed)}"));
                }
                if (!keys.TryAdd(name, v))
                    throw Fail(k, at, $"the key \"{name}\" appears twice. Keep one of them");
                // The place is that of the value, while the failures above point at the key. Only
                // keys are recorded, so a list item such as spreads[0] or field[1] has no place of
                // its own.
                places[at] = new ManifestPlace(at, v.Start.Line, v.Start.Column);
            }
            return keys;
        }

        /// <summary>
        /// Makes "music:" with nothing after it the same as leaving the key out. The style is
        /// tested because a quoted "" is a text that happens to be empty.
        /// </summary>
        private static bool IsNull(YamlNode node) => node is YamlScalarNode { Style: ScalarStyle.Plain, Value: null or "" or "~" or "null" };

        private string? Text(Dictionary<string, YamlNode> map, YamlNode owner, string path, string key, bool required, int max = MaxTextLength)
        {
            string at = Join(path, key);
            // A missing key has no node to point at, so the message gives the start of the map
            // that should hold it.
            if (!map.TryGetValue(key, out var node) || IsNull(node))
                return required ? throw Fail(owner, path, $"\"{key}\" is missing. Add it: {key}: ...") : null;
            // YAML scalars keep their written form, so an unquoted title: 2024 is accepted and
            // gives "2024".
            if (node is not YamlScalarNode { Value: { } value })
                throw Fail(node, at, $"\"{key}\" takes a text, not {Found(node)}. Write it on the same line after \"{key}:\"");
            if (value.Length > max)
                throw Fail(node, at, $"\"{key}\" is {value.Length} characters long; it takes at most {max}. Shorten it");
            // Only a required text must hold more than blanks. An optional one is returned as
            // written, blanks included, and AssetPath adds its own test for that.
            if (required && value.Trim().Length == 0)
                throw Fail(node, at, $"\"{key}\" is empty. Write it");
            return value;
        }

        private string? Word(Dictionary<string, YamlNode> map, YamlNode owner, string path, string key, bool required, Regex pattern, string what)
        {
            // Text checks the length first, so a word of more than 64 characters is told its
            // length and not that its characters are wrong.
            string? value = Text(map, owner, path, key, required, 64);
            if (value != null && !pattern.IsMatch(value))
                throw Fail(map[key], Join(path, key), $"\"{Printable(value)}\" is not a usable {what}; it takes letters, digits, '_' and '-' only (up to 64). Change it");
            return value;
        }

        /// <summary>
        /// Checks the text alone. Whether the file exists and can be decoded is tested by
        /// BookLoader, which has the book folder's assets.
        /// </summary>
        private string? AssetPath(Dictionary<string, YamlNode> map, YamlNode owner, string path, string key)
        {
            string? value = Text(map, owner, path, key, required: false, 1000);
            if (value != null && value.Trim().Length == 0)
                throw Fail(map[key], Join(path, key), $"\"{key}\" is empty. Give the file's path from the book folder, or leave the key out");
            return value;
        }

        private float Number(YamlNode node, string path, float min, float max, string unit)
        {
            // The invariant culture keeps '.' as the decimal point whatever the system's language.
            // The finite test matters because NaN is neither below min nor above max and would
            // pass the range check that follows.
            if (node is not YamlScalarNode { Style: ScalarStyle.Plain, Value: { } value } ||
                !double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
                throw Fail(node, path, $"this takes a number of {unit}, not {Found(node)}. Write the number without quotes");
            if (d < min || d > max)
                throw Fail(node, path, $"{value} {unit} is out of range; it takes {Num(min)} to {Num(max)}. Change it to a value in that range");
            return (float)d;
        }

        /// <summary>
        /// Returns null for a key left out and fills in no default; the defaults for noise and page
        /// turn are applied in InstalledBook.ProfileOf.
        /// </summary>
        private float? Number(Dictionary<string, YamlNode> map, string path, string key, float min, float max, string unit)
        {
            if (!map.TryGetValue(key, out var node) || IsNull(node))
                return null;
            return Number(node, Join(path, key), min, max, unit);
        }

        /// <summary>
        /// Takes exactly count numbers, each from -limit to limit. ManifestVectors.ToVector relies
        /// on that count, as it indexes three elements without checking.
        /// </summary>
        private List<float>? Numbers(Dictionary<string, YamlNode> map, string path, string key, int count, float limit, string unit, string example)
        {
            if (!map.TryGetValue(key, out var node) || IsNull(node))
                return null;
            string at = Join(path, key);
            if (node is not YamlSequenceNode seq || seq.Children.Count != count)
                throw Fail(node, at, $"\"{key}\" takes {count} numbers in brackets, such as {example}, not {(node is YamlSequenceNode s ? $"a list of {s.Children.Count}" : Found(node))}. Write them that way");
            var list = new List<float>(count);
            for (int i = 0; i < count; i++)
                list.Add(Number(seq.Children[i], $"{at}[{i}]", -limit, limit, unit));
            return list;
        }

        private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// The example serves three messages: missing, wrong type and empty. An optional list may
        /// be empty, so tags: [] is accepted and gives a book without tags.
        /// </summary>
        private YamlSequenceNode? List(Dictionary<string, YamlNode> map, YamlNode owner, string path, string key, int max, string example, bool required)
        {
            string at = Join(path, key);
            if (!map.TryGetValue(key, out var node) || IsNull(node))
                return required ? throw Fail(owner, path, $"\"{key}\" is missing. Add it: {example}") : null;
            if (node is not YamlSequenceNode seq)
                throw Fail(node, at, $"\"{key}\" takes a list, one item per line starting with '- ', not {Found(node)}. Write it as {example}");
            if (seq.Children.Count > max)
                throw Fail(node, at, $"\"{key}\" has {seq.Children.Count} items; it takes at most {max}. Remove some");
            if (required && seq.Children.Count == 0)
                throw Fail(node, at, $"\"{key}\" is empty. Add at least one: {example}");
            return seq;
        }

        public BookManifest Book(YamlNode root)
        {
            var map = Map(root, "", RootKeys, "a book manifest", "id: my_book");
            // The values are read in the order written here, so of several mistakes the one
            // reported is the first in this order, not the first in the file.
            var book = new BookManifest
            {
                id = Word(map, root, "", "id", true, IdPattern(), "book id")!,
                title = Text(map, root, "", "title", true, 200)!,
                scene = Word(map, root, "", "scene", false, ScenePattern(), "scene name"),
                card = Text(map, root, "", "card", false, 200),
                background = AssetPath(map, root, "", "background"),
                music = AssetPath(map, root, "", "music"),
                cover = AssetPath(map, root, "", "cover"),
            };
            // TextProblem's message has its full stop trimmed because Fail adds one.
            if (book.card != null && Devices.QrCards.TextProblem(book.card) is { } cardProblem)
                throw Fail(map["card"], "card", cardProblem.TrimEnd('.'));
            if (List(map, root, "", "tags", MaxTags, "tags: [04A23B11]", required: false) is { } tags)
            {
                book.tags = [];
                for (int i = 0; i < tags.Children.Count; i++)
                {
                    var t = tags.Children[i];
                    string at = $"tags[{i}]";
                    // The pattern's '$' also matches just before a final line feed, which a block
                    // text can carry. The even-length test catches that: "04" and a line feed make
                    // 3 characters, and TagText could not convert them.
                    if (t is not YamlScalarNode { Value: { } hex } || !HexIdPattern().IsMatch(hex) || hex.Replace(":", "", StringComparison.Ordinal).Length % 2 != 0)
                        throw Fail(t, at, $"a tag is its id in hexadecimal, such as 04A23B11 or 04:A2:3B:11 (1 to 16 bytes), not {Found(t)}. Write the id printed on the tag");
                    // Kept as the maker wrote it; TagText converts it when the book is looked up.
                    book.tags.Add(hex);
                }
            }
            if (map.TryGetValue("detection", out var detection) && !IsNull(detection))
            {
                // Quotes do not matter here, but case does: "Fixed" is refused. A key left out
                // leaves detection null, which the checks below treat like calibrated because they
                // compare with Fixed alone.
                book.detection = detection is YamlScalarNode { Value: "calibrated" } ? DetectionKind.Calibrated
                    : detection is YamlScalarNode { Value: "fixed" } ? DetectionKind.Fixed
                    : throw Fail(detection, "detection", $"\"detection\" is calibrated or fixed, not {Found(detection)}" +
                        (detection is YamlScalarNode { Value: { } dv } && NameHints.Closest(dv, ["calibrated", "fixed"]) is { } dn ? $". Did you mean \"{dn}\"?" : ". Write one of them"));
            }
            book.bounds = Numbers(map, "", "bounds", 4, MaxBound, "microtesla", "[10, 60, 110, 160]");
            if (book.bounds != null)
            {
                if (book.detection != DetectionKind.Fixed)
                    throw Fail(map["bounds"], "bounds", "\"bounds\" belongs to a fixed-layout book. Add detection: fixed, or remove the bounds");
                for (int i = 1; i < 4; i++)
                {
                    // Equal neighbours are refused too: [10, 60, 60, 160] fails at bounds[2]. The
                    // comparison is made on the float values, so numbers too close for a float to
                    // tell apart count as equal.
                    if (book.bounds[i] <= book.bounds[i - 1])
                        throw Fail(map["bounds"], $"bounds[{i}]", $"the bounds must rise from the cover to 5-6, but {Num(book.bounds[i])} is not above {Num(book.bounds[i - 1])}. Put them in rising order");
                }
            }
            if (map.TryGetValue("magnets", out var magnets) && !IsNull(magnets))
            {
                var m = Map(magnets, "magnets", MagnetKeys, "the magnets", "{ ambient: [18, -6, -42], noise: 0.4 }");
                book.magnets = new MagnetsManifest
                {
                    ambient = Numbers(m, "magnets", "ambient", 3, Devices.BookProfile.MaxMicrotesla, "microtesla", "[18, -6, -42]"),
                    noise = Number(m, "magnets", "noise", 0f, Devices.BookProfile.MaxNoiseMicrotesla, "microtesla"),
                    pageTurnSeconds = Number(m, "magnets", "pageTurnSeconds", 0f, Devices.BookProfile.MaxPageTurnSeconds, "seconds"),
                    lifted = Numbers(m, "magnets", "lifted", 3, Devices.BookProfile.MaxMicrotesla, "microtesla", "[22, 4, -30]"),
                };
            }
            var spreads = List(map, root, "", "spreads", MaxSpreads, "spreads: [ { label: Sampul, entries: [ { picture: images/cover.png } ] } ]", required: true)!;
            // The book is passed along half built, because Spread and Entry read its detection.
            // Items are added one for one, so book.spreads[i] and spreads.Children[i] stay the
            // same spread, which the field check below needs.
            for (int i = 0; i < spreads.Children.Count; i++)
                book.spreads.Add(Spread(spreads.Children[i], $"spreads[{i}]", book));
            // Counted after the spreads are read, so a mistake inside a spread is reported before
            // a wrong number of them.
            if (book.detection == DetectionKind.Fixed && book.spreads.Count != 5)
                throw Fail(spreads, "spreads", $"a fixed-layout book has five spreads (the cover, 1-2, 3-4, 5-6, 7-8), not {book.spreads.Count}. Give it five, or use detection: calibrated");
            // Fields are all or none. ProfileOf gives no virtual book when even one spread lacks
            // its field, so a partly filled manifest is refused here with the first spread that
            // has none.
            bool anyField = book.spreads.Exists(s => s.field != null);
            if (anyField)
            {
                for (int i = 0; i < book.spreads.Count; i++)
                {
                    if (book.spreads[i].field == null)
                        throw Fail(spreads.Children[i], $"spreads[{i}]", "this spread has no \"field\", but others do: the virtual book needs one per spread. Add field: [x, y, z]");
                }
            }
            else if (book.magnets != null)
            {
                // The node cannot be null here: book.magnets is set only when the key was found
                // with a value.
                throw Fail(magnets!, "magnets", "the magnets need each spread's field. Add field: [x, y, z] to every spread");
            }
            return book;
        }

        private SpreadManifest Spread(YamlNode node, string path, BookManifest book)
        {
            var map = Map(node, path, SpreadKeys, "a spread", "{ label: 1-2, entries: [...] }");
            var spread = new SpreadManifest
            {
                label = Text(map, node, path, "label", true, 100)!,
                music = AssetPath(map, node, path, "music"),
                field = Numbers(map, path, "field", 3, Devices.BookProfile.MaxMicrotesla, "microtesla", "[3, -2, 36]"),
            };
            var entries = List(map, node, path, "entries", MaxEntries, "entries: [ { picture: images/p12.png, text: ... } ]", required: true)!;
            // Tests the node count before the entries are read, so a second entry is refused
            // whatever it holds.
            if (book.detection == DetectionKind.Fixed && entries.Children.Count != 1)
                throw Fail(entries, Join(path, "entries"), $"a spread of a fixed-layout book shows one entry, not {entries.Children.Count}. Keep one");
            for (int i = 0; i < entries.Children.Count; i++)
                spread.entries.Add(Entry(entries.Children[i], $"{path}.entries[{i}]", book));
            return spread;
        }

        private EntryManifest Entry(YamlNode node, string path, BookManifest book)
        {
            var map = Map(node, path, EntryKeys, "an entry", "{ picture: images/p12.png, text: ... }");
            var entry = new EntryManifest
            {
                picture = AssetPath(map, node, path, "picture"),
                text = Text(map, node, path, "text", false),
                narration = AssetPath(map, node, path, "narration"),
            };
            // Narration alone does not count, since it puts nothing on the screen.
            if (entry.picture == null && entry.text == null)
                throw Fail(node, path, "this entry shows nothing. Give it a picture, a text or both");
            if (entry.narration != null && book.detection == DetectionKind.Fixed)
                throw Fail(map["narration"], Join(path, "narration"), "a fixed-layout book plays no sound. Remove the narration, or use detection: calibrated");
            if (map.TryGetValue("motion", out var motion) && !IsNull(motion))
            {
                string[] names = Enum.GetNames<EntryMotion>();
                // Enum.TryParse takes numbers as well as names: "3" would give
                // BOUNCEIN_NOTGROW_BOUNCE, which the digit test refuses, and "-1" would give a
                // value with no name, which IsDefined refuses. An empty name already fails
                // TryParse, so name[0] is not reached for it.
                if (motion is not YamlScalarNode { Value: { } name } || !Enum.TryParse(name, ignoreCase: false, out EntryMotion m) || !Enum.IsDefined(m) || char.IsDigit(name[0]))
                {
                    // The hint needs a scalar to compare with; for a list or a map it stays null
                    // and the message lists the names instead.
                    string? near = motion is YamlScalarNode { Value: { } n } ? NameHints.Closest(n, names) : null;
                    throw Fail(motion, Join(path, "motion"), $"there is no motion {Found(motion)}. " +
                        (near != null ? $"Did you mean \"{near}\"?" : $"Take one the animation gallery shows: {string.Join(", ", names)}"));
                }
                entry.motion = m;
            }
            return entry;
        }
    }
}
