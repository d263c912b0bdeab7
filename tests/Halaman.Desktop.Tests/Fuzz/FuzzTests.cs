using System.Diagnostics;
using Halaman.Desktop.Devices;
using Halaman.Desktop.Headless;
using Halaman.Desktop.Hosting;
using Halaman.Engine.Assets;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Xunit.Abstractions;

namespace Halaman.Desktop.Tests.Fuzz;

/// <summary>
/// Damaged copies of the project's own scene files, book profiles and scripts: each reader
/// either accepts the input or refuses it with its own documented error, never another
/// exception and never a hang. A run prints its seed; replay it with HALAMAN_FUZZ_SEED=N and
/// run longer with HALAMAN_FUZZ_INPUTS (docs/testing.md).
/// </summary>
public sealed class FuzzTests(ITestOutputHelper output)
{
    // A hang is a reader that never returns; a loaded machine (parallel test projects, other
    // builds) can stretch an ordinary read past a second, so the line sits well above that.
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(5);

    private void Fuzz(string target, IReadOnlyList<string> files, int ciInputs, Action<string> read, Func<Exception, bool> documented)
    {
        int seed = Mutator.RunSeed();
        int inputs = Mutator.Inputs(ciInputs);
        output.WriteLine($"{target}: seed {seed}, {inputs} inputs (replay: HALAMAN_FUZZ_SEED={seed})");
        var mutator = new Mutator(seed);
        var originals = files.Select(File.ReadAllText).ToArray();
        // The undamaged files first, untimed: their pictures and sounds decode once here, not inside an input's second.
        foreach (var original in originals)
        {
            try
            {
                read(original);
            }
            catch (Exception ex) when (documented(ex))
            {
                // A file may refuse to stand alone (a scene list check); its damaged copies still count.
            }
        }
        var clock = new Stopwatch();
        for (int i = 0; i < inputs; i++)
        {
            int file = i % originals.Length;
            string input = mutator.Mutate(originals[file]);
            clock.Restart();
            try
            {
                read(input);
            }
            catch (Exception ex) when (documented(ex))
            {
                // Refused with a message for the author: what a reader should do.
            }
            catch (Exception ex)
            {
                Assert.Fail($"{target} input {i} (seed {seed}, from {Path.GetFileName(files[file])}) threw {ex.GetType().Name}: {ex.Message}\n--- input ---\n{Shorten(input)}");
            }
            // A hang guard, not a speed goal: one input must never take the reader a second.
            Assert.True(clock.Elapsed < HangLimit, $"{target} input {i} (seed {seed}) took {clock.Elapsed.TotalSeconds:0.0} s\n--- input ---\n{Shorten(input)}");
        }
    }

    private static string Shorten(string s) => s.Length <= 4000 ? s : s[..4000] + "...";

    [Fact]
    public void Damaged_scene_files_load_or_are_refused_with_a_scene_file_message()
    {
        string repo = Mutator.Repository();
        var files = Directory.GetFiles(Path.Combine(repo, "assets", "scenes"), "*.scene.json").Order(StringComparer.Ordinal).ToList();
        var loader = new SceneFileLoader(new AssetCache(Path.Combine(repo, "assets")), AppComponents.Types);
        Fuzz("scene loader", files, 3000,
            json => loader.LoadJson(json, "fuzz.scene.json"),
            ex => ex is SceneLoadException && !ex.Message.Contains("fault in the program", StringComparison.Ordinal));
    }

    [Fact]
    public void Damaged_book_profiles_read_or_are_refused_with_a_profile_message()
    {
        string repo = Mutator.Repository();
        var files = Directory.GetFiles(Path.Combine(repo, "assets", "books"), "*.book.json").Order(StringComparer.Ordinal).ToList();
        Fuzz("book profile reader", files, 3000, json => BookProfile.Parse(json, "fuzz.book.json"), ex => ex is BookProfileException);
    }

    [Fact]
    public void Damaged_scripts_parse_or_are_refused_with_a_script_message()
    {
        string repo = Mutator.Repository();
        var files = Directory.GetFiles(Path.Combine(repo, "docs", "examples"), "*.script").Order(StringComparer.Ordinal).ToList();
        Fuzz("script reader", files, 3000, text => Script.Parse(text, "fuzz.script"), ex => ex is ScriptException);
    }
}
