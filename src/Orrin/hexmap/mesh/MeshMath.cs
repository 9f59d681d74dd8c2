using System.Numerics;
using Orrin.Engine;

namespace Orrin;

/// <summary>Interpolation with the fraction clamped to [0, 1], as the mesh code uses it everywhere.</summary>
internal static class MeshMath
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * MathUtil.Clamp01(t);

    public static Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);
}
