using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Halaman.Engine.Assets;
using Halaman.Engine.Audio;
using Halaman.Engine.Scenes;
using Halaman.Engine.UI;

namespace Halaman.Engine.SceneFiles;

/// <summary>One key of a record's object form, as a schema describes it.</summary>
public readonly record struct SchemaMember(string Name, Type Type, SceneRangeAttribute? Range = null, bool Required = false);

/// <summary>
/// Builds JSON Schemas (draft 2020-12) for values in the form the scene loader reads them
/// (<see cref="SceneValues"/>): vectors as arrays, colours as "#rrggbbaa" or a name, objects and
/// components as paths, pictures and sounds as paths, enumerations by name or number, records
/// as objects of their keys with every other key refused. Each record type is described once
/// under "$defs". By default a record's keys are the members a scene file can set (public
/// fields and settable properties, not run-time state, with their ranges); another reader
/// (a book manifest) passes its own list of keys per type.
/// </summary>
public sealed class JsonSchemaBuilder
{
    private static readonly JsonSerializerOptions TextOptions = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Func<Type, IEnumerable<SchemaMember>> members;
    private readonly Dictionary<Type, string> names = new();

    public JsonSchemaBuilder(Func<Type, IEnumerable<SchemaMember>>? members = null) => this.members = members ?? SceneMembers;

    /// <summary>The described types and any other shared schemas, by name; "#/$defs/NAME" refers to one.</summary>
    public SortedDictionary<string, JsonNode> Definitions { get; } = new(StringComparer.Ordinal);

    /// <summary>The keys a scene file can set on a type, sorted by name.</summary>
    public static IEnumerable<SchemaMember> SceneMembers(Type type) =>
        (SceneTypeTable.Find(type)?.Settable.Values ?? [])
            .Where(s => !s.IsRuntimeState)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .Select(s => new SchemaMember(s.Name, s.Type, s.Range));

    /// <summary>A whole schema document: <paramref name="root"/> with a title and the definitions it uses.</summary>
    public JsonObject Document(string title, JsonObject root)
    {
        var doc = new JsonObject
        {
            ["$schema"] = "https://json-schema.org/draft/2020-12/schema",
            ["title"] = title,
        };
        foreach (var (key, value) in root)
            doc[key] = value?.DeepClone();
        var defs = new JsonObject();
        foreach (var (name, schema) in Definitions)
            defs[name] = schema.DeepClone();
        doc["$defs"] = defs;
        return doc;
    }

    /// <summary>A schema as the text committed to the repository: indented, LF line ends, a final newline.</summary>
    public static string ToText(JsonNode schema) => schema.ToJsonString(TextOptions).Replace("\r\n", "\n") + "\n";

    /// <summary>A reference to the definition of <paramref name="type"/>'s object form, made on first use.</summary>
    public JsonObject Record(Type type)
    {
        if (!names.TryGetValue(type, out var name))
        {
            // A nested record is named with its outer class, so two records of one name stay apart.
            name = type.IsNested ? type.DeclaringType!.Name + "." + type.Name : type.Name;
            if (Definitions.ContainsKey(name))
                name = type.FullName!.Replace('+', '.');
            names[type] = name;
            Definitions[name] = new JsonObject();
            Definitions[name] = RecordBody(members(type));
        }
        return Ref(name);
    }

    /// <summary>An object of the given keys, any other key refused.</summary>
    public JsonObject RecordBody(IEnumerable<SchemaMember> keys, JsonObject? extraProperties = null)
    {
        var properties = new JsonObject();
        var required = new JsonArray();
        foreach (var m in keys)
        {
            var schema = Value(m.Type);
            if (m.Range is { } range)
            {
                schema = new JsonObject { ["allOf"] = new JsonArray(schema), ["minimum"] = range.Min, ["maximum"] = range.Max };
            }
            properties[m.Name] = schema;
            if (m.Required)
                required.Add((JsonNode?)JsonValue.Create(m.Name));
        }
        if (extraProperties != null)
        {
            foreach (var (k, v) in extraProperties)
                properties[k] = v?.DeepClone();
        }
        var body = new JsonObject { ["type"] = "object", ["properties"] = properties, ["additionalProperties"] = false };
        if (required.Count > 0)
            body["required"] = required;
        return body;
    }

    /// <summary>"#/$defs/NAME"</summary>
    public static JsonObject Ref(string name) => new() { ["$ref"] = "#/$defs/" + name };

    /// <summary>The schema of a value of <paramref name="t"/>, in the form a scene file writes it.</summary>
    public JsonObject Value(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } underlying)
            return new JsonObject { ["anyOf"] = new JsonArray(Value(underlying), new JsonObject { ["type"] = "null" }) };
        if (t == typeof(string))
            return new JsonObject { ["type"] = "string", ["maxLength"] = SceneLimits.MaxTextLength };
        if (t == typeof(bool))
            return new JsonObject { ["type"] = "boolean" };
        if (t.IsEnum)
            return Enumeration(t);
        if (t == typeof(float) || t == typeof(double))
            return new JsonObject { ["type"] = "number" };
        if (IntegerRange(t) is { } r)
            return new JsonObject { ["type"] = "integer", ["minimum"] = r.Min, ["maximum"] = r.Max };
        if (t == typeof(Vector2))
            return Numbers(2, 2);
        if (t == typeof(Vector3))
            return Numbers(3, 3);
        if (t == typeof(Vector4))
            return Numbers(4, 4);
        if (t == typeof(Color4))
            return Shared("colour", () => new JsonObject
            {
                ["type"] = "string",
                ["description"] = "\"#rrggbb\", \"#rrggbbaa\" or a colour name such as \"white\"",
                ["pattern"] = "^(#([0-9a-fA-F]{3}|[0-9a-fA-F]{6}|[0-9a-fA-F]{8})|[a-z]+)$",
            });
        if (t == typeof(SceneObject))
            return Shared("objectPath", () => PathOrNull("the path of an object from a root, names joined by '/', such as \"Canvas/Panel\""));
        if (typeof(Component).IsAssignableFrom(t))
            return PathOrNull($"the path of an object with a {t.Name}, such as \"Canvas/Panel\" or \"Canvas/Panel:{t.Name}\"");
        if (t == typeof(AudioClip))
            return Shared("soundPath", () => PathOrNull("the path of a sound (WAV or OGG Vorbis), such as \"audio/music.ogg\""));
        if (t == typeof(ImageAsset))
            return Shared("picturePath", () => PathOrNull("the path of a picture (PNG or JPEG), such as \"images/bg.png\""));
        if (t.IsArray && t.GetArrayRank() == 1)
            return Items(t.GetElementType()!);
        if (SceneValues.ListElementType(t) is { } element)
            return Items(element);
        if (t.IsGenericType && t.GetGenericArguments() is [var key, var value] && key == typeof(string))
            return new JsonObject { ["type"] = "object", ["additionalProperties"] = Value(value), ["maxProperties"] = SceneLimits.MaxItems };
        if (SceneValues.IsRecord(t))
            return t.IsValueType ? Record(t) : new JsonObject { ["anyOf"] = new JsonArray(Record(t), new JsonObject { ["type"] = "null" }) };
        return new JsonObject { ["not"] = new JsonObject(), ["description"] = $"{t.Name} cannot be set from a file" };
    }

    private JsonObject Items(Type element)
    {
        // An item that is a class record may not be null; references, pictures and sounds may.
        var item = SceneValues.IsRecord(element) && !element.IsValueType && !typeof(Component).IsAssignableFrom(element) && element != typeof(SceneObject)
            ? Record(element) : Value(element);
        return new JsonObject { ["type"] = "array", ["items"] = item, ["maxItems"] = SceneLimits.MaxItems };
    }

    private JsonObject Shared(string name, Func<JsonObject> make)
    {
        if (!Definitions.ContainsKey(name))
            Definitions[name] = make();
        return Ref(name);
    }

    private JsonObject Enumeration(Type t)
    {
        return Shared(t.Name, () =>
        {
            // Names first, so an editor offers them; the numbers are taken as well.
            var values = new JsonArray();
            foreach (var n in Enum.GetNames(t))
                values.Add((JsonNode?)JsonValue.Create(n));
            foreach (var n in Enum.GetNames(t))
                values.Add((JsonNode?)JsonValue.Create(Convert.ToInt64(Enum.Parse(t, n), System.Globalization.CultureInfo.InvariantCulture)));
            return new JsonObject { ["enum"] = values };
        });
    }

    private static JsonObject PathOrNull(string description) =>
        new() { ["type"] = new JsonArray("string", "null"), ["description"] = description, ["maxLength"] = SceneLimits.MaxTextLength };

    private static JsonObject Numbers(int min, int max) =>
        new() { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number" }, ["minItems"] = min, ["maxItems"] = max };

    private static (decimal Min, decimal Max)? IntegerRange(Type t)
    {
        if (t == typeof(int)) return (int.MinValue, int.MaxValue);
        if (t == typeof(long)) return (long.MinValue, long.MaxValue);
        if (t == typeof(short)) return (short.MinValue, short.MaxValue);
        if (t == typeof(byte)) return (byte.MinValue, byte.MaxValue);
        if (t == typeof(uint)) return (uint.MinValue, uint.MaxValue);
        if (t == typeof(ulong)) return (ulong.MinValue, ulong.MaxValue);
        if (t == typeof(ushort)) return (ushort.MinValue, ushort.MaxValue);
        if (t == typeof(sbyte)) return (sbyte.MinValue, sbyte.MaxValue);
        return null;
    }
}
