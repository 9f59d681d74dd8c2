/*
 * Tests a rotated box for overlap by looking for an axis on which the two shapes' projections
 * leave a gap; finding one proves them apart, finding none means they touch or overlap. Overlaps
 * works in world space, comparing the centre distance with both boxes' Radius on each axis.
 * OverlapsTriangle instead moves the corners through ToLocal, so that the box's half sizes can be
 * used directly. PhysicsWorld filters colliders by Bounds before the exact tests.
 */
using System.Numerics;

namespace Orrin.Engine;

/// <summary>A box in world space: centre, three unit axes and the half size along each. Separating-axis tests against boxes and triangles.</summary>
public readonly struct OrientedBox
{
    public readonly Vector3 Center, AxisX, AxisY, AxisZ, HalfExtents;

    public OrientedBox(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        Center = center;
        HalfExtents = Vector3.Abs(halfExtents);
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
    }

    /// <summary>The box [centre ± halfSize] of a local space, moved by a matrix without shear.</summary>
    public OrientedBox(Vector3 localCenter, Vector3 localHalfSize, in Matrix4x4 m)
    {
        Center = Vector3.Transform(localCenter, m);
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float lx = x.Length(), ly = y.Length(), lz = z.Length();
        // A zero scale would divide by zero, so a unit axis stands in; the matching half extent
        // becomes 0 and the box is flat there.
        AxisX = lx > 0 ? x / lx : Vector3.UnitX;
        AxisY = ly > 0 ? y / ly : Vector3.UnitY;
        AxisZ = lz > 0 ? z / lz : Vector3.UnitZ;
        // The row lengths carry the scale: a half size of 0.5 under a scale of 3 gives 1.5.
        HalfExtents = Vector3.Abs(localHalfSize) * new Vector3(lx, ly, lz);
    }

    public Bounds Bounds
    {
        get
        {
            // Sums each box axis's reach along a world axis: a unit half-size cube turned 45°
            // about Y reaches 0.707 + 0.707 ≈ 1.414 along X.
            var e = new Vector3(
                MathF.Abs(AxisX.X) * HalfExtents.X + MathF.Abs(AxisY.X) * HalfExtents.Y + MathF.Abs(AxisZ.X) * HalfExtents.Z,
                MathF.Abs(AxisX.Y) * HalfExtents.X + MathF.Abs(AxisY.Y) * HalfExtents.Y + MathF.Abs(AxisZ.Y) * HalfExtents.Z,
                MathF.Abs(AxisX.Z) * HalfExtents.X + MathF.Abs(AxisY.Z) * HalfExtents.Y + MathF.Abs(AxisZ.Z) * HalfExtents.Z);
            return new Bounds(Center, e);
        }
    }

    private float Radius(Vector3 axis) =>
        HalfExtents.X * MathF.Abs(Vector3.Dot(AxisX, axis)) + HalfExtents.Y * MathF.Abs(Vector3.Dot(AxisY, axis)) + HalfExtents.Z * MathF.Abs(Vector3.Dot(AxisZ, axis));

    // Touching counts as overlapping; a small slack keeps shared faces from flickering with rounding.
    private const float Slack = 1e-5f;

    public bool Overlaps(in OrientedBox other)
    {
        var d = other.Center - Center;
        Span<Vector3> a = stackalloc Vector3[] { AxisX, AxisY, AxisZ };
        Span<Vector3> b = stackalloc Vector3[] { other.AxisX, other.AxisY, other.AxisZ };
        for (int i = 0; i < 3; i++)
        {
            if (Separated(a[i], d, other)) return false;
            if (Separated(b[i], d, other)) return false;
        }
        // Edge-against-edge gaps can escape all six face normals, so the nine edge cross products
        // are tried too.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a[i], b[j]);
                // Near-parallel edges give no usable direction to normalise, and the face normals
                // already cover that case.
                if (axis.LengthSquared() < 1e-10f) continue;
                if (Separated(Vector3.Normalize(axis), d, other)) return false;
            }
        return true;
    }

    /// <summary>
    /// The axis must have unit length, or Slack would not be a distance.
    /// </summary>
    private bool Separated(Vector3 axis, Vector3 d, in OrientedBox other) =>
        MathF.Abs(Vector3.Dot(d, axis)) > Radius(axis) + other.Radius(axis) + Slack;

    public bool OverlapsTriangle(Vector3 p0, Vector3 p1, Vector3 p2)
    {
        // Into the box's frame: the box becomes axis-aligned at the origin.
        var v0 = ToLocal(p0);
        var v1 = ToLocal(p1);
        var v2 = ToLocal(p2);
        // Slack is added here because AxisOk adds none.
        var h = HalfExtents + new Vector3(Slack);
        if (MathF.Max(v0.X, MathF.Max(v1.X, v2.X)) < -h.X || MathF.Min(v0.X, MathF.Min(v1.X, v2.X)) > h.X) return false;
        if (MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y)) < -h.Y || MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y)) > h.Y) return false;
        if (MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z)) < -h.Z || MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)) > h.Z) return false;
        var e0 = v1 - v0;
        var e1 = v2 - v1;
        var e2 = v0 - v2;
        var n = Vector3.Cross(e0, e1);
        if (!AxisOk(n, v0, v1, v2, h)) return false;
        Span<Vector3> edges = stackalloc Vector3[] { e0, e1, e2 };
        for (int i = 0; i < 3; i++)
        {
            // These three axes are the box's X, Y and Z crossed with the edge.
            if (!AxisOk(new Vector3(0, -edges[i].Z, edges[i].Y), v0, v1, v2, h)) return false;
            if (!AxisOk(new Vector3(edges[i].Z, 0, -edges[i].X), v0, v1, v2, h)) return false;
            if (!AxisOk(new Vector3(-edges[i].Y, edges[i].X, 0), v0, v1, v2, h)) return false;
        }
        return true;
    }

    private static bool AxisOk(Vector3 axis, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
    {
        // True means "no gap found", so a degenerate axis leaves the decision to the others.
        if (axis.LengthSquared() < 1e-14f) return true;
        float p0 = Vector3.Dot(v0, axis), p1 = Vector3.Dot(v1, axis), p2 = Vector3.Dot(v2, axis);
        float r = h.X * MathF.Abs(axis.X) + h.Y * MathF.Abs(axis.Y) + h.Z * MathF.Abs(axis.Z);
        // The axis needs no normalising: projections and r grow alike with its length.
        return !(MathF.Min(p0, MathF.Min(p1, p2)) > r || MathF.Max(p0, MathF.Max(p1, p2)) < -r);
    }

    /// <summary>
    /// Dot products undo the rotation only because the axes are unit and perpendicular.
    /// </summary>
    private Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }
}
