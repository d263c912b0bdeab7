/*
 * Checks the scene file schema from three sides. The committed text must equal what
 * SceneCommand.SchemaText gives, each shipped scene must name that schema and pass it, and small
 * JSON samples show what it accepts and refuses. Repository finds the checkout on disk, and both
 * the file list and the schema path start from there.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Halaman.Desktop.Cli;
using Halaman.Engine.SceneFiles;
using Json.Schema;

namespace Halaman.Desktop.Tests.Cli;

/// <summary>The committed JSON Schema of scene files matches the component types, and every shipped scene file follows it.</summary>
public sealed class SceneSchemaTests
{
    private static string Repository()
    {
        // Climbs from the test's build folder to the first parent that holds the schema file, so
        // the tests need the checkout around them and throw when the root is passed.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, SceneFileSchema.RepositoryPath)))
                return dir.FullName;
        }
        throw new FileNotFoundException($"{SceneFileSchema.RepositoryPath} was not found above the test folder.");
    }

    [Fact]
    public void The_committed_scene_schema_is_the_one_the_component_types_give()
    {
        string committed = File.ReadAllText(Path.Combine(Repository(), SceneFileSchema.RepositoryPath));
        // The comparison is of the whole text, so a difference in spacing or line endings fails as
        // well as one in content.
        Assert.True(committed == SceneCommand.SchemaText(),
            $"{SceneFileSchema.RepositoryPath} is out of date with the component types. Write it again with: halaman scene schema --out schemas");
    }

    /// <summary>
    /// Gives one test case per scene file, sorted by ordinal path so the order is the same on each
    /// machine. The suffix test leaves out index.json in subfolders too.
    /// </summary>
    public static TheoryData<string> ShippedFiles()
    {
        string assets = Path.Combine(Repository(), "assets", "scenes");
        return new TheoryData<string>(Directory.GetFiles(assets, "*.json", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith("index.json", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(assets, f)).Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void A_shipped_scene_file_names_the_schema_and_follows_it(string file)
    {
        string repo = Repository();
        string full = Path.Combine(repo, "assets", "scenes", file);
        var node = JsonNode.Parse(File.ReadAllText(full), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        string named = (string)node["$schema"]!;
        // The $schema path is relative to the scene file's own folder, so a file one folder deeper
        // needs one more "../". Both sides are made full paths before comparing; a file without
        // $schema fails here as well, since Path.Combine throws on null.
        Assert.Equal(Path.GetFullPath(Path.Combine(repo, SceneFileSchema.RepositoryPath)), Path.GetFullPath(Path.Combine(Path.GetDirectoryName(full)!, named)));

        var schema = JsonSchema.FromText(File.ReadAllText(Path.Combine(repo, SceneFileSchema.RepositoryPath)));
        var result = schema.Evaluate(node, new EvaluationOptions { OutputFormat = OutputFormat.List });
        // The branches not taken (an include's, a use's) report their misses too: the deepest errors say what is wrong.
        Assert.True(result.IsValid, string.Join("\n", (result.Details ?? []).Where(d => d.HasErrors)
            .Select(d => $"{d.InstanceLocation} ({d.EvaluationPath}): {string.Join("; ", d.Errors!.Values)}")
            .Where(e => !e.Contains("Required properties", StringComparison.Ordinal) && !e.Contains("/if/", StringComparison.Ordinal) && !e.Contains("/anyOf/", StringComparison.Ordinal)).Take(10)));
    }

    [Fact]
    public void The_schema_refuses_a_misspelt_field_and_a_wrong_value()
    {
        // Uses the freshly generated schema rather than the committed one, so this test judges the
        // generator even when the committed file lags behind.
        var schema = JsonSchema.FromText(SceneCommand.SchemaText());
        bool Valid(string json) => schema.Evaluate(JsonNode.Parse(json)).IsValid;
        Assert.True(Valid("""{ "objects": [ { "name": "A", "components": [ { "type": "Label", "Text": "x", "FontSize": 40 } ] } ] }"""));
        // Differs from the accepted sample in the case of "text", so field names are matched with
        // their capitals.
        Assert.False(Valid("""{ "objects": [ { "name": "A", "components": [ { "type": "Label", "text": "x" } ] } ] }"""));
        Assert.False(Valid("""{ "objects": [ { "name": "A", "components": [ { "type": "Label", "FontSize": 900 } ] } ] }"""));
        Assert.False(Valid("""{ "objects": [ { "name": "A", "rect": { "position": [1, 2, 3] } } ] }"""));
        Assert.True(Valid("""{ "objects": [ { "include": "scenes/parts/X.part.json", "override": { "A:Label": { "Text": "y" } } } ] }"""));
        Assert.False(Valid("""{ "objects": [ { "include": "scenes/parts/X.part.json", "overide": {} } ] }"""));
    }
}
