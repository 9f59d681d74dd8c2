/*
 * Collision shape of a box that may be moved, rotated and scaled by its object. Raycast works in
 * the object's own space, where the box is axis-aligned, and converts only the normal back;
 * Overlaps compares boxes in world space. Changing the center or size calls ShapeChanged on the
 * base class.
 */
using System.Numerics;

namespace Orrin.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in the object's own space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    private protected override bool TryLocalBounds(out Bounds local)
    {
        // Abs keeps the extents positive when a size component is negative.
        local = new Bounds(Center, Vector3.Abs(Size) * 0.5f);
        return true;
    }

    /// <summary>The box in world space.</summary>
    public OrientedBox WorldBox => new(Center, Size * 0.5f, Transform.LocalToWorld);

    internal override bool Raycast(in Ray ray, float maxDistance, ref RaycastHit hit)
    {
        var origin = Vector3.Transform(ray.Origin, WorldToLocal);
        // Not normalized on purpose: distances along the local ray then equal those along the
        // world ray, so maxDistance and enter need no conversion.
        var direction = Vector3.TransformNormal(ray.Direction, WorldToLocal);
        var half = Vector3.Abs(Size) * 0.5f;
        var min = Center - half;
        var max = Center + half;
        float enter = 0f, exit = maxDistance;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? origin.X : i == 1 ? origin.Y : origin.Z;
            float d = i == 0 ? direction.X : i == 1 ? direction.Y : direction.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-20f)
            {
                // A ray parallel to this pair of faces would divide by about zero; it either
                // misses or is unlimited by them.
                if (o < lo || o > hi) return false;
                continue;
            }
            // With faces at -0.5 and 0.5, o = -2 and d = 1 give 1.5 and 2.5, entering by the low
            // face, so the sign is -1.
            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            float s = -1f;
            if (t0 > t1) { (t0, t1) = (t1, t0); s = 1f; }
            if (t0 > enter) { enter = t0; axis = i; sign = s; }
            if (t1 < exit) exit = t1;
            if (enter > exit) return false;
        }
        // A ray starting inside the box hits it at once, facing back along the ray (as a surface would).
        var localNormal = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), 2 => new Vector3(0, 0, sign), _ => Vector3.Zero };
        // Normals need the inverse transpose to stay perpendicular to the face under uneven scale.
        var world = axis < 0 ? -ray.Direction : Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(WorldToLocal));
        hit.Point = ray.GetPoint(enter);
        hit.Normal = Vector3.Normalize(world);
        hit.Distance = enter;
        hit.Collider = this;
        hit.TriangleIndex = -1;
        hit.BarycentricCoordinate = default;
        return true;
    }

    internal override bool Overlaps(in OrientedBox box) => WorldBox.Overlaps(box);
}
