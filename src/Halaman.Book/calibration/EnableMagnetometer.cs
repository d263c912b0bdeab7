using Halaman.Engine.Scenes;

namespace Halaman.Book.Calibration;

/// <summary>
/// Switches the magnetometer on when its scene starts, for screens whose readers (the
/// calibration wizard, the threshold editor) leave that to their scene.
/// </summary>
public sealed class EnableMagnetometer : Component
{
    protected override void OnCreate() => Sensors.MagnetometerEnabled = true;
}
