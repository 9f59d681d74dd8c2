/*
 * Checks the camera's conversions between world, screen and ray, and the projection matrix beneath
 * such mappings. Points are projected to pixels and brought back by two routes, and known points
 * are sent through the matrix to see where they land.
 */
using System.Numerics;

namespace Orrin.Engine.Tests.Render;

public sealed class CameraTests : EngineTest
{
    [Fact]
    public void WorldToScreenAndScreenToRayAreInverse()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.Transform.Position = new Vector3(3, 8, -6);
        cam.Transform.LookAt(new Vector3(0, 0, 4));
        const int w = 1280, h = 720;
        var rnd = new Random(2);
        for (int i = 0; i < 50; i++)
        {
            // The ranges keep the points in front of the camera, so the depth in Z is positive.
            var p = new Vector3(rnd.Next(-5, 6), rnd.Next(0, 3), rnd.Next(0, 10));
            var s = cam.WorldToScreenPoint(p, w, h);
            Assert.True(s.Z > 0);
            var (origin, direction) = cam.ScreenPointToRay(new Vector2(s.X, s.Y), w, h);
            var toPoint = p - origin;
            // Removing the part of toPoint that runs along the ray leaves its perpendicular
            // distance from the ray. This needs a direction of unit length.
            float off = (toPoint - direction * Vector3.Dot(toPoint, direction)).Length();
            Assert.True(off < 1e-3f, $"ray misses {p} by {off}");
            Assert.True(Vector3.Distance(p, cam.ScreenToWorldPoint(s, w, h)) < 1e-3f);
        }
        // The view's centre is where the camera looks; the top-left corner is pixel (0, 0).
        var centre = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 10, w, h);
        Assert.Equal(w / 2f, centre.X, 2);
        Assert.Equal(h / 2f, centre.Y, 2);
        // Screen y grows downwards, so a point moved along the camera's up has a smaller y.
        var up = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 10 + cam.Transform.Up, w, h);
        Assert.True(up.Y < h / 2f);
        Assert.True(cam.WorldToScreenPoint(cam.Transform.Position - cam.Transform.Forward, w, h).Z < 0);
    }

    [Fact]
    public void TheProjectionMapsNearAndFarToTheEndsOfTheDepthRange()
    {
        var p = Camera.Perspective(60f, 2f, 0.5f, 100f);
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 100f, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
        // At depth 1 a 60° vertical view reaches up to tan 30° ≈ 0.577, and with aspect 2 sideways
        // to 1.155. That corner must land on (1, 1) after the divide by W.
        var edge = Vector4.Transform(new Vector4(2f * MathF.Tan(MathF.PI / 6), MathF.Tan(MathF.PI / 6), 1f, 1f), p);
        Assert.Equal((1f, 1f), (edge.X / edge.W, edge.Y / edge.W));
        Assert.Throws<ArgumentOutOfRangeException>(() => Camera.Perspective(60f, 1f, 0f, 10f));
    }
}
