/*
 * Checks that the app's text tables agree with one another, with the labels in the scene files and
 * with what a reader sees on screen. The table tests compare keys, placeholders and words
 * directly, while the scene-file test walks the raw JSON with Arrays and never runs a scene. The
 * last two tests run real scenes in a Harness: they set the reader's language first, then start or
 * load the scene, and read the finished text back from the Label.
 */
using System.Text.Json.Nodes;
using Halaman.Book.Core;
using Halaman.Book.Reading;
using Halaman.Engine.Assets;
using Halaman.Engine.Hosting;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.UI.Controls;

namespace Halaman.Book.Tests.Core;

public sealed class AppStringsTests
{
    /// <summary>
    /// Keys are compared in both directions and gathered into lists, so that a failure names all
    /// the odd keys of a table at once.
    /// </summary>
    [Fact]
    public void Every_table_holds_every_key_of_the_default_and_no_other()
    {
        foreach (var language in AppStrings.Languages)
        {
            // Each listed language must have a table: Table returns null for one that has none,
            // and the next lines would then throw.
            var table = AppStrings.Table(language)!;
            var missing = AppStrings.Default.Keys.Where(k => !table.ContainsKey(k)).ToList();
            var extra = table.Keys.Where(k => !AppStrings.Default.ContainsKey(k)).ToList();
            Assert.True(missing.Count == 0, $"The \"{language}\" table lacks {string.Join(", ", missing)}");
            Assert.True(extra.Count == 0, $"The \"{language}\" table has keys the default lacks: {string.Join(", ", extra)}");
            // An empty text would pass both key checks and still show the reader nothing.
            Assert.DoesNotContain(table, p => p.Value.Length == 0);
            // A text with a part to fill in has the same parts in every language.
            foreach (var (key, text) in table)
                Assert.True(Holes(text) == Holes(AppStrings.Default[key]), $"\"{language}\" {key} fills other parts than the default: {text}");
        }
    }

    /// <summary>
    /// Gives the digits of the placeholders {0} to {3} that occur in the text, in rising order and
    /// once each. "{1} of {0}" and "{0}: {1}" both give "01", so a translation may reorder or
    /// repeat its parts but not drop or add one.
    /// </summary>
    private static string Holes(string text) =>
        string.Concat(Enumerable.Range(0, 4).Where(i => text.Contains("{" + i + "}", StringComparison.Ordinal)));

    /// <summary>
    /// Table answers null for an unknown language while Get falls back to the default text, so a
    /// caller of Get needs no check of its own.
    /// </summary>
    [Fact]
    public void A_language_without_a_table_reads_the_default()
    {
        Assert.Null(AppStrings.Table("xx"));
        Assert.Equal(AppStrings.Default["readalong.replay"], AppStrings.Get("xx", "readalong.replay"));
    }

    [Fact]
    public void The_Indonesian_table_has_no_English_word_a_reader_sees_and_no_blank_before_a_comma()
    {
        // The words are matched as ordinal substrings, so case counts ("STOP" is caught, "stop" is
        // not) and a word inside a longer one is caught too.
        string[] english = ["START", "STOP", "Calibrating", "Last Magnet", "Value", "No ID", "found", "This is your", "Current value"];
        foreach (var (key, text) in AppStrings.Table(AppStrings.Indonesian)!)
        {
            foreach (var word in english)
                Assert.False(text.Contains(word, StringComparison.Ordinal), $"id {key} still says \"{word}\": {text}");
        }
        // The page name is wrapped in a colour tag, so the comma has to follow the closing tag
        // directly; a blank between them would fail the next check.
        string first = MagneticBookCalibration.FirstPageText("Sampul", AppStrings.Indonesian);
        Assert.Contains("<color=green>Sampul</color>,", first, StringComparison.Ordinal);
        Assert.Contains("detik", AppStrings.Format(AppStrings.Indonesian, "reading.countdown", "5"), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_key_a_scene_file_names_is_in_the_table_with_the_text_its_label_gives()
    {
        var assets = AssetCache.Locate();
        int keys = 0;
        foreach (var file in Directory.EnumerateFiles(assets.FullPath("scenes"), "*.json", SearchOption.AllDirectories))
        {
            foreach (var components in Arrays(JsonNode.Parse(File.ReadAllText(file), documentOptions: Lenient)!, "components"))
            {
                // Objects without an AppText are passed over, since their labels are not named by
                // key.
                var appText = components.OfType<JsonObject>().FirstOrDefault(c => (string?)c["type"] == "AppText");
                if (appText == null)
                    continue;
                keys++;
                string key = (string)appText["key"]!;
                // Single throws when the object has no Label or more than one, so an AppText must
                // sit beside exactly one.
                var label = components.OfType<JsonObject>().Single(c => (string?)c["type"] == "Label");
                Assert.True(AppStrings.Has(key), $"{Path.GetFileName(file)} names \"{key}\", which the table lacks");
                // The text written in the scene file has to equal the default table's, which keeps
                // the two copies from drifting apart.
                Assert.Equal(AppStrings.Default[key], (string?)label["Text"]);
            }
        }
        // Without this floor the test would pass on an empty folder or a renamed component type,
        // having compared nothing.
        Assert.True(keys > 20, "the shipped scenes name the app's texts by key");
    }

    /// <summary>
    /// The parser throws on comments and trailing commas by default; these options let scene files
    /// contain both.
    /// </summary>
    private static readonly System.Text.Json.JsonDocumentOptions Lenient = new()
    {
        CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Walks the tree depth first and yields each array stored under the given name. It goes on
    /// into an array it has just yielded, so the components of nested objects are found as well.
    /// JSON nulls are skipped, and plain values match neither branch, which ends the recursion.
    /// </summary>
    private static IEnumerable<JsonArray> Arrays(JsonNode node, string name)
    {
        if (node is JsonObject o)
        {
            foreach (var (key, value) in o)
            {
                if (value is JsonArray a && key == name)
                    yield return a;
                if (value != null)
                {
                    foreach (var inner in Arrays(value, name))
                        yield return inner;
                }
            }
        }
        else if (node is JsonArray array)
        {
            foreach (var item in array)
            {
                if (item != null)
                {
                    foreach (var inner in Arrays(item, name))
                        yield return inner;
                }
            }
        }
    }

    /// <summary>
    /// The caption is created inactive and never shown, so its text has to be set by the scene's
    /// start and not by its own activation.
    /// </summary>
    [Theory]
    [InlineData("reading.stop", "", "STOP")]
    [InlineData("reading.stop", "id", "BERHENTI")]
    [InlineData("reading.stpo", "id", "as written")]   // a key the table lacks: the written text stays, with a warning
    public void A_label_named_by_key_takes_the_text_of_the_readers_language_even_while_hidden(string key, string language, string shown)
    {
        using var h = new Harness();
        h.Runtime.App.Language = language;
        var scene = Harness.NewScene();
        var hidden = scene.CreateObject("Caption", active: false);
        hidden.AddComponent<Label>().Text = "as written";
        hidden.AddComponent<AppText>().key = key;
        h.Start(scene);
        Assert.Equal(shown, hidden.GetComponent<Label>()!.Text);
        // The expected text also tells whether a warning is due: exactly one for the unknown key,
        // none for a key that was found.
        Assert.Equal(shown == "as written" ? 1 : 0, h.Log.Count(l => l.Contains("is not a key of the app's texts", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_reading_scene_speaks_the_readers_language_hidden_panels_and_countdowns_included()
    {
        using var h = new Harness(1f / 30f);
        h.Runtime.App.Language = AppStrings.Indonesian;
        SceneCatalog.Install(h.Runtime, AssetCache.Locate());
        Assert.True(h.Runtime.LoadSceneNow("TarsikaDanLumo"), string.Join("\n", h.Log));
        // Looks the label up again on each call, so it reads the text of that moment; a wrong path
        // throws.
        string Text(string path) => h.Scene.FindByPath(path)!.GetComponent<Label>()!.Text;
        h.Step();
        Assert.Equal(AppStrings.Get(AppStrings.Indonesian, "prompt.intro"), Text("Canvas/CalibrationPrompt/Card/Info"));
        Assert.Equal("MULAI", Text("Canvas/CalibrationPrompt/Card/StartButton/Caption"));
        Assert.Equal("BERHENTI", Text("Canvas/StopButton/Caption"));
        h.Tap(h.Scene.FindByPath("Canvas/CalibrationPrompt/Card/StartButton")!);
        Assert.Equal("Buka halaman <color=green>Sampul</color>,\nlalu sentuh tombol <color=red>MULAI</color>.", Text("Canvas/CalibrationPrompt/Card/Info"));

        // Calibration mode's countdown, made once in the reader's words.
        var book = h.Scene.FindFirst<MagneticBook>()!;
        // No frame is stepped between CheckPage and the assertion, so the countdown's first text
        // must be there when the call returns.
        book.ToggleClaibrationCLick();
        book.CheckPage();
        Assert.Equal("Kalibrasi dalam\n5 detik", Text("Canvas/CalibrationCountdown"));
    }
}
