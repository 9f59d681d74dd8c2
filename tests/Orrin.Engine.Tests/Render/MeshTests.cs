/*
 * Checks mesh streams, normals, bounds, combining and splitting on small meshes built in code.
 * Quad supplies the usual subject, a square of four vertices and two triangles. The tests set
 * streams in the order the mesh needs, vertices first, because the other streams and the indices
 * are checked against the vertex count. Later tests build on that to compare combined or split
 * meshes with their sources.
 */
using System.Numerics;

namespace Orrin.Engine.Tests.Render;

public sealed class MeshTests : EngineTest
{
    private static Mesh Quad(float size = 1f)
    {
        var m = new Mesh("quad");
        // Facing −Z: bottom-left, top-left, top-right, bottom-right, clockwise seen from −Z.
        m.SetVertices(new[] { new Vector3(0, 0, 0), new Vector3(0, size, 0), new Vector3(size, size, 0), new Vector3(size, 0, 0) });
        m.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        return m;
    }

    [Fact]
    public void AStreamOfTheWrongLengthIsRefusedNamingTheStream()
    {
        var m = Quad();
        // The quad has 4 vertices, so these lengths are wrong in both directions. Assert.Throws
        // wants the exact exception type, so a derived one would fail here.
        Assert.Contains("colors", Assert.Throws<ArgumentException>(() => m.SetColors(new Color[3])).Message);
        Assert.Contains("uv2", Assert.Throws<ArgumentException>(() => m.SetUVs(2, new Vector3[5])).Message);
        Assert.Contains("uv1", Assert.Throws<ArgumentException>(() => m.SetUVs(1, new Vector2[1])).Message);
        Assert.Contains("normals", Assert.Throws<ArgumentException>(() => m.SetNormals(new Vector3[2])).Message);
        // Valid indices run from 0 to 3. The next line fails for another reason: two indices don't
        // make a triangle.
        Assert.Contains("index 4", Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1, 4 })).Message);
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1 }));
        // The length is right here, but channel 2 takes Vector3 values, so the Vector2 overload
        // refuses the channel.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetUVs(2, new Vector2[4]));

        // A new vertex count drops the streams that no longer match; the same count keeps them.
        m.SetColors(new Color[4]);
        m.SetVertices(new Vector3[4]);
        Assert.True(m.HasStream(MeshStream.Colors));
        m.SetVertices(new Vector3[3]);
        Assert.False(m.HasStream(MeshStream.Colors));
        // The triangles go as well, since their indices could point past the new vertex count.
        Assert.Equal(0, m.IndexCount);
    }

    [Fact]
    public void RebuildingFromListsKeepsEveryChannelAndBumpsTheVersion()
    {
        var m = new Mesh();
        var v = new List<Vector3> { new(1, 2, 3), new(4, 5, 6), new(7, 8, 9) };
        int before = m.Version;
        m.SetVertices(v);
        m.SetColors(new List<Color> { Color.Red, Color.Green, Color.Blue });
        m.SetUVs(0, new List<Vector2> { new(0, 0), new(1, 0), new(0, 1) });
        m.SetUVs(1, new List<Vector2> { new(2, 2), new(3, 3), new(4, 4) });
        m.SetUVs(2, new List<Vector3> { new(10, 11, 12), new(13, 14, 15), new(16, 17, 18) });
        m.SetTriangles(new List<int> { 0, 1, 2 });
        // Asks just that the version has risen, not by how much, so the number of bumps per call
        // is left open.
        Assert.True(m.Version > before);
        Assert.Equal(v, m.Vertices.ToArray());
        Assert.Equal(Color.Green, m.Colors[1]);
        Assert.Equal(new Vector2(1, 0), m.GetUVs(0)[1]);
        Assert.Equal(new Vector2(4, 4), m.GetUVs(1)[2]);
        Assert.Equal(new Vector3(13, 14, 15), m.GetUVs3()[1]);
        Assert.Equal(Bounds.FromMinMax(new Vector3(1, 2, 3), new Vector3(7, 8, 9)), m.Bounds);

        // Smaller rebuild: the old tail does not leak into the new mesh.
        v.RemoveAt(2);
        m.Clear();
        m.SetVertices(v);
        Assert.Equal(2, m.VertexCount);
        Assert.Equal(Bounds.FromMinMax(new Vector3(1, 2, 3), new Vector3(4, 5, 6)), m.Bounds);
        // The three-component channel was filled before Clear and not set again, so it must be
        // empty rather than hold old values.
        Assert.True(m.GetUVs3().IsEmpty);
    }

    [Fact]
    public void NormalsPointOutOfTheFrontFaces()
    {
        var q = Quad();
        q.RecalculateNormals();
        foreach (var n in q.Normals.ToArray()) Assert.Equal(new Vector3(0, 0, -1), n);

        // A roof of two slopes meeting at a ridge: eaves take their slope's normal, the ridge a blend of both.
        var roof = new Mesh();
        roof.SetVertices(new[] { new Vector3(-1, 0, 0), new Vector3(-1, 0, 1), new Vector3(0, 1, 1), new Vector3(0, 1, 0), new Vector3(1, 0, 1), new Vector3(1, 0, 0) });
        // Vertices 2 and 3 form the ridge and are shared by both slopes, which is what makes their
        // normals blend.
        roof.SetTriangles(new[] { 0, 1, 2, 0, 2, 3, 3, 2, 4, 3, 4, 5 });
        roof.RecalculateNormals();
        var left = Vector3.Normalize(new Vector3(-1, 1, 0));
        Assert.True(Vector3.Distance(left, roof.Normals[0]) < 1e-5f, roof.Normals[0].ToString());
        var right = Vector3.Normalize(new Vector3(1, 1, 0));
        Assert.True(Vector3.Distance(right, roof.Normals[5]) < 1e-5f, roof.Normals[5].ToString());
        var ridge = roof.Normals[2];
        // Vertex 2 belongs to two triangles of the left slope and one of the right, so its normal
        // need not point straight up. The check asks for an x between the slopes' ±0.707, a
        // steeper y than theirs, and unit length.
        Assert.True(ridge.X > left.X && ridge.X < right.X && ridge.Y > left.Y && MathF.Abs(ridge.Length() - 1f) < 1e-5f, ridge.ToString());
    }

    [Fact]
    public void ACombinedMeshEqualsItsPartsInWorldSpace()
    {
        var a = Quad();
        // One part has colours but no UVs and the other the reverse, so the result has to fill the
        // gaps in both streams.
        a.SetColors(new[] { Color.Red, Color.Red, Color.Red, Color.Red });
        var b = Quad(2f);
        b.SetUVs(0, new Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) });
        var ma = Matrix4x4.CreateTranslation(5, 0, 0);
        // Vectors multiply from the left, so the scale acts first, then the rotation, then the
        // translation.
        var mb = Matrix4x4.CreateScale(1, 2, 1) * Matrix4x4.CreateFromYawPitchRoll(0.5f, 0.2f, 0f) * Matrix4x4.CreateTranslation(0, 3, -1);
        var combined = new Mesh("combined");
        combined.CombineMeshes(new[] { new CombineInstance(a, ma), new CombineInstance(b, mb) });

        Assert.Equal(8, combined.VertexCount);
        Assert.Equal(12, combined.IndexCount);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(Vector3.Transform(a.Vertices[i], ma), combined.Vertices[i]);
            Assert.True(Vector3.Distance(Vector3.Transform(b.Vertices[i], mb), combined.Vertices[4 + i]) < 1e-5f);
        }
        // The second part's indices are raised by 4, the vertex count of the first: 0, 1, 2
        // becomes 4, 5, 6.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 }, combined.Triangles.ToArray());
        Assert.Equal(Color.Red, combined.Colors[0]);
        Assert.Equal(Color.White, combined.Colors[5]); // a part without colours
        // Combined vertex 6 is vertex 2 of the second part, whose UV is (1, 1).
        Assert.Equal(new Vector2(1, 1), combined.GetUVs(0)[6]);

        // A mirroring matrix keeps the faces pointing out.
        var mirrored = new Mesh();
        // Negating x reverses the winding, which would turn the recalculated normal to +Z.
        // Combining has to reorder the indices to make up for it.
        mirrored.CombineMeshes(new[] { new CombineInstance(Quad(), Matrix4x4.CreateScale(-1, 1, 1)) });
        mirrored.RecalculateNormals();
        Assert.Equal(new Vector3(0, 0, -1), mirrored.Normals[0]);
    }

    [Fact]
    public void AMeshPast16BitIndicesSplitsIntoPartsThatKeepEveryTriangle()
    {
        const int side = 200; // 40,401 vertices per sheet, two sheets
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int sheet = 0; sheet < 2; sheet++)
        {
            // The second sheet's vertices follow the first's, so its indices start at 40,401.
            // Together the sheets have 80,802 vertices, more than 16 bits can address.
            int start = v.Count;
            for (int z = 0; z <= side; z++)
                for (int x = 0; x <= side; x++) v.Add(new Vector3(x, sheet, z));
            for (int z = 0; z < side; z++)
                for (int x = 0; x < side; x++)
                {
                    int i = start + z * (side + 1) + x;
                    t.AddRange(new[] { i, i + side + 1, i + side + 2, i, i + side + 2, i + 1 });
                }
        }
        var mesh = new Mesh();
        mesh.SetVertices(v);
        mesh.SetTriangles(t);
        var parts = MeshSplitter.Split(mesh, 65535);
        Assert.True(parts.Count >= 2);
        var rebuilt = new List<int>();
        foreach (var (vertices, indices) in parts)
        {
            Assert.NotNull(vertices);
            Assert.True(vertices!.Length <= 65535);
            Assert.All(indices, i => Assert.InRange(i, 0, vertices.Length - 1));
            // A part's indices are local to it, and its vertices array gives the source index for
            // each local one. Mapping back and joining the parts in order must give the original
            // list, so triangle order and winding are covered too.
            rebuilt.AddRange(indices.Select(i => vertices[i]));
        }
        Assert.Equal(t, rebuilt);
        Assert.Single(MeshSplitter.Split(Quad(), 65535));
    }
}
