/*
 * Builds scene JSON in memory that goes past one whole-scene limit, or sits at the limits
 * together, and hands it to a SceneFileLoader to see it refused or loaded. The constructor writes
 * the large pictures, Scene gathers component texts into one list, and Objects spreads that list
 * over children of a single Canvas. Sizes and expected messages are both computed from
 * SceneLimits, so a changed limit moves the input and the expectation together.
 */
using System.Globalization;
using System.Text;
using Halaman.Engine.Assets;
using Halaman.Engine.SceneFiles;
using Halaman.Engine.Scenes;
using Halaman.Engine.Tests.Assets;

namespace Halaman.Engine.Tests.SceneFiles;

/// <summary>
/// Each list of a scene is capped on its own; these are the budgets over what they add up to:
/// a scene just past one is refused in one line naming it, before it takes the memory, and one
/// at every budget at once loads.
/// </summary>
public sealed class SceneBudgetTests : IDisposable
{
    private readonly TestAssets assets = new();
    private readonly SceneFileLoader loader;

    public SceneBudgetTests()
    {
        loader = new SceneFileLoader(assets.Cache, new ComponentTypes());
        // Scene names these files by the same index, so its pictures argument can be 4 at most.
        // Each holds 4096 x 4096 = 16,777,216 pixels at four bytes a pixel.
        for (int i = 0; i < 4; i++)
            assets.WriteBytes($"images/big{i}.png", TestAssets.Png(4096, 4096, new byte[4096 * 4096 * 4]));
    }

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// A culture with a decimal comma would turn 0.001 into 0,001 and break the JSON arrays; the
    /// group separators in the expected messages depend on the culture too.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    // Objects holding `count` components each made by `component(i)`, spread so no list passes its own cap.
    private static string Objects(int count, Func<int, string> component)
    {
        var sb = new StringBuilder("""{ "name": "Budget", "objects": [ { "name": "Canvas", "children": [""");
        const int perObject = 5_000;
        // With a count of 12,000 this makes O0 and O1 with 5,000 components each and O2 with
        // 2,000; a count of 0 leaves the children list empty.
        for (int o = 0; o * perObject < count; o++)
        {
            sb.Append(o == 0 ? "" : ",").Append(Inv($$"""{ "name": "O{{o}}", "components": ["""));
            for (int i = o * perObject; i < Math.Min(count, (o + 1) * perObject); i++)
                sb.Append(i == o * perObject ? "" : ",").Append(component(i));
            sb.Append("] }");
        }
        return sb.Append("] } ] }").ToString();
    }

    /// <summary>
    /// The first number of a key rises by 0.001 each time, so no two keys share it: [0, 0, 0],
    /// [0.001, 1, 0], [0.002, 2, 0].
    /// </summary>
    private static string Track(int keys) =>
        """{ "property": "Position", "keys": [""" + string.Join(",", Enumerable.Range(0, keys).Select(k => Inv($"[{k * 0.001}, {k}, 0]"))) + "] }";

    private static string Animator(int tracks, int keys) =>
        """{ "type": "KeyframeAnimator", "clips": [ { "name": "c", "tracks": [""" + string.Join(",", Enumerable.Repeat(Track(keys), tracks)) + "] } ] }";

    /// <summary>
    /// Labels go in first because the bindings target Canvas/O0:Label; a call with bindings
    /// therefore needs at least one component. Bindings, tracks and pictures arrive as further
    /// components on top of the components argument.
    /// </summary>
    private static string Scene(int components, int bindings, int emitters, int particles, int keyTracks, int pictures)
    {
        var parts = new List<string>();
        parts.AddRange(Enumerable.Repeat("""{ "type": "Label" }""", components));
        string binding = """{ "target": "Canvas/O0:Label", "operation": "StopAllRoutines" }""";
        // Splits the bindings over buttons of up to 5,000: 12,000 become 5,000, 5,000 and 2,000.
        for (int left = bindings; left > 0; left -= 5_000)
            parts.Add("""{ "type": "Button", "onClick": [""" + string.Join(",", Enumerable.Repeat(binding, Math.Min(left, 5_000))) + "] }");
        for (int e = 0; e < emitters; e++)
            parts.Add(Inv($$"""{ "type": "ParticleEmitter", "MaxParticles": {{particles / Math.Max(1, emitters)}} }"""));
        for (int t = 0; t < keyTracks; t += 50)
            parts.Add(Animator(Math.Min(50, keyTracks - t), SceneLimits.MaxKeys));
        for (int p = 0; p < pictures; p++)
            parts.Add(Inv($$"""{ "type": "Image", "Texture": "images/big{{p}}.png" }"""));
        return Objects(parts.Count, i => parts[i]);
    }

    /// <summary>
    /// The first value picks an arm of the switch in the test below. "picture pixels" has no arm of
    /// its own and takes the default one, as would a new row added without an arm.
    /// </summary>
    public static TheoryData<string, string> PastABudget => new()
    {
        { "components", Inv($"more than {SceneLimits.MaxComponents:N0} components in all") },
        { "click bindings", Inv($"more than {SceneLimits.MaxClickBindings:N0} click bindings in all") },
        { "emitters", Inv($"more than {SceneLimits.MaxEmitters:N0} particle emitters in all") },
        { "particles", Inv($"more than {SceneLimits.MaxLiveParticles:N0} live particles") },
        { "keyframe keys", Inv($"more than {SceneLimits.MaxKeyframeKeys:N0} keyframe keys in all") },
        { "picture pixels", Inv($"more than {SceneLimits.MaxPicturePixels:N0} picture pixels in all") },
    };

    [Theory]
    [MemberData(nameof(PastABudget))]
    public void A_scene_past_a_budget_over_the_whole_scene_is_refused_in_one_line(string budget, string message)
    {
        // Whole-number division must not hide the excess. Five emitters share the limit + 5, so
        // each gets at least one more than a fifth of the limit rounded down, and the sum still
        // passes it. One track beyond the limit divided by MaxKeys does the same for keys.
        string json = budget switch
        {
            "components" => Scene(SceneLimits.MaxComponents + 1, 0, 0, 0, 0, 0),
            "click bindings" => Scene(1, SceneLimits.MaxClickBindings + 1, 0, 0, 0, 0),
            "emitters" => Scene(0, 0, SceneLimits.MaxEmitters + 1, 0, 0, 0),
            "particles" => Scene(0, 0, 5, SceneLimits.MaxLiveParticles + 5, 0, 0),
            "keyframe keys" => Scene(0, 0, 0, 0, SceneLimits.MaxKeyframeKeys / SceneLimits.MaxKeys + 1, 0),
            _ => Scene(0, 0, 0, 0, 0, 4),
        };
        var ex = Assert.Throws<SceneLoadException>(() => loader.LoadJson(json, "budget.scene.json"));
        Assert.Contains(message, ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }

    /// <summary>
    /// The 200 components held back leave room for the buttons, emitters, animators and images that
    /// Scene adds after the labels.
    /// </summary>
    [Fact]
    public void A_scene_at_every_budget_at_once_loads()
    {
        // Every budget but the pictures' in full (those are three pictures of 4096 x 4096).
        var scene = loader.LoadJson(Scene(SceneLimits.MaxComponents - 200, SceneLimits.MaxClickBindings, SceneLimits.MaxEmitters, SceneLimits.MaxLiveParticles,
            SceneLimits.MaxKeyframeKeys / SceneLimits.MaxKeys, 3), "budget.scene.json");
        Assert.NotNull(scene.FindByPath("Canvas/O0"));
    }
}
