/*
 * Rewrites scene JSON in three stages: Parse reads the text into a tree of nodes that keep the
 * original spelling and the comments, the middle stage removes keys that repeat a default, and
 * Write prints the tree, joining onto one line what fits. The removal walks from object lists to
 * objects to components, and finds a component's defaults by creating a fresh instance and reading
 * its members. When a value cannot be compared with a default, it is kept. The bytes being parsed
 * are held in a field that each call to Format replaces, so one instance serves one call at a
 * time.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;

namespace Halaman.Engine.SceneFiles;

/// <summary>
/// Writes a scene file or part file in its compact form: what fits on a line of
/// <see cref="Width"/> characters is written on one line (every vector, most rectangles and
/// small components), and keys that only repeat a default are left out (an object's
/// <c>"active": true</c>, a rectangle's documented defaults, a component field equal to the
/// value the component starts with, empty lists of components and children, a track's
/// linear interpolation). Values given in an include's override or a template's "with" are
/// kept as written, since they replace what a part or template says. Comments on their own
/// lines stay with the key or item after them; numbers and texts keep their spelling.
/// </summary>
public sealed class SceneFormatter
{
    /// <summary>The longest line the compact form joins a value onto.</summary>
    public const int Width = 120;

    /// <summary>
    /// Stands in for a type without an entry in the member table; with no slots to match, Record
    /// leaves all of its keys as written.
    /// </summary>
    private static readonly Dictionary<string, SceneMember> NoMembers = new();
    private readonly ComponentTypes types;

    // The text being parsed, where a comment's kind is read from.
    private byte[] source = [];

    /// <summary>
    /// The types turn a component's "type" text into a class; a component whose name they do not
    /// know is left untouched.
    /// </summary>
    public SceneFormatter(ComponentTypes types) => this.types = types;

    /// <summary>
    /// A value in the parsed tree. Comments found before a value belong to that value, while those
    /// after the last member or item of a container go to the container's EndComments, as no value
    /// follows them there.
    /// </summary>
    private abstract class Node
    {
        public List<string> Comments { get; } = new();

        /// <summary>
        /// Looks through the whole subtree, so a comment at any depth keeps the keys above it from
        /// being dropped as defaults.
        /// </summary>
        public bool HasComments => Comments.Count > 0 || HasInnerComments;

        /// <summary>Comments inside the value (its own stand before it, on lines of their own).</summary>
        public bool HasInnerComments => this switch
        {
            Obj o => o.Members.Any(m => m.Value.HasComments) || o.EndComments.Count > 0,
            Arr a => a.Items.Any(i => i.HasComments) || a.EndComments.Count > 0,
            _ => false,
        };
    }

    /// <summary>
    /// Members are a list and not a dictionary, so they are written back in file order. Each keeps
    /// both the decoded key, used for lookups, and the raw key with its quotes and escapes, used
    /// for writing.
    /// </summary>
    private sealed class Obj : Node
    {
        public List<(string Key, string RawKey, Node Value)> Members { get; } = new();

        public List<string> EndComments { get; } = new();

        /// <summary>
        /// A missing key gives null, because the default tuple has a null Value. A JSON null gives
        /// a Val node instead, so the two can be told apart.
        /// </summary>
        public Node? this[string key] => Members.FirstOrDefault(m => m.Key == key).Value;

        public void Remove(string key) => Members.RemoveAll(m => m.Key == key);
    }

    private sealed class Arr : Node
    {
        public List<Node> Items { get; } = new();

        public List<string> EndComments { get; } = new();
    }

    /// <summary>
    /// Holds the token exactly as spelled, quotes included for a string. A number written as 1.50
    /// is therefore compared as 1.5 but written back as 1.50.
    /// </summary>
    private sealed class Val : Node
    {
        public Val(string raw, JsonTokenType kind)
        {
            Raw = raw;
            Kind = kind;
        }

        public string Raw { get; }

        public JsonTokenType Kind { get; }

        /// <summary>
        /// Null for anything but a string, so a pattern that asks for a certain text cannot match a
        /// number or a literal; Number works the same way for numbers.
        /// </summary>
        public string? Text => Kind == JsonTokenType.String ? Unquote(Raw) : null;

        public double? Number => Kind == JsonTokenType.Number ? double.Parse(Raw, NumberStyles.Float, CultureInfo.InvariantCulture) : null;
    }

    /// <summary>
    /// The compact form of <paramref name="json"/>. <paramref name="schemaReference"/>, when
    /// given, is written as the file's "$schema" if it names none. Throws
    /// <see cref="SceneLoadException"/> for text that is not JSON.
    /// </summary>
    public string Format(string json, string label, string? schemaReference = null)
    {
        var root = Parse(json, label);
        if (root is Obj doc)
        {
            // A "$schema" that is present stays, whatever its value. A new one goes in at the
            // front so that it is the file's first key.
            if (schemaReference != null && doc["$schema"] == null)
                doc.Members.Insert(0, ("$schema", "\"$schema\"", new Val(Quote(schemaReference), JsonTokenType.String)));
            if (doc["objects"] is Arr objects)
                ObjectList(objects);
            // Only the body of a template is compacted. Its "params" and "defaults" are left
            // alone, as is a body that is not an object.
            if (doc["templates"] is Obj templates)
            {
                foreach (var (_, _, t) in templates.Members)
                {
                    if (t is Obj template && template["object"] is Obj body)
                        SceneObject(body);
                }
            }
        }
        var sb = new StringBuilder();
        Write(sb, root, 0, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    // A JSON string's text, and text as a JSON string, through the reader and the writer (the
    // serialiser's reflection is what a native build cannot keep).
    private static string? Unquote(string raw)
    {
        // The raw text is itself a complete JSON document, a single string, so parsing it resolves
        // the escapes.
        using var doc = JsonDocument.Parse(raw);
        return doc.RootElement.GetString();
    }

    private static string Quote(string text)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer hands its bytes to the buffer when it is disposed, so the block must end
        // before the buffer is read.
        using (var writer = new Utf8JsonWriter(buffer))
            writer.WriteStringValue(text);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private Node Parse(string json, string label)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        // Has to be the very array the reader runs over, because IsBlock uses the reader's token
        // positions as indexes into it.
        source = bytes;
        // Comments are let through as tokens so that they can be kept, whereas the loader skips
        // them. Trailing commas and the depth of 256 match the loader's options, so text the
        // loader can parse is not refused here for either.
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Allow, MaxDepth = 256 });
        try
        {
            var pending = new List<string>();
            Node? root = null;
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.Comment)
                {
                    pending.Add(Comment(ref reader));
                    continue;
                }
                root = ReadValue(ref reader, pending);
                break;
            }
            // Comments after a root object or array are stored as its end comments and so come out
            // before its closing bracket. Reading on to the end also makes the reader throw if a
            // second value follows the first.
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.Comment && root != null)
                {
                    if (root is Obj o)
                        o.EndComments.Add(Comment(ref reader));
                    else if (root is Arr a)
                        a.EndComments.Add(Comment(ref reader));
                }
            }
            return root ?? throw new SceneLoadException($"Scene file \"{label}\" is empty. Write {{ \"name\": ..., \"objects\": [ ... ] }} in it.");
        }
        catch (JsonException ex)
        {
            long line = (ex.LineNumber ?? 0) + 1;
            long column = (ex.BytePositionInLine ?? 0) + 1;
            string reason = ex.Message.Split(" LineNumber:")[0].TrimEnd('.', ' ');
            throw new SceneLoadException($"Scene file \"{label}\" is not valid JSON at line {line}, column {column}: {reason}. " +
                                         "Fix the text there; a missing comma, quote or bracket is the usual cause.");
        }
    }

    private string Comment(ref Utf8JsonReader reader)
    {
        string text = reader.GetComment();
        // The reader gives the comment without its marks; a block comment ends where its text does.
        return reader.TokenStartIndex + 1 < reader.BytesConsumed && IsBlock(reader) ? "/*" + text + "*/" : "//" + text;
    }

    /// <summary>
    /// The second byte of a comment tells its kind: a star for a block, a slash for a line comment.
    /// The reader is passed by value, so the caller's position does not move.
    /// </summary>
    private bool IsBlock(Utf8JsonReader reader) => source[(int)reader.TokenStartIndex + 1] == (byte)'*';

    /// <summary>
    /// Expects the reader on the first token of a value and leaves it on the last one, so the
    /// caller's next Read moves on to what follows. The pending comments are moved to the new node
    /// and the list is emptied.
    /// </summary>
    private Node ReadValue(ref Utf8JsonReader reader, List<string> pending)
    {
        Node node;
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var obj = new Obj();
                var comments = new List<string>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    if (reader.TokenType == JsonTokenType.Comment)
                    {
                        comments.Add(Comment(ref reader));
                        continue;
                    }
                    string key = reader.GetString()!;
                    string rawKey = "\"" + Encoding.UTF8.GetString(Raw(ref reader)) + "\"";
                    // Comments between a key and its value join those found before the key, so all
                    // of them are written on lines above it.
                    while (reader.Read() && reader.TokenType == JsonTokenType.Comment)
                        comments.Add(Comment(ref reader));
                    var value = ReadValue(ref reader, comments);
                    obj.Members.Add((key, rawKey, value));
                    comments = new List<string>();
                }
                // What is left was read after the last value, so it has no member to go with.
                obj.EndComments.AddRange(comments);
                node = obj;
                break;
            case JsonTokenType.StartArray:
                var arr = new Arr();
                var itemComments = new List<string>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (reader.TokenType == JsonTokenType.Comment)
                    {
                        itemComments.Add(Comment(ref reader));
                        continue;
                    }
                    arr.Items.Add(ReadValue(ref reader, itemComments));
                    itemComments = new List<string>();
                }
                arr.EndComments.AddRange(itemComments);
                node = arr;
                break;
            case JsonTokenType.String:
                // The reader's span for a string leaves out the quotes but keeps escapes as
                // written, so putting the quotes back restores the original spelling.
                node = new Val("\"" + Encoding.UTF8.GetString(Raw(ref reader)) + "\"", JsonTokenType.String);
                break;
            default:
                // Numbers, true, false and null all come here; the token type is kept as the kind
                // that the default checks test.
                node = new Val(Encoding.UTF8.GetString(Raw(ref reader)), reader.TokenType);
                break;
        }
        node.Comments.AddRange(pending);
        pending.Clear();
        return node;
    }

    private static byte[] Raw(ref Utf8JsonReader reader) =>
        reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan.ToArray();

    /// <summary>
    /// Calls SceneObject for each plain object, which calls back here for its children, so the
    /// whole tree of objects is covered.
    /// </summary>
    private void ObjectList(Arr list)
    {
        foreach (var item in list.Items)
        {
            // An include or a template use is kept as written: its values replace others.
            if (item is Obj o && o["include"] == null && o["use"] == null)
                SceneObject(o);
        }
    }

    /// <summary>
    /// The defaults of an object, its rectangle and its group are written out here as literals,
    /// with no instance to compare against. If the reader of scene files changes one, this must
    /// change with it, or a dropped key would load as another value.
    /// </summary>
    private void SceneObject(Obj o)
    {
        DropIf(o, "active", v => v is Val { Kind: JsonTokenType.True });
        if (o["rect"] is Obj rect)
        {
            var half = new Vector2(0.5f, 0.5f);
            DropIf(rect, "anchorMin", v => IsVector(v, half));
            DropIf(rect, "anchorMax", v => IsVector(v, half));
            DropIf(rect, "pivot", v => IsVector(v, half));
            DropIf(rect, "position", v => IsVector(v, Vector2.Zero));
            DropIf(rect, "size", v => IsVector(v, new Vector2(100, 100)));
            // Both accepted lengths count as the default: [1, 1] and [1, 1, 1].
            DropIf(rect, "scale", v => Numbers(v) is [1, 1] or [1, 1, 1]);
            DropIf(rect, "rotation", v => v is Val { Number: 0 } || Numbers(v) is [0, 0, 0]);
            DropIf(rect, "clip", v => v is Val { Kind: JsonTokenType.False });
            // Has to come after the drops above, since they may be what empties the rectangle: one
            // holding only "size": [100, 100] loses that key and then goes itself. A comment left
            // inside keeps it.
            DropIf(o, "rect", v => v is Obj { Members.Count: 0, HasComments: false });
        }
        if (o["group"] is Obj group)
        {
            // The group itself stays: an object with one is not the same as one without.
            DropIf(group, "alpha", v => v is Val { Number: 1 });
            DropIf(group, "interactable", v => v is Val { Kind: JsonTokenType.True });
        }
        if (o["components"] is Arr components)
        {
            foreach (var c in components.Items)
            {
                if (c is Obj component)
                    Component(component);
            }
        }
        if (o["children"] is Arr children)
            ObjectList(children);
        // Lists that are empty but hold a comment stay, so the comment is not lost with them.
        DropIf(o, "components", v => v is Arr { Items.Count: 0, HasComments: false });
        DropIf(o, "children", v => v is Arr { Items.Count: 0, HasComments: false });
    }

    /// <summary>
    /// Compares the component's keys with a newly made instance, so the defaults come from the
    /// class and need no copy here. This runs the component's constructor, outside any scene.
    /// </summary>
    private void Component(Obj c)
    {
        if (c["type"] is not Val { Text: { } typeName } || !types.TryFind(typeName, out var type, out _))
            return;
        object fresh;
        try
        {
            fresh = Activator.CreateInstance(type)!;
        }
        catch (Exception ex) when (ex is System.Reflection.TargetInvocationException or MissingMethodException)
        {
            // With no instance there are no defaults to compare with, so a component whose
            // constructor throws or takes arguments is kept as written.
            return;
        }
        Record(c, fresh, skip: "type");
        // The keys inside clips are compared with literals here and not with an instance, so these
        // too must agree with what the clip reader assumes when a key is absent.
        if (typeof(Animation.KeyframeAnimator).IsAssignableFrom(type) && c["clips"] is Arr clips)
        {
            foreach (var clip in clips.Items.OfType<Obj>())
            {
                DropIf(clip, "loop", v => v is Val { Kind: JsonTokenType.False });
                if (clip["tracks"] is not Arr tracks)
                    continue;
                foreach (var track in tracks.Items.OfType<Obj>())
                {
                    DropIf(track, "target", v => v is Val { Text: "" });
                    DropIf(track, "interpolation", v => v is Val { Text: "Linear" });
                }
            }
        }
    }

    /// <summary>Leaves out the keys of <paramref name="json"/> whose values equal those of <paramref name="defaults"/>.</summary>
    private void Record(Obj json, object defaults, string? skip)
    {
        var slots = SceneTypeTable.Find(defaults.GetType())?.Settable ?? NoMembers;
        // Walks a copy of the list, because removing a member while enumerating the list itself
        // would throw.
        foreach (var (key, _, value) in json.Members.ToList())
        {
            // Keys that match no settable member stay, among them those handled by field readers,
            // and so do runtime state and values with a comment anywhere inside.
            if (key == skip || value.HasComments || !slots.TryGetValue(key, out var slot) || slot.IsRuntimeState)
                continue;
            object? current;
            try
            {
                current = slot.Get(defaults);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // A getter may throw on an instance that is not part of a scene; its default is
                // then unknown and the key stays.
                continue;
            }
            if (IsDefault(value, slot.Type, current))
            {
                json.Remove(key);
                continue;
            }
            var t = Nullable.GetUnderlyingType(slot.Type) ?? slot.Type;
            if (value is Obj record && SceneValues.IsRecord(t) && current != null)
            {
                // The loader sets a record's keys on the record the component already holds.
                Record(record, current, null);
                // A record is first thinned key by key: if the component starts with A = 1 and B =
                // 2, then { "A": 1, "B": 3 } becomes { "B": 3 }. If nothing is left, the key would
                // change nothing and is removed as well.
                if (record.Members.Count == 0 && !record.HasComments)
                    json.Remove(key);
            }
            else if (value is Arr items && ElementType(t) is { } element && SceneValues.IsRecord(element) && element.GetConstructor(Type.EmptyTypes) != null)
            {
                // Items are compared with a fresh element, not with whatever the component's own
                // list holds. An item that loses all its keys stays as {}, because removing it
                // would change the length of the list.
                foreach (var item in items.Items.OfType<Obj>())
                {
                    object? fresh = null;
                    try
                    {
                        fresh = Activator.CreateInstance(element);
                    }
                    catch (Exception ex) when (ex is System.Reflection.TargetInvocationException or MissingMethodException)
                    {
                        // Kept as written.
                    }
                    if (fresh != null)
                        Record(item, fresh, null);
                }
            }
        }
    }

    /// <summary>
    /// Gives the item type of an array or of a generic type with exactly one argument, otherwise
    /// null. Callers unwrap nullable types first, since a nullable is itself a generic type with
    /// one argument.
    /// </summary>
    private static Type? ElementType(Type t)
    {
        if (t.IsArray)
            return t.GetElementType();
        return t.IsGenericType && t.GetGenericArguments() is [var e] ? e : null;
    }

    /// <summary>
    /// True only when the written value is known to equal the current one. A kind of value or a
    /// type with no case here gives false, which keeps the key.
    /// </summary>
    private static bool IsDefault(Node value, Type type, object? current)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        switch (value)
        {
            case Val { Kind: JsonTokenType.Null }:
                // Null counts as the default only where the member can hold null and does so now.
                // List types are excluded, so a null written for a list stays in the file.
                return current == null && (!t.IsValueType || Nullable.GetUnderlyingType(type) != null) && ElementType(t) == null;
            case Val { Kind: JsonTokenType.String } s when t == typeof(string):
                return current is string text && text == s.Text;
            case Val { Kind: JsonTokenType.True or JsonTokenType.False } b when t == typeof(bool):
                return current is bool flag && flag == (b.Kind == JsonTokenType.True);
            case Val { Kind: JsonTokenType.Number } n when t == typeof(float):
                // Compared after narrowing to float, as the member stores it: 0.1 read as a double
                // differs from 0.1f, but cast to float it is equal.
                return current is float f && (float)n.Number!.Value == f;
            case Val { Kind: JsonTokenType.Number } n when t == typeof(double):
                return current is double d && n.Number!.Value == d;
            case Val { Kind: JsonTokenType.Number } n when t == typeof(int) || t == typeof(long):
                return current != null && n.Number!.Value == Convert.ToDouble(current, CultureInfo.InvariantCulture);
            case Val e when t.IsEnum && current != null:
                if (e.Text is { } name)
                    return Enum.GetNames(t).Contains(name) && Enum.Parse(t, name).Equals(current);
                return e.Number is { } number && Convert.ToInt64(current, CultureInfo.InvariantCulture) == number;
            case Val { Kind: JsonTokenType.String } c when t == typeof(Color4):
                // Compares the parsed colours and not their texts, so another spelling of the same
                // colour also counts as the default.
                return current is Color4 colour && Color4.TryParse(c.Text!, out var given) && given == colour;
            case Arr a when t == typeof(Vector2):
                return current is Vector2 v2 && Numbers(a) is [var x, var y] && new Vector2(x, y) == v2;
            case Arr a when t == typeof(Vector3):
                return current is Vector3 v3 && Numbers(a) is [var x3, var y3, var z3] && new Vector3(x3, y3, z3) == v3;
            case Arr { Items.Count: 0 } when ElementType(t) != null:
                // An empty list repeats the default only if the member starts with an empty
                // collection. If it starts as null, the key stays.
                return current is System.Collections.ICollection { Count: 0 };
            default:
                return false;
        }
    }

    private static bool IsVector(Node v, Vector2 expected) => Numbers(v) is [var x, var y] && new Vector2(x, y) == expected;

    /// <summary>
    /// Gives null if the node is not an array or holds anything but numbers. An empty array gives
    /// an empty result, which none of the callers' length patterns match.
    /// </summary>
    private static float[]? Numbers(Node v)
    {
        if (v is not Arr a || a.Items.Any(i => i is not Val { Kind: JsonTokenType.Number }))
            return null;
        return a.Items.Select(i => (float)((Val)i).Number!.Value).ToArray();
    }

    /// <summary>
    /// A missing key fails the pattern and nothing happens. A value with comments before or inside
    /// it is kept even when it equals the default.
    /// </summary>
    private static void DropIf(Obj o, string key, Func<Node, bool> isDefault)
    {
        if (o[key] is { HasComments: false } v && isDefault(v))
            o.Remove(key);
    }

    /// <summary>
    /// Gives the one-line text, or null when a comment inside rules it out: a line comment would
    /// swallow whatever followed it on the same line. The node's own leading comments are not
    /// looked at, as they belong on lines above it. Objects get spaces inside their braces and
    /// arrays do not, as in { "size": [10, 20] }.
    /// </summary>
    private static string? Inline(Node node)
    {
        if (node.HasInnerComments)
            return null;
        switch (node)
        {
            case Val v:
                return v.Raw;
            case Obj o:
                if (o.Members.Count == 0)
                    return "{}";
                var parts = new List<string>();
                foreach (var (_, raw, value) in o.Members)
                {
                    if (value.Comments.Count > 0 || Inline(value) is not { } s)
                        return null;
                    parts.Add(raw + ": " + s);
                }
                return "{ " + string.Join(", ", parts) + " }";
            case Arr a:
                var items = new List<string>();
                foreach (var item in a.Items)
                {
                    if (item.Comments.Count > 0 || Inline(item) is not { } s)
                        return null;
                    items.Add(s);
                }
                return "[" + string.Join(", ", items) + "]";
            default:
                return null;
        }
    }

    /// <summary>Writes <paramref name="node"/> at <paramref name="indent"/>; <paramref name="used"/> is what its line already holds.</summary>
    private static void Write(StringBuilder sb, Node node, int indent, int used)
    {
        // One more character for the comma that may follow.
        if (Inline(node) is { } line && used + line.Length + 1 <= Width)
        {
            // With 10 characters already on the line, a text of 109 still fits, as 10 + 109 + 1 is
            // 120; one of 110 is broken up.
            sb.Append(line);
            return;
        }
        // Two spaces deeper than the node, for its members and comments; the closing bracket goes
        // back to the node's own indent.
        string pad = new(' ', indent + 2);
        switch (node)
        {
            case Obj o:
                sb.Append('{');
                for (int i = 0; i < o.Members.Count; i++)
                {
                    var (_, raw, value) = o.Members[i];
                    sb.Append('\n');
                    foreach (var c in value.Comments)
                        sb.Append(pad).Append(c).Append('\n');
                    sb.Append(pad).Append(raw).Append(": ");
                    // The last argument counts what this line already holds: the padding, the raw
                    // key, and two for the colon and space. At indent 2, the key "size" with its
                    // quotes gives 4 + 6 + 2 = 12.
                    Write(sb, value, indent + 2, indent + 2 + raw.Length + 2);
                    if (i < o.Members.Count - 1)
                        sb.Append(',');
                }
                // Each comment starts with its own line break, and the closing bracket below
                // starts on a new line too, so a line comment cannot swallow it.
                foreach (var c in o.EndComments)
                    sb.Append('\n').Append(pad).Append(c);
                sb.Append('\n').Append(' ', indent).Append('}');
                break;
            case Arr a:
                sb.Append('[');
                for (int i = 0; i < a.Items.Count; i++)
                {
                    sb.Append('\n');
                    foreach (var c in a.Items[i].Comments)
                        sb.Append(pad).Append(c).Append('\n');
                    sb.Append(pad);
                    Write(sb, a.Items[i], indent + 2, indent + 2);
                    if (i < a.Items.Count - 1)
                        sb.Append(',');
                }
                foreach (var c in a.EndComments)
                    sb.Append('\n').Append(pad).Append(c);
                sb.Append('\n').Append(' ', indent).Append(']');
                break;
            case Val v:
                // Reached by a single value too long for the line. It cannot be split, so it is
                // written whole and may run past Width.
                sb.Append(v.Raw);
                break;
        }
    }
}
