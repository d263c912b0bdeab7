/*
 * Generates the JSON Schema from the manifest's types and compares it with the shipped file, which
 * it can also write anew when HALAMAN_WRITE_SCHEMA is 1.
 */
using Halaman.Desktop.Books;

namespace Halaman.Desktop.Tests.Books;

/// <summary>The shipped JSON Schema of book.yaml is the one the manifest's types make.</summary>
public sealed class ManifestSchemaTests
{
    [Fact]
    public void The_shipped_schema_is_up_to_date_with_the_manifest_types()
    {
        // Line endings are made alike first, so a checkout with Windows line endings still
        // matches.
        string shipped = File.ReadAllText(CommandRun.RepoFile("assets/schemas/" + ManifestSchema.FileName)).ReplaceLineEndings("\n");
        string made = ManifestSchema.Generate();
        // The shipped text was read before this write, so a run that renews an outdated file still
        // fails; the next run passes.
        if (Environment.GetEnvironmentVariable("HALAMAN_WRITE_SCHEMA") == "1")
            File.WriteAllText(CommandRun.RepoFile("assets/schemas/" + ManifestSchema.FileName), made);
        Assert.True(shipped == made, "assets/schemas/book.schema.json is out of date with BookManifest; write it again with HALAMAN_WRITE_SCHEMA=1 dotnet test --filter ManifestSchemaTests.");
        Assert.Contains("\"spreads\"", made);
        Assert.Contains("\"additionalProperties\": false", made);
        Assert.Contains("BOUNCEIN_GROW_BOUNCE", made);
    }
}
