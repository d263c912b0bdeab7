/*
 * Builds a scene file's JSON Schema as a tree of JSON nodes, driven by the component types and
 * field readers of the loader it is given. Build fills the builder's table of named definitions
 * from the small pieces up to whole object lists, then wraps them in the document for the root.
 * Definitions point at each other by name, which is what lets an object hold a list of objects
 * again through its children. The component part follows the loader's registrations, while the
 * shapes of rectangles, objects, includes, uses and templates are spelled out by hand and have to
 * be changed together with the code that reads them.
 */
using System.Text.Json.Nodes;
using Halaman.Engine.Scenes;

namespace Halaman.Engine.SceneFiles;

/// <summary>
/// The JSON Schema of scene files and part files, made from the component types and key
/// readers a loader knows, so an editor completes component types and their fields and flags
/// a wrong key or value as the file is typed. The loader stays the judge: a template's object
/// and an override are described loosely, since "$param" may stand for any value there.
/// </summary>
public static class SceneFileSchema
{
    /// <summary>Where the schema is kept in the repository, and how shipped scene files name it from assets/scenes/.</summary>
    public const string RepositoryPath = "schemas/scene.schema.json";

    /// <summary>The schema document for the loader's component types and key readers.</summary>
    public static JsonObject Build(SceneFileLoader loader)
    {
        var b = new JsonSchemaBuilder();
        var d = b.Definitions;

        // The six plain members get their schemas from their .NET types. Scale and rotation are
        // written out because each takes more than one shape: scale is a list of two or three
        // numbers, and rotation is a single number or a list of exactly three, so a rotation of
        // [0, 90] is refused.
        d["rect"] = b.RecordBody(
        [
            new SchemaMember("anchorMin", typeof(System.Numerics.Vector2)),
            new SchemaMember("anchorMax", typeof(System.Numerics.Vector2)),
            new SchemaMember("pivot", typeof(System.Numerics.Vector2)),
            new SchemaMember("position", typeof(System.Numerics.Vector2)),
            new SchemaMember("size", typeof(System.Numerics.Vector2)),
            new SchemaMember("clip", typeof(bool)),
        ], new JsonObject
        {
            ["scale"] = new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number" }, ["minItems"] = 2, ["maxItems"] = 3 },
            ["rotation"] = new JsonObject
            {
                ["anyOf"] = new JsonArray(new JsonObject { ["type"] = "number" },
                    new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number" }, ["minItems"] = 3, ["maxItems"] = 3 }),
            },
        });
        // The range attribute carries the limits 0 and 1 for alpha, the same kind of attribute
        // that SceneFields checks on a component's fields.
        d["group"] = b.RecordBody([new SchemaMember("alpha", typeof(float), new SceneRangeAttribute(0, 1)), new SchemaMember("interactable", typeof(bool))]);

        var typeNames = new JsonArray();
        var cases = new JsonArray();
        foreach (var name in loader.Types.Names)
        {
            // A name that does not resolve to a class is passed over before anything is added, so
            // it gets no entry in the enum, no definition and no case. The three have to stay in
            // step, since each case refers to its definition by name.
            if (!loader.Types.TryFind(name, out var type, out _))
                continue;
            typeNames.Add((JsonNode?)JsonValue.Create(name));
            var own = new JsonObject { ["type"] = new JsonObject { ["const"] = name } };
            foreach (var reader in loader.FieldReaders)
            {
                // A reader counts for its own component type and the types derived from it, and
                // only where the type has no settable member of the same key. SceneFields.SetAll
                // looks in the same order, member first and reader second. A reader that gives no
                // schema gets an empty one, which allows any value.
                if (reader.ComponentType.IsAssignableFrom(type) && !(SceneTypeTable.Find(type)?.Settable.ContainsKey(reader.Key) ?? false))
                    own[reader.Key] = reader.ValueSchema(b) ?? new JsonObject();
            }
            d["component." + name] = b.RecordBody(JsonSchemaBuilder.SceneMembers(type), own);
            // Each case applies its type's definition only when "type" equals that name. The
            // constants differ from case to case, so a component with a known type is held to the
            // one definition that belongs to it.
            cases.Add((JsonNode)new JsonObject
            {
                ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = name } } },
                ["then"] = JsonSchemaBuilder.Ref("component." + name),
            });
        }
        // The other keys are left to the definitions picked by the cases. Closing this object with
        // "additionalProperties" would refuse all keys but "type", because that keyword looks only
        // at the properties listed beside it and not at those inside "allOf".
        d["component"] = new JsonObject
        {
            ["type"] = "object",
            ["required"] = new JsonArray("type"),
            ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = typeNames } },
            ["allOf"] = cases,
        };

        // A name needs at least one character and may hold neither a slash nor a colon. The colon
        // parts an object's path from a component type in override keys such as "Path:Type", so a
        // name containing one would make such a key ambiguous.
        var objectName = new JsonObject { ["type"] = "string", ["minLength"] = 1, ["pattern"] = "^[^/:]+$" };
        d["object"] = new JsonObject
        {
            ["type"] = "object",
            ["required"] = new JsonArray("name"),
            ["properties"] = new JsonObject
            {
                ["name"] = objectName,
                ["active"] = new JsonObject { ["type"] = "boolean" },
                ["rect"] = JsonSchemaBuilder.Ref("rect"),
                ["group"] = JsonSchemaBuilder.Ref("group"),
                ["components"] = new JsonObject { ["type"] = "array", ["items"] = JsonSchemaBuilder.Ref("component") },
                ["children"] = JsonSchemaBuilder.Ref("objects"),
            },
            ["additionalProperties"] = false,
        };
        // Kept as a pattern to copy: a JSON node can have only one parent, so the include and the
        // use below each take a deep clone. Adding this same instance to both would throw.
        var overrides = new JsonObject
        {
            ["type"] = "object",
            ["description"] = "keys \"Path\" or \"Path:Type\", each an object of the keys to set there",
            ["additionalProperties"] = new JsonObject { ["type"] = "object" },
        };
        d["include"] = new JsonObject
        {
            ["type"] = "object",
            ["required"] = new JsonArray("include"),
            ["properties"] = new JsonObject
            {
                ["include"] = new JsonObject { ["type"] = "string", ["description"] = "the path of a part file, such as \"scenes/parts/ReadingScreen.part.json\"" },
                ["override"] = overrides.DeepClone(),
            },
            ["additionalProperties"] = false,
        };
        // Only "use" is required. The values in "with" are left open because a parameter may stand
        // for any kind of value.
        d["use"] = new JsonObject
        {
            ["type"] = "object",
            ["required"] = new JsonArray("use"),
            ["properties"] = new JsonObject
            {
                ["use"] = new JsonObject { ["type"] = "string", ["description"] = "the name of a template of this file" },
                ["with"] = new JsonObject { ["type"] = "object" },
                ["override"] = overrides.DeepClone(),
            },
            ["additionalProperties"] = false,
        };
        // The keys are tested in order, so an item with both "include" and "use" is judged as an
        // include and refused there for its extra key. An item with neither is judged as an
        // object, and one without a "name" is then reported as an object lacking its name.
        d["objects"] = new JsonObject
        {
            ["type"] = "array",
            ["maxItems"] = SceneLimits.MaxItems,
            ["items"] = new JsonObject
            {
                // An item is an include, a template use or an object, told apart by their keys.
                ["if"] = new JsonObject { ["required"] = new JsonArray("include") },
                ["then"] = JsonSchemaBuilder.Ref("include"),
                ["else"] = new JsonObject
                {
                    ["if"] = new JsonObject { ["required"] = new JsonArray("use") },
                    ["then"] = JsonSchemaBuilder.Ref("use"),
                    ["else"] = JsonSchemaBuilder.Ref("object"),
                },
            },
        };
        // The object is described only as some JSON object, not by the "object" definition, whose
        // typed fields would refuse "$param" texts where a number or a list belongs. Parameter
        // names start with a letter or underscore, so "size2" passes and "2size" does not.
        d["template"] = new JsonObject
        {
            ["type"] = "object",
            ["required"] = new JsonArray("object"),
            ["properties"] = new JsonObject
            {
                ["params"] = new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "string", ["pattern"] = "^[A-Za-z_][A-Za-z0-9_]*$" } },
                ["defaults"] = new JsonObject { ["type"] = "object" },
                ["object"] = new JsonObject { ["type"] = "object", ["description"] = "the object each use makes; \"$param\" stands for a parameter's value" },
            },
            ["additionalProperties"] = false,
        };

        // Only "objects" is required, so a file without a "name" still passes. "$schema" has to be
        // listed because the root refuses keys it does not know, and a file that names its schema
        // would otherwise be flagged for doing so.
        return b.Document("Halaman scene file or part file", new JsonObject
        {
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                ["$schema"] = new JsonObject { ["type"] = "string" },
                ["name"] = new JsonObject { ["type"] = "string", ["minLength"] = 1 },
                ["templates"] = new JsonObject
                {
                    ["type"] = "object",
                    ["propertyNames"] = new JsonObject { ["pattern"] = "^[A-Za-z0-9_-]+$" },
                    ["additionalProperties"] = JsonSchemaBuilder.Ref("template"),
                },
                ["objects"] = JsonSchemaBuilder.Ref("objects"),
            },
            ["required"] = new JsonArray("objects"),
            ["additionalProperties"] = false,
        });
    }
}
