using System.Numerics;

namespace Orrin.Engine;

public sealed partial class Camera
{
    /// <summary>Width over height of the screen this camera draws to.</summary>
    public float Aspect
    {
        get
        {
            var b = Engine.Backend;
            return b.ScreenHeight > 0 ? b.ScreenWidth / (float)b.ScreenHeight : 1f;
        }
    }

    /// <summary>
    /// Perspective projection for row vectors (v × M) from the camera's space (left-handed, looking
    /// along +Z) to clip space with depth from -1 (near) to 1 (far), as OpenGL takes it.
    /// </summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => Perspective(FieldOfView, aspect, NearClip, FarClip);

    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        if (near <= 0 || far <= near) throw new ArgumentOutOfRangeException(nameof(near), $"Clip planes {near}..{far} must satisfy 0 < near < far.");
        if (fieldOfViewDegrees <= 0 || fieldOfViewDegrees >= 180) throw new ArgumentOutOfRangeException(nameof(fieldOfViewDegrees), $"Field of view {fieldOfViewDegrees} must be between 0 and 180 degrees.");
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>World to clip space: the view matrix, then the projection.</summary>
    public Matrix4x4 ViewProjectionMatrix(float aspect) => ViewMatrix * ProjectionMatrix(aspect);

    /// <summary>
    /// Where a world point appears: x, y in pixels from the top-left corner, z its distance in front
    /// of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix(width / (float)height));
        float w = MathF.Abs(clip.W) < 1e-20f ? 1e-20f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx + 1f) * 0.5f * width, (1f - ny) * 0.5f * height, clip.W);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Engine.Backend.ScreenWidth, Engine.Backend.ScreenHeight);

    /// <summary>The ray from the camera through a screen point (pixels, top-left origin), for the engine's screen.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var (origin, direction) = ScreenPointToRay(screen, Engine.Backend.ScreenWidth, Engine.Backend.ScreenHeight);
        return new Ray(origin, direction);
    }

    /// <summary>The world point at a screen point and a distance in front of the camera (the inverse of <see cref="WorldToScreenPoint(Vector3, int, int)"/>).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen, int width, int height)
    {
        var (origin, direction) = ScreenPointToRay(new Vector2(screen.X, screen.Y), width, height);
        float along = Vector3.Dot(direction, Transform.Forward);
        return origin + direction * (screen.Z / along);
    }
}
