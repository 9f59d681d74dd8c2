using System.Numerics;

namespace Orrin.Engine;

/// <summary>
/// The six planes of a camera's view, from its view-projection matrix (row vectors, OpenGL depth),
/// each facing inwards. A box is outside only when it lies wholly behind one plane, so what a
/// frustum leaves out cannot put a pixel on screen.
/// </summary>
public readonly struct ViewFrustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public ViewFrustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = w + x;
        _right = w - x;
        _bottom = w + y;
        _top = w - y;
        _near = w + z;
        _far = w - z;
    }

    /// <summary>Whether any part of a world box may be in view.</summary>
    public bool MayContain(in Bounds box) =>
        !Behind(_left, box) && !Behind(_right, box) && !Behind(_bottom, box) && !Behind(_top, box) && !Behind(_near, box) && !Behind(_far, box);

    private static bool Behind(Vector4 plane, in Bounds box)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        // The box's corner furthest along the plane's normal: if even it is behind, all of it is.
        return Vector3.Dot(n, box.Center) + Vector3.Dot(Vector3.Abs(n), box.Extents) + plane.W < 0f;
    }
}
