using System.Numerics;
using Orrin.Engine;

namespace Orrin.Client.Scenes;

/// <summary>
/// Casts a ray from the main camera through the pointer every frame and copies the triangle it hits
/// into a highlight mesh lifted off the surface. Until the pointer first moves it aims at the screen's centre.
/// </summary>
public sealed class TrianglePicker : SceneComponent
{
    private readonly List<Vector3> _corners = new() { Vector3.Zero, Vector3.Zero, Vector3.Zero };
    private readonly List<int> _triangle = new() { 0, 1, 2 };
    private Vector2? _firstPointer;
    private bool _pointerMoved;

    public Mesh Highlight { get; } = new("Picked triangle");

    /// <summary>A fixed screen point to aim at instead of the pointer (tests, screenshots).</summary>
    public Vector2? ScreenPoint { get; set; }

    public RaycastHit LastHit { get; private set; }
    public bool HasHit { get; private set; }

    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (camera is null) return;
        var pointer = Engine.Input.MousePosition;
        _firstPointer ??= pointer;
        _pointerMoved |= pointer != _firstPointer;
        var screen = ScreenPoint ?? (_pointerMoved ? pointer : new Vector2(Engine.Backend.ScreenWidth / 2f, Engine.Backend.ScreenHeight / 2f));
        HasHit = Physics.Raycast(camera.ScreenPointToRay(screen), out var hit);
        LastHit = hit;
        if (!HasHit || hit.Collider is not MeshCollider { SharedMesh: { } mesh } collider)
        {
            Highlight.Clear();
            return;
        }
        var tris = mesh.Triangles;
        var world = collider.Transform.LocalToWorld;
        for (int k = 0; k < 3; k++)
            _corners[k] = Vector3.Transform(mesh.Vertices[tris[hit.TriangleIndex * 3 + k]], world) + hit.Normal * 0.03f;
        Highlight.SetVertices(_corners);
        Highlight.SetTriangles(_triangle);
    }
}
