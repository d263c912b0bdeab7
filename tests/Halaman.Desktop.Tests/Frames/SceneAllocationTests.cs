using Halaman.Bench;

namespace Halaman.Desktop.Tests.Frames;

/// <summary>
/// A frame of each shipped scene, run as the app runs it (SQLite store, the noisy virtual book,
/// 60 frames a second, the frame's sound), allocates nothing once the scene is steady: no
/// string built, no closure, no boxing. The same states are the scene benchmarks' rows.
/// </summary>
public sealed class SceneAllocationTests
{
    public static TheoryData<string> States()
    {
        var data = new TheoryData<string>();
        foreach (var state in AppLikeScene.Shipped)
            data.Add(state.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(States))]
    public void A_steady_frame_of_a_shipped_scene_allocates_nothing(string name)
    {
        var state = Array.Find(AppLikeScene.Shipped, s => s.Name == name)!;
        using var scene = new AppLikeScene(state);
        // A first pass over the frames measured warms what a first call of each path makes once.
        scene.AllocatedOver(60);
        long bytes = scene.AllocatedOver(state.Frames);
        Assert.True(bytes == 0, $"{name}: {bytes} B over {state.Frames} frames ({(double)bytes / state.Frames:0.0} B a frame) in {scene.Session.Runtime.CurrentScene?.Name}");
    }
}
