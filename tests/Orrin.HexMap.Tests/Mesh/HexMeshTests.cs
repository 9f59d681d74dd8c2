/*
 * Checks the buffers a HexMesh gathers and hands to its engine mesh. The tests configure a mesh
 * through NewMesh, call Clear to start a build, add triangles and quads with their optional
 * streams, call Apply, and compare what Capture reads back. The lists are borrowed from static
 * pools for the length of a build, so Clear has to come before the Add calls, and Apply ends the
 * build by returning them.
 */
using System.Numerics;
using Orrin.Engine;

namespace Orrin.HexMap.Tests.Mesh;

public class HexMeshTests : MeshTest
{
    private HexMesh NewMesh(bool cellData = false, bool uv = false, bool uv2 = false, bool collider = false)
    {
        // Configured while inactive, as a template is: the mesh takes its collider when it comes alive.
        var obj = new SceneObject("Mesh");
        obj.SetActive(false);
        var mesh = obj.AddComponent<HexMesh>();
        mesh.useCellData = cellData;
        mesh.useUVCoordinates = uv;
        mesh.useUV2Coordinates = uv2;
        mesh.useCollider = collider;
        obj.SetActive(true);
        return mesh;
    }

    [Fact]
    public void QuadThenTrianglePerturbsAndIndexesInOrder()
    {
        HexMesh mesh = NewMesh();
        Vector3 a = new(1, 0, 2), b = new(30, 1, 5), c = new(4, 2, 40), d = new(17, 3, 9);
        mesh.Clear();
        mesh.AddQuad(a, b, c, d);
        mesh.AddTriangle(d, c, b);
        mesh.AddQuadUnperturbed(a, b, c, d);
        mesh.Apply();

        CapturedMesh captured = Capture.Of(mesh);
        // A quad adds four vertices and the indices 0, 2, 1, 1, 2, 3 counted from its first one.
        // The triangle starts at vertex 4 and the second quad at 4 + 3 = 7, which gives 7, 9, 8,
        // 8, 9, 10.
        Assert.Equal(new[] { 0, 2, 1, 1, 2, 3, 4, 5, 6, 7, 9, 8, 8, 9, 10 }, captured.Triangles);
        Vector3[] expected =
        {
            HexMetrics.Perturb(a), HexMetrics.Perturb(b), HexMetrics.Perturb(c), HexMetrics.Perturb(d),
            HexMetrics.Perturb(d), HexMetrics.Perturb(c), HexMetrics.Perturb(b), a, b, c, d,
        };
        Assert.Equal(expected, captured.Vertices);
        Assert.NotEqual(a, captured.Vertices[0]); // the noise moves points sideways
        Assert.Equal(a.Y, captured.Vertices[0].Y);
    }

    [Fact]
    public void UvAndCellDataStreamsGetOneEntryPerVertex()
    {
        HexMesh mesh = NewMesh(cellData: true, uv: true, uv2: true);
        var indices = new Vector3(3, 7, 3);
        Color w1 = new(1, 0, 0, 1), w2 = new(0, 1, 0, 1), w3 = new(0, 0, 1, 1);
        mesh.Clear();
        mesh.AddQuad(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One);
        // The arguments are the u range and then the v range: the first two vertices take v 0.8,
        // the last two v 1, and u goes from 0 to 1 within each pair.
        mesh.AddQuadUV(0f, 1f, 0.8f, 1f);
        mesh.AddQuadUV2(-0.5f, 0.5f, 0f, 0.2f);
        mesh.AddQuadCellData(indices, w1, w2);
        mesh.AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ);
        mesh.AddTriangleUV(new(1, 2), new(3, 4), new(5, 6));
        mesh.AddTriangleUV2(new(7, 8), new(9, 10), new(11, 12));
        mesh.AddTriangleCellData(indices, w1, w2, w3);
        mesh.Apply();

        CapturedMesh captured = Capture.Of(mesh);
        Assert.Equal(new Vector2[] { new(0, 0.8f), new(1, 0.8f), new(0, 1), new(1, 1), new(1, 2), new(3, 4), new(5, 6) }, captured.Uvs);
        Assert.Equal(new Vector2[] { new(-0.5f, 0), new(0.5f, 0), new(-0.5f, 0.2f), new(0.5f, 0.2f), new(7, 8), new(9, 10), new(11, 12) }, captured.Uv2s);
        // A quad's two weights go to its first and its last pair of vertices, while a triangle
        // takes one weight per corner.
        Assert.Equal(new[] { w1, w1, w2, w2, w1, w2, w3 }, captured.CellWeights);
        Assert.All(captured.CellIndices, i => Assert.Equal(indices, i));
        Assert.Equal(7, captured.CellIndices.Length);
        Assert.Equal(7, captured.Vertices.Length);
    }

    [Fact]
    public void AMeshWithAllFlagsOffHandsOverNothingButPositionsAndTouchesNoCollider()
    {
        HexMesh mesh = NewMesh();
        mesh.Clear();
        mesh.Apply();

        CapturedMesh captured = Capture.Of(mesh);
        Assert.Null(captured.Collider);
        Assert.Empty(captured.Vertices);
        Assert.Empty(captured.Triangles);
        Assert.Empty(captured.CellWeights);
        Assert.Empty(captured.Uvs);

        HexMesh withCollider = NewMesh(collider: true);
        withCollider.Clear();
        // Going to +Z and then to +X gives the cross product Z x X = +Y, so the face looks up;
        // swapping the last two points would turn its normal down.
        withCollider.AddTriangleUnperturbed(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX);
        withCollider.Apply();
        CapturedMesh collided = Capture.Of(withCollider);
        Assert.Same(withCollider.Mesh, collided.Collider!.SharedMesh);
        Assert.Equal(1, collided.TriangleCount);
        Assert.All(collided.Normals, n => Assert.True(n.Y > 0.99f, $"normal {n} does not face up"));
    }

    [Fact]
    public void ApplyGivesEveryBorrowedListBackAndOnlyEnabledStreamsAreBorrowed()
    {
        HexMesh mesh = NewMesh(cellData: true, uv: true);
        int vectors3 = ListPool<Vector3>.Count, colors = ListPool<Color>.Count;
        int vectors2 = ListPool<Vector2>.Count, ints = ListPool<int>.Count;

        mesh.Clear();
        mesh.AddQuad(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One);
        mesh.Apply();

        // The pools may already hold lists. One with 5 lends two and is back at 5; one with 1
        // needs a second list created and ends at 2. Positions and cell indices make up the 2, and
        // the disabled UV2 stream keeps the Vector2 figure at 1.
        Assert.Equal(Math.Max(vectors3, 2), ListPool<Vector3>.Count);
        Assert.Equal(Math.Max(colors, 1), ListPool<Color>.Count);
        Assert.Equal(Math.Max(vectors2, 1), ListPool<Vector2>.Count);
        Assert.Equal(Math.Max(ints, 1), ListPool<int>.Count);
        Assert.Equal(0, mesh.VertexCount);
    }
}
