using System.Numerics;

namespace Orrin;

/// <summary>Five points along one cell edge, from its first corner (v1) to its second (v5); v3 is the middle.</summary>
public struct EdgeVertices
{
    public Vector3 v1, v2, v3, v4, v5;

    /// <summary>The edge split into four equal parts.</summary>
    public EdgeVertices(Vector3 corner1, Vector3 corner2)
    {
        v1 = corner1;
        v2 = corner1 + (corner2 - corner1) * 0.25f;
        v3 = corner1 + (corner2 - corner1) * 0.5f;
        v4 = corner1 + (corner2 - corner1) * 0.75f;
        v5 = corner2;
    }

    /// <summary>v2 and v4 at <paramref name="outerStep"/> from either end (clamped to [0, 1]).</summary>
    public EdgeVertices(Vector3 corner1, Vector3 corner2, float outerStep)
    {
        v1 = corner1;
        v2 = MeshMath.Lerp(corner1, corner2, outerStep);
        v3 = MeshMath.Lerp(corner1, corner2, 0.5f);
        v4 = MeshMath.Lerp(corner1, corner2, 1f - outerStep);
        v5 = corner2;
    }

    public static EdgeVertices TerraceLerp(EdgeVertices a, EdgeVertices b, int step)
    {
        EdgeVertices result;
        result.v1 = HexMetrics.TerraceLerp(a.v1, b.v1, step);
        result.v2 = HexMetrics.TerraceLerp(a.v2, b.v2, step);
        result.v3 = HexMetrics.TerraceLerp(a.v3, b.v3, step);
        result.v4 = HexMetrics.TerraceLerp(a.v4, b.v4, step);
        result.v5 = HexMetrics.TerraceLerp(a.v5, b.v5, step);
        return result;
    }
}
