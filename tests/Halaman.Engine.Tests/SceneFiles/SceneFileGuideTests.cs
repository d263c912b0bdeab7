/*
 * Takes the JSON example out of docs/scene-files.md and runs it, so the guide cannot drift from
 * what the loader accepts. LoadExample first creates the pictures and the sound the example refers
 * to; the test then starts the scene in a Harness and taps its button.
 */
using Halaman.Engine.Animation;
using Halaman.Engine.Audio;
using Halaman.Engine.Hosting;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.Tests.Assets;
using Halaman.Engine.UI.Controls;

namespace Halaman.Engine.Tests.SceneFiles;

/// <summary>The example in docs/scene-files.md loads and behaves as the guide says.</summary>
public sealed class SceneFileGuideTests : IDisposable
{
    private readonly TestAssets assets = new();

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// Walks up from the test's output folder to the nearest parent that has the guide, so it needs
    /// no fixed depth.
    /// </summary>
    internal static string GuideExample()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var guide = Path.Combine(dir.FullName, "docs", "scene-files.md");
            if (File.Exists(guide))
            {
                var text = File.ReadAllText(guide);
                int section = text.IndexOf("## A complete small example", StringComparison.Ordinal);
                // Searching from the heading skips earlier json blocks. If the heading is renamed,
                // section is -1 and this search throws.
                int start = text.IndexOf("```json", section, StringComparison.Ordinal) + "```json".Length;
                int end = text.IndexOf("```", start, StringComparison.Ordinal);
                return text[start..end];
            }
        }
        throw new FileNotFoundException("docs/scene-files.md was not found above the test folder.");
    }

    private Scene LoadExample()
    {
        assets.WriteBytes("images/halo/bg.png", TestAssets.Png(1, 1, new byte[] { 32, 48, 74, 255 }));
        assets.WriteBytes("images/halo/star.png", TestAssets.Png(2, 2, new byte[16]));
        // File.Copy does not create folders, so the target folder must exist first.
        Directory.CreateDirectory(Path.Combine(assets.Root, "audio/halo"));
        File.Copy(Path.Combine(assets.Root, "audio/tone.ogg"), Path.Combine(assets.Root, "audio/halo/music.ogg"));
        return new SceneFileLoader(assets.Cache).LoadJson(GuideExample(), "assets/scenes/HaloDunia.scene.json", "HaloDunia");
    }

    [Fact]
    public void The_guides_example_loads_and_its_button_starts_the_music()
    {
        using var h = new Harness(0.1f);
        var scene = LoadExample();
        h.Start(scene);

        Assert.True(scene.FindByPath("Canvas/Title")!.GetComponent<KeyframeAnimator>()!.IsPlaying("bob"));
        // The state before the tap matters: without it, the checks after the tap could pass with a
        // button that does nothing.
        Assert.False(scene.FindByPath("Canvas/Hint")!.ActiveSelf);
        var music = scene.FindByPath("Canvas/Music")!.GetComponent<AudioPlayer>()!;
        Assert.False(music.IsPlaying);

        h.Tap(scene.FindByPath("Canvas/PlayButton")!);

        Assert.True(music.IsPlaying);
        Assert.False(scene.FindByPath("Canvas/Title")!.GetComponent<KeyframeAnimator>()!.IsPlayingAny);
        Assert.True(scene.FindByPath("Canvas/Sparkles")!.GetComponent<ParticleEmitter>()!.Count > 0);
    }
}
