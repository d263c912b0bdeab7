using System.Globalization;

namespace Halaman.Bench;

/// <summary>
/// Each shipped state run for a long stretch as the app runs it (<see cref="AppLikeScene"/>),
/// with what it allocated after a warm-up of 600 frames: the frame thread's bytes and the whole
/// process's (the camera's decoding worker and any other thread included).
/// </summary>
public static class SceneAllocations
{
    public const int WarmUpFrames = 600;

    public static void Print(TextWriter output, int frames)
    {
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# bytes allocated over {frames} frames at 60 fps after {WarmUpFrames} frames of warm-up"));
        output.WriteLine("state\tscene at end\tthread_B\tprocess_B\tB_per_frame");
        foreach (var state in AppLikeScene.Shipped)
        {
            using var scene = new AppLikeScene(state);
            scene.AllocatedOver(WarmUpFrames);
            long process = GC.GetTotalAllocatedBytes(precise: true);
            long thread = scene.AllocatedOver(frames);
            process = GC.GetTotalAllocatedBytes(precise: true) - process;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{state.Name}\t{scene.Session.Runtime.CurrentScene?.Name}\t{thread}\t{process}\t{(double)process / frames:0.00}"));
        }
    }
}
