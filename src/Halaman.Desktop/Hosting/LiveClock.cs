using System.Diagnostics;

namespace Halaman.Desktop.Hosting;

/// <summary>Seconds since the run's first frame, from the machine's monotonic clock; read from any thread.</summary>
public sealed class LiveClock
{
    private long startTicks = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(Interlocked.Read(ref startTicks)).TotalSeconds;

    public void Restart() => Interlocked.Exchange(ref startTicks, Stopwatch.GetTimestamp());

    /// <summary>Waits until the clock reads <paramref name="seconds"/> (a headless run with a real device keeps its pace).</summary>
    public void WaitUntil(double seconds)
    {
        while (true)
        {
            double left = seconds - Seconds;
            if (left <= 0)
                return;
            if (left > 0.002)
                Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
            else
                Thread.SpinWait(50);
        }
    }
}
