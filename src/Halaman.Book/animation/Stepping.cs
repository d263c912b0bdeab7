using System.Numerics;
using Halaman.Engine.Mathematics;

namespace Halaman.Book.Animation;

/// <summary>
/// The one step every motion takes: when the value is farther than the threshold from its
/// target it moves toward it by at most the step length (Euclidean over the whole vector)
/// and the caller waits a frame; within the threshold the phase is over.
/// </summary>
internal static class Stepping
{
    /// <summary>True when a move was made (the routine waits a frame); false when the phase has ended.</summary>
    public static bool Approach(ref Vector2 value, Vector2 target, float maxStep, float threshold)
    {
        if (Vector2.Distance(value, target) <= threshold)
            return false;
        value = VectorMath.MoveTowards(value, target, maxStep);
        return true;
    }

    /// <inheritdoc cref="Approach(ref Vector2, Vector2, float, float)"/>
    public static bool Approach(ref Vector3 value, Vector3 target, float maxStep, float threshold)
    {
        if (Vector3.Distance(value, target) <= threshold)
            return false;
        value = VectorMath.MoveTowards(value, target, maxStep);
        return true;
    }

    /// <summary>The x and y of a local scale; z takes no part in scale motions.</summary>
    public static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>A scale as components write it: z is always 0.</summary>
    public static Vector3 Scale(Vector2 xy) => new(xy.X, xy.Y, 0f);

    /// <summary>
    /// The same angles as <paramref name="angles"/>, each written within 180 degrees of
    /// <paramref name="reference"/>, so that -10 and 350 are one angle and a turn takes the short way.
    /// </summary>
    public static Vector3 NearestAngles(Vector3 angles, Vector3 reference) =>
        new(Nearest(angles.X, reference.X), Nearest(angles.Y, reference.Y), Nearest(angles.Z, reference.Z));

    private static float Nearest(float angle, float reference)
    {
        float d = (angle - reference) % 360f;
        if (d > 180f)
            d -= 360f;
        else if (d < -180f)
            d += 360f;
        return reference + d;
    }
}
