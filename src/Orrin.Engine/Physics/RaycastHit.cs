using System.Numerics;

namespace Orrin.Engine;

/// <summary>Where a ray met a collider. Empty (no collider) when nothing was hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Unit surface normal in world space, on the side the ray came from for a box, the face's front for a mesh.</summary>
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;
    /// <summary>Index of the mesh triangle hit (first index at 3 × this), or -1 for a box.</summary>
    public int TriangleIndex;
    /// <summary>Barycentric weights of the hit point on the triangle's corners.</summary>
    public Vector3 BarycentricCoordinate;

    public readonly Transform? Transform => Collider?.Transform;
}
