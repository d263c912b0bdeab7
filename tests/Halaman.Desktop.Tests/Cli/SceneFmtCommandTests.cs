/*
 * Runs the scene fmt command on files in a temporary folder and compares the exit code, the output
 * and the file's text afterwards. The first test takes one file through check, rewrite and check
 * again, so its steps depend on their order. The second gives the command a broken file and a path
 * with no file.
 */
namespace Halaman.Desktop.Tests.Cli;

/// <summary>halaman scene fmt: rewrites in place, --check only says, and a file it cannot use is one line and exit 2.</summary>
public sealed class SceneFmtCommandTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Active true, a position of 0, 0 and an empty children list are written out here and gone
    /// from the expected compact text; only the size stays in the rect.
    /// </summary>
    private const string Loose = """
    {
      "name": "A",
      "objects": [ { "name": "Canvas", "active": true, "rect": { "position": [ 0, 0 ], "size": [ 10, 20 ] }, "children": [] } ]
    }
    """;

    [Fact]
    public void A_file_is_rewritten_in_the_compact_form_and_check_then_passes()
    {
        string file = temp.File("a.scene.json", Loose);
        Assert.Equal(1, CommandRun.Run("scene", "fmt", "--check", file).Code);
        Assert.Equal(Loose, File.ReadAllText(file));

        var (code, output, _) = CommandRun.Run("scene", "fmt", file);
        Assert.Equal((0, $"Formatted {file}\n"), (code, output));
        Assert.Equal("{ \"name\": \"A\", \"objects\": [{ \"name\": \"Canvas\", \"rect\": { \"size\": [10, 20] } }] }\n", File.ReadAllText(file));
        // On a file already in compact form a second plain fmt prints nothing, not even the
        // "Formatted" line.
        Assert.Equal((0, ""), (CommandRun.Run("scene", "fmt", "--check", file).Code, CommandRun.Run("scene", "fmt", file).Out));
    }

    [Fact]
    public void A_file_that_is_not_json_or_not_there_stops_with_one_line_and_exit_2()
    {
        string bad = temp.File("bad.scene.json", """{ "name": "A", """);
        var (code, _, error) = CommandRun.Run("scene", "fmt", bad);
        Assert.Equal(2, code);
        Assert.StartsWith($"halaman: Scene file \"{bad}\" is not valid JSON at line 1", error);
        Assert.Single(error.TrimEnd('\n').Split('\n'));
        Assert.Equal("""{ "name": "A", """, File.ReadAllText(bad));

        var missing = CommandRun.Run("scene", "fmt", temp.Combine("none.scene.json"));
        Assert.Equal(2, missing.Code);
        Assert.Single(missing.Err.TrimEnd('\n').Split('\n'));
    }
}
