using System.Numerics;
using Halaman.Book.Calibration;
using Halaman.Book.Reading;
using Halaman.Desktop.Devices;
using Halaman.Engine;
using Halaman.Engine.Scenes;

namespace Halaman.Desktop.Hosting;

/// <summary>
/// Feeds the interference monitor every frame with the sensors and, in a reading scene, with
/// what the reading controller knows about the cover. Owned by the session, which ends it.
/// </summary>
public sealed class InterferenceWatch : IDisposable
{
    private readonly Runtime runtime;
    private readonly PhoneSensors sensors;
    private MagneticBook? book;
    private MagneticValue? fixedLayout;
    private bool fixedLayoutOn;
    private float fixedCoverBound;

    public InterferenceWatch(Runtime runtime, PhoneSensors sensors)
    {
        this.runtime = runtime;
        this.sensors = sensors;
        Monitor = new InterferenceMonitor(runtime.Log);
        sensors.Sampled += OnSampled;
        runtime.SceneLoaded += OnSceneLoaded;
    }

    public InterferenceMonitor Monitor { get; }

    private void OnSceneLoaded(Scene scene)
    {
        book = scene.FindFirst<MagneticBook>();
        fixedLayout = book == null ? scene.FindFirst<MagneticValue>() : null;
        fixedLayoutOn = false;
    }

    private void OnSampled(double time, Vector3 field, Vector3 acceleration)
    {
        CoverState? cover = null;
        var b = book;
        // The controller's state is the one its last frame left: this frame's sampling runs first.
        if (b != null && b.isPlaying && b.pageToValueDict.TryGetValue(0, out int coverValue) && b.pageToValueDict.TryGetValue(1, out int firstValue))
            cover = new CoverState(b.isCalibrating ? -1 : b.currentPage, b.RelativeReading, coverValue, firstValue);
        else if (fixedLayout is { } f)
            cover = FixedLayoutCover(f);
        Monitor.Observe(time, field, acceleration, cover);
    }

    // A five-spread book keeps no level for its spreads, only bounds; its cover bound is set
    // about halfway to the first spread, so the gap to it is taken as twice that bound. The
    // bound is read when detection starts, as the detector reads it, not every frame.
    private CoverState? FixedLayoutCover(MagneticValue f)
    {
        if (!f.calibrationStatus)
        {
            fixedLayoutOn = false;
            return null;
        }
        if (!fixedLayoutOn)
        {
            fixedLayoutOn = true;
            fixedCoverBound = runtime.Store.GetFloat(MagneticValue.PageCoverKey, 0f);
        }
        if (!(fixedCoverBound > 0))
            return null;
        return new CoverState(f.currentPage, (float)((long)f.magnetValue - f.calibrationValue), 0f, 2f * fixedCoverBound);
    }

    public void Dispose()
    {
        sensors.Sampled -= OnSampled;
        runtime.SceneLoaded -= OnSceneLoaded;
    }
}
