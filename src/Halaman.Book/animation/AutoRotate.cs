using System.Numerics;
using Halaman.Engine.Scenes;

namespace Halaman.Book.Animation;

/// <summary>Turns its object about its own z axis at a steady 150 degrees per second while it is active.</summary>
public sealed class AutoRotate : Component
{
    private const float DegreesPerSecond = -150f;

    protected override void OnFrame()
    {
        Vector3 r = SceneObject.Rect.LocalRotation;
        float z = r.Z + DegreesPerSecond * Time.DeltaTime;
        // Kept within one turn so a rotation that runs for hours keeps its precision.
        if (z <= -180f)
            z += 360f;
        SceneObject.Rect.LocalRotation = new Vector3(r.X, r.Y, z);
    }
}
