using System.Numerics;

namespace Orrin;

/// <summary>Quadratic Bézier curves through three control points.</summary>
public static class Bezier
{
    /// <summary>The point at <paramref name="t"/> (not clamped).</summary>
    public static Vector3 GetPoint(Vector3 a, Vector3 b, Vector3 c, float t)
    {
        float r = 1f - t;
        return a * (r * r) + b * (2f * r * t) + c * (t * t);
    }

    public static Vector3 GetDerivative(Vector3 a, Vector3 b, Vector3 c, float t) =>
        2f * ((1f - t) * (b - a) + t * (c - b));
}
