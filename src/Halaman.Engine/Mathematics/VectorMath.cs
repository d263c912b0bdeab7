using System.Numerics;

namespace Halaman.Engine.Mathematics;

/// <summary>Vector helpers the engine and components share.</summary>
public static class VectorMath
{
    /// <summary>Moves <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxStep"/>, never past it.</summary>
    public static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        Vector2 delta = to - from;
        float distance = delta.Length();
        if (distance <= maxStep || distance == 0f)
            return to;
        return from + delta / distance * maxStep;
    }

    /// <inheritdoc cref="MoveTowards(Vector2, Vector2, float)"/>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        Vector3 delta = to - from;
        float distance = delta.Length();
        if (distance <= maxStep || distance == 0f)
            return to;
        return from + delta / distance * maxStep;
    }

    /// <summary>Moves a scalar toward a target by at most <paramref name="maxStep"/>, never past it.</summary>
    public static float MoveTowards(float from, float to, float maxStep)
    {
        if (MathF.Abs(to - from) <= maxStep)
            return to;
        return from + MathF.Sign(to - from) * maxStep;
    }
}
