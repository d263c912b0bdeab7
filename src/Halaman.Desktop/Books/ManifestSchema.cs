using System.ComponentModel;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Schema;

namespace Halaman.Desktop.Books;

/// <summary>
/// The JSON Schema of <c>book.yaml</c>, made from the manifest's C# types, so that an editor
/// (through yaml-language-server) completes keys and flags mistakes as the maker types. The
/// shipped copy is <c>assets/schemas/book.schema.json</c>; a test fails when it is out of date.
/// </summary>
public static class ManifestSchema
{
    public const string FileName = "book.schema.json";

    /// <summary>The schema's text, as shipped.</summary>
    public static string Generate()
    {
        var options = new JsonSchemaExporterOptions
        {
            TreatNullObliviousAsNonNullable = true,
            TransformSchemaNode = (context, node) =>
            {
                if (node is not JsonObject obj)
                    return node;
                var provider = context.PropertyInfo?.AttributeProvider ?? context.TypeInfo.Type;
                if (provider?.GetCustomAttributes(typeof(DescriptionAttribute), inherit: false).FirstOrDefault() is DescriptionAttribute d)
                    obj.Insert(0, "description", d.Description);
                return obj;
            },
        };
        var schema = ManifestJsonContext.Default.BookManifest.GetJsonSchemaAsNode(options).AsObject();
        schema.Insert(0, "$schema", "https://json-schema.org/draft/2020-12/schema");
        schema.Insert(1, "title", "Halaman book manifest (book.yaml)");
        return schema.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }).ReplaceLineEndings("\n") + "\n";
    }
}
