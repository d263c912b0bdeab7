using Halaman.Engine.Assets;
using Halaman.Engine.SceneFiles;

namespace Halaman.Book.Tests.Scenes;

/// <summary>
/// The shipped scene files were rewritten in the compact form, with the reading screen moved
/// into a part they include; the files as they were before are kept under Fixtures/before,
/// and each shipped scene must still load to the same tree.
/// </summary>
public sealed class ShippedScenesTests
{
    private static readonly string Before = Path.Combine(AppContext.BaseDirectory, "Fixtures", "before");

    private static IEnumerable<string> Names() =>
        Directory.GetFiles(Before, "*.scene.json").Select(f => Path.GetFileName(f)[..^".scene.json".Length]).Order(StringComparer.Ordinal);

    public static TheoryData<string> Scenes() => new(Names());

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_shipped_scene_loads_to_the_same_tree_as_its_file_before_the_rewrite(string name)
    {
        var catalog = SceneCatalog.Load(AssetCache.Locate());
        var before = catalog.Loader.LoadFile(Path.Combine(Before, name + ".scene.json"), name);
        var now = catalog.Build(name);
        string expected = SceneTreeText.Of(before);
        Assert.True(expected.Length > 1000, expected);
        Assert.Equal(expected, SceneTreeText.Of(now));
    }

    [Fact]
    public void Every_shipped_scene_has_its_file_from_before_the_rewrite()
    {
        var catalog = SceneCatalog.Load(AssetCache.Locate());
        Assert.Equal(catalog.Names.Order(StringComparer.Ordinal), Names());
    }
}
