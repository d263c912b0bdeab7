using System.Globalization;

namespace Halaman.Desktop.Window;

/// <summary>
/// With --debug, what the whole window process allocates once it is warm: the count of
/// allocated bytes is taken after <see cref="WarmUpFrames"/> frames and printed against it every
/// <see cref="EveryFrames"/> frames after, with the bytes of the last stretch alone, so a long
/// run shows its bytes a frame and whether they still grow once a scene has settled.
/// </summary>
internal sealed class AllocationWatch(TextWriter output)
{
    public const int WarmUpFrames = 600;
    public const int EveryFrames = 3600;

    private long start;
    private long last;

    private static long Count() => GC.GetTotalAllocatedBytes(precise: true);

    /// <summary>After frame <paramref name="frame"/> has been drawn.</summary>
    public void After(long frame)
    {
        if (frame < WarmUpFrames || (frame - WarmUpFrames) % EveryFrames != 0)
            return;
        long now = Count();
        if (frame == WarmUpFrames)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Allocated: {now} B in the first {frame} frames; counting from here."));
            start = last = Count();
            return;
        }
        long frames = frame - WarmUpFrames;
        long bytes = now - start;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Allocated: {bytes} B in {frames} frames since frame {WarmUpFrames} ({(double)bytes / frames:0.0} B a frame); {now - last} B in the last {EveryFrames}."));
        // The line just printed (its text, the terminal's first write) is the watch's own, not the frames'.
        long printed = Count() - now;
        start += printed;
        last = now + printed;
    }
}
