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
        foreach (var name in AppLikeScene.Names())
            data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(States))]
    public void A_steady_frame_of_a_shipped_scene_allocates_nothing(string name)
    {
        var state = AppLikeScene.Named(name);
        // Steady means a whole stretch allocates nothing. On a busy machine, work that hangs on
        // timing rather than on frames (the start-up's decoding on workers, the runtime's own
        // first uses) has been seen to land once inside a stretch; a frame that allocates does
        // so in every stretch and still fails. A state that holds goes on for up to three
        // stretches; one that ends by itself (the wizard's measure, the splash) ends with its
        // stretch, so it is played again from its start in a scene of its own, up to three times.
        var stretches = new List<long>();
        AppLikeScene? scene = null;
        try
        {
            for (int i = 0; i < 3; i++)
            {
                if (scene == null || state.Ends)
                {
                    scene?.Dispose();
                    scene = new AppLikeScene(state);
                    // A first pass over the frames measured warms what a first call of each path makes once.
                    scene.AllocatedOver(60);
                }
                stretches.Add(scene.AllocatedOver(state.Frames));
                if (stretches[^1] == 0)
                    return;
            }
            Assert.Fail($"{name}: {string.Join(", ", stretches)} B over stretches of {state.Frames} frames ({(double)stretches[^1] / state.Frames:0.0} B a frame in the last) in {scene!.Session.Runtime.CurrentScene?.Name}");
        }
        finally
        {
            scene?.Dispose();
        }
    }
}
