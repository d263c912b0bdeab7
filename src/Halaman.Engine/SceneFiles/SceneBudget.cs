using System.Globalization;

namespace Halaman.Engine.SceneFiles;

/// <summary>What a budget over the whole scene counts.</summary>
internal enum SceneBudgetKind
{
    Components,
    ClickBindings,
    Emitters,
    LiveParticles,
    KeyframeKeys,
    PicturePixels,
}

/// <summary>
/// The budgets over a whole scene (<see cref="SceneLimits"/>), counted while the scene is read:
/// each item is counted before it is made, so a scene past a budget is refused before it takes
/// the memory.
/// </summary>
internal sealed class SceneBudget
{
    private readonly long[] spent = new long[6];

    /// <summary>Counts more of a budget; the problem to report once it is past its limit, else null.</summary>
    public string? Spend(SceneBudgetKind kind, long count)
    {
        long total = spent[(int)kind] += count;
        var (limit, what) = kind switch
        {
            SceneBudgetKind.Components => ((long)SceneLimits.MaxComponents, "components"),
            SceneBudgetKind.ClickBindings => (SceneLimits.MaxClickBindings, "click bindings"),
            SceneBudgetKind.Emitters => (SceneLimits.MaxEmitters, "particle emitters"),
            SceneBudgetKind.LiveParticles => (SceneLimits.MaxLiveParticles, "live particles (the sum of the emitters' maxParticles)"),
            SceneBudgetKind.KeyframeKeys => (SceneLimits.MaxKeyframeKeys, "keyframe keys"),
            _ => (SceneLimits.MaxPicturePixels, "picture pixels"),
        };
        if (total <= limit)
            return null;
        return string.Create(CultureInfo.InvariantCulture,
            $"the scene has more than {limit:N0} {what} in all; a scene holds at most {limit:N0}, whatever its objects (see docs/scene-files.md). Split it into scenes, or use fewer");
    }

    public long Spent(SceneBudgetKind kind) => spent[(int)kind];
}
