using System.Globalization;

namespace Halaman.Desktop.Window;

/// <summary>
/// With --debug, what the whole window process allocates once it is warm: the count of
/// allocated bytes is taken after <see cref="WarmUpFrames"/> frames and printed against it every
/// <see cref="EveryFrames"/> frames after, so a long run shows its bytes a frame.
/// </summary>
internal sealed class AllocationWatch(TextWriter output)
{
    public const int WarmUpFrames = 600;
    public const int EveryFrames = 3600;

    private long start;

    /// <summary>After frame <paramref name="frame"/> has been drawn.</summary>
    public void After(long frame)
    {
        if (frame < WarmUpFrames || (frame - WarmUpFrames) % EveryFrames != 0)
            return;
        long now = GC.GetTotalAllocatedBytes(precise: true);
        if (frame == WarmUpFrames)
        {
            start = now;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Allocated: {now} B in the first {frame} frames; counting from here."));
            return;
        }
        long frames = frame - WarmUpFrames;
        long bytes = now - start;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Allocated: {bytes} B in {frames} frames since frame {WarmUpFrames} ({(double)bytes / frames:0.0} B a frame)."));
    }
}
