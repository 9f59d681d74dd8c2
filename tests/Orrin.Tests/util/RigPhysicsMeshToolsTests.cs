/*
 * Covers four unrelated helpers: the camera height lock, the setter for a point-of-view camera's
 * horizontal axis, the ray cast that returns a record, and the mesh combiner. Each test builds the
 * few scene objects it needs in the headless engine and calls the helper directly, without running
 * frames. HeightRecorder is a probe for the camera test: it sits on the same rig as the lock and
 * notes the height at each pipeline stage.
 */
using System.Numerics;
using Orrin.Engine;
using Orrin.Tests.Startup;

namespace Orrin.Tests.Util;

/// <summary>Records the camera height each stage leaves, to show where the lock acts.</summary>
public sealed class HeightRecorder : CameraRigExtension
{
    public readonly Dictionary<CameraStage, float> Heights = new();

    /// <summary>
    /// A later call for the same stage overwrites the earlier one, so the dictionary holds the
    /// heights of the latest update.
    /// </summary>
    public override void PostPipelineStageCallback(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime) =>
        Heights[stage] = state.RawPosition.Y;
}

public sealed class RigPhysicsMeshToolsTests : HeadlessEngineTest
{
    [Fact]
    public void TheHeightLockActsAtTheFinalStageOnlyAndKeepsXAndZ()
    {
        var target = new SceneObject("Target", Engine);
        target.Transform.Position = new Vector3(3, 2, 5);
        var rig = new SceneObject("Rig", Engine);
        rig.AddComponent<VirtualCamera>();
        rig.AddComponent<FollowBody>().Target = target.Transform;
        rig.AddComponent<CustomLockCameraY>().m_YPosition = 4f;
        // The recorder is added after the lock and has to see the lock's result: it would
        // otherwise note 12 at the final stage as well.
        var heights = rig.AddComponent<HeightRecorder>();

        var state = rig.GetComponent<VirtualCamera>()!.UpdateCameraState(0.02f);

        // The body stage puts the camera at (3, 12, -5), which is 10 above the target and 10
        // behind it. The lock then replaces only Y, with 4.
        Assert.Equal(new Vector3(3, 4, -5), state.RawPosition);
        Assert.Equal(12f, heights.Heights[CameraStage.Body]);
        Assert.Equal(12f, heights.Heights[CameraStage.Noise]);
        Assert.Equal(4f, heights.Heights[CameraStage.Finalize]);
        Assert.Equal(10f, new CustomLockCameraY().m_YPosition);
    }

    [Theory]
    [InlineData(90f, 90f)]
    [InlineData(200f, -160f)]
    [InlineData(-180f, -180f)]
    public void ThePovAxisSetterStoresTheValueTheAxisKeeps(float value, float kept)
    {
        var pov = new SceneObject("Pov", Engine).AddComponent<PovAim>();
        CameraRigTool.UpdatPOVHorizontalAxisValue(pov, value);
        // The axis wraps by whole turns: 200 becomes 200 - 360 = -160. The lower bound -180
        // belongs to the range and is kept.
        Assert.Equal(kept, pov.HorizontalAxis.Value, 3);
        Assert.Throws<ArgumentNullException>(() => CameraRigTool.UpdatPOVHorizontalAxisValue(null!, 1f));
    }

    [Fact]
    public void TheScriptRayCastReportsTheHitAndAnEmptyRecordOnAMiss()
    {
        var wall = new SceneObject("Wall", Engine).AddComponent<BoxCollider>();
        wall.Center = new Vector3(0, 0, 1000);
        wall.Size = new Vector3(2, 2, 2);

        var hit = ColliderTool.PhysicsRaycast(new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.True(hit.isCollide);
        Assert.Same(wall, hit.hit.Collider);
        // The box is 2 deep around z = 1000, so its near face is at 999 and the normal there
        // points back along the ray.
        Assert.Equal(999f, hit.hit.Distance, 3);
        Assert.Equal(-Vector3.UnitZ, hit.hit.Normal);

        var miss = ColliderTool.PhysicsRaycast(new Ray(Vector3.Zero, -Vector3.UnitZ));
        Assert.False(miss.isCollide);
        Assert.Null(miss.hit.Collider);
        Assert.Equal(0f, miss.hit.Distance);

        // The ignore-ray layer is outside the default layers.
        wall.Layer = Physics.IgnoreRaycastLayer;
        Assert.False(ColliderTool.PhysicsRaycast(new Ray(Vector3.Zero, Vector3.UnitZ)).isCollide);
    }

    /// <summary>
    /// Four corners and two triangles, so each quad adds 4 vertices and 6 indices to a combined
    /// mesh.
    /// </summary>
    private static Mesh Quad(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(new List<Vector3> { new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0) });
        mesh.SetTriangles(new List<int> { 0, 1, 2, 0, 2, 3 });
        return mesh;
    }

    [Fact]
    public void CombiningMeshesOfTwoMaterialsDrawsAllInWorldSpaceWithTheFirst()
    {
        var red = new Material(new Shader("Red", "#shader vertex\nvoid main() {}\n#shader fragment\nvoid main() {}"));
        // A copy of the red material is a separate object, which lets Assert.Same tell which of
        // the two the combined mesh took.
        var blue = new Material(red);
        var root = new SceneObject("Root", Engine);
        root.Transform.Position = new Vector3(10, 0, 0);
        var combiner = root.AddComponent<CombineMesh>();
        var a = root.CreateChild("A");
        a.AddComponent<MeshDisplay>().Mesh = Quad("a");
        a.GetComponent<MeshDisplay>()!.SharedMaterial = red;
        var b = root.CreateChild("B");
        b.Transform.LocalPosition = new Vector3(0, 0, 5);
        b.AddComponent<MeshDisplay>().Mesh = Quad("b");
        b.GetComponent<MeshDisplay>()!.SharedMaterial = blue;
        var hidden = root.CreateChild("Hidden");
        hidden.AddComponent<MeshDisplay>().Mesh = Quad("hidden");
        hidden.SetActive(false);

        combiner.Combine();

        var combined = combiner.combined!;
        Assert.Equal("CombinedMesh", combined.Name);
        Assert.Null(combined.Transform.Parent);
        var display = combined.GetComponent<MeshDisplay>()!;
        Assert.Same(red, display.SharedMaterial);
        // Two quads give 8 vertices and 12 indices; had the inactive child been included, these
        // would be 12 and 18.
        Assert.Equal(8, display.Mesh!.VertexCount);
        Assert.Equal(12, display.Mesh.IndexCount);
        Assert.Contains(new Vector3(10, 0, 0), display.Mesh.Vertices.ToArray());
        // This is B's corner (1, 1, 0) moved by its local offset (0, 0, 5) and the root's position
        // (10, 0, 0).
        Assert.Contains(new Vector3(11, 1, 5), display.Mesh.Vertices.ToArray());
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.True(root.ActiveSelf);
    }
}
