/*
 * Checks ray casts and box overlaps against mesh and box colliders, mostly with distances worked
 * out by hand and once against a brute-force search. Scenes are built from flat grids and boxes in
 * the engine the base class creates for each test, so no collider carries over to another test. No
 * test runs a frame: transforms, meshes, layers and sizes are changed and queried at once, so a
 * query itself must pick up what changed since the last one. The build counters show that this is
 * done without needless rebuilding.
 */
using System.Numerics;

namespace Orrin.Engine.Tests.Physics;

public sealed class PhysicsTests : EngineTest
{
    /// <summary>An n × n grid of unit squares facing up, optionally with one square left out.</summary>
    private static Mesh Grid(int n, (int X, int Z)? hole = null)
    {
        // Vertices lie row by row along x, n + 1 to a row, from 0 to n on both axes; the grid
        // starts at its object's origin and is not centred on it.
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++) v.Add(new Vector3(x, 0, z));
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // A null hole equals no square. A skipped square loses its two triangles but keeps
                // its vertices, so the index formula below still holds.
                if (hole == (x, z)) continue;
                int i = z * (n + 1) + x;
                // Both triangles wind so that their normal is +Y. For n = 4, square (2, 3) has i =
                // 17 and gives 17, 22, 23 and 17, 23, 18, sharing the diagonal from 17 to 23.
                t.AddRange(new[] { i, i + n + 1, i + n + 2, i, i + n + 2, i + 1 });
            }
        var m = new Mesh("grid");
        m.SetVertices(v);
        m.SetTriangles(t);
        return m;
    }

    private MeshCollider MeshObject(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var o = new SceneObject("mesh");
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        o.Transform.LocalScale = scale;
        var c = o.AddComponent<MeshCollider>();
        c.SharedMesh = mesh;
        return c;
    }

    [Fact]
    public void ARayHitsAMeshThroughARotatedScaledTransformAndMissesThroughItsHole()
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        var collider = MeshObject(Grid(4, hole: (1, 1)), new Vector3(10, 2, -3), rotation, new Vector3(2, 1, 3));
        // The centre of square (2, 3), which lies on the diagonal its two triangles share; that is
        // why either triangle index is accepted below.
        var local = new Vector3(2.5f, 0, 3.5f);
        var world = collider.Transform.TransformPoint(local);

        // The full name is needed because a bare Physics would mean this test namespace. The turn
        // is about y and the y scale is 1, so the surface stays level and a start 5 above it gives
        // distance 5 and normal +Y.
        Assert.True(Orrin.Engine.Physics.Raycast(new Ray(world + new Vector3(0, 5, 0), -Vector3.UnitY), out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.True(Vector3.Distance(world, hit.Point) < 1e-4f, hit.Point.ToString());
        Assert.Equal(5f, hit.Distance, 4);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-5f, hit.Normal.ToString());
        // Square (2, 3) holds triangles 2·(3·4 + 2) − 2 (one square is missing before it).
        Assert.InRange(hit.TriangleIndex, 2 * (3 * 4 + 2) - 2, 2 * (3 * 4 + 2) - 1);

        // The centre of the square left out of the grid, taken through the same transform.
        var throughHole = collider.Transform.TransformPoint(new Vector3(1.5f, 0, 1.5f));
        Assert.False(Orrin.Engine.Physics.Raycast(new Ray(throughHole + new Vector3(0, 5, 0), -Vector3.UnitY), out var none));
        Assert.Null(none.Collider);
        // From below the surface faces away: no hit unless back faces are asked for.
        Assert.False(Orrin.Engine.Physics.Raycast(new Ray(world - new Vector3(0, 5, 0), Vector3.UnitY), out _));
        PhysicsWorld.For(Engine).QueriesHitBackfaces = true;
        Assert.True(Orrin.Engine.Physics.Raycast(new Ray(world - new Vector3(0, 5, 0), Vector3.UnitY), out _));
        // Too short, or on a layer the mask leaves out.
        PhysicsWorld.For(Engine).QueriesHitBackfaces = false;
        // The surface is 5 away, so a limit of 4.9 ends just short of it.
        Assert.False(Orrin.Engine.Physics.Raycast(new Ray(world + new Vector3(0, 5, 0), -Vector3.UnitY), 4.9f));
        collider.Layer = Orrin.Engine.Physics.IgnoreRaycastLayer;
        Assert.False(Orrin.Engine.Physics.Raycast(new Ray(world + new Vector3(0, 5, 0), -Vector3.UnitY)));
    }

    [Fact]
    public void RayCastsAgreeWithABruteForceTestOfEveryTriangle()
    {
        // The fixed seed makes each run build the same scene. The values come from one sequence,
        // so adding, removing or reordering a call to R changes everything after it.
        var rnd = new Random(7);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        var colliders = new List<MeshCollider>();
        for (int k = 0; k < 4; k++)
        {
            var v = new List<Vector3>();
            var t = new List<int>();
            for (int i = 0; i < 300; i++)
            {
                var c = new Vector3(R(-5, 5), R(-5, 5), R(-5, 5));
                // Each triangle has three vertices of its own near a random centre, so the
                // triangles overlap and hide one another, and finding the nearest one matters.
                for (int j = 0; j < 3; j++) v.Add(c + new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)));
                t.AddRange(new[] { i * 3, i * 3 + 1, i * 3 + 2 });
            }
            var mesh = new Mesh();
            mesh.SetVertices(v);
            mesh.SetTriangles(t);
            // Scales between 0.5 and 2 are positive, so none of these transforms mirrors its mesh.
            colliders.Add(MeshObject(mesh, new Vector3(R(-3, 3), R(-3, 3), R(-3, 3)), Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1))), new Vector3(R(0.5f, 2), R(0.5f, 2), R(0.5f, 2))));
        }
        int hits = 0;
        for (int r = 0; r < 300; r++)
        {
            // Rays start in front of the whole scene and head towards +z with some slant; the
            // start area is wider than the scene, so some of them miss.
            var ray = new Ray(new Vector3(R(-15, 15), R(-15, 15), -20), new Vector3(R(-0.5f, 0.5f), R(-0.5f, 0.5f), 1));
            bool got = Orrin.Engine.Physics.Raycast(ray, out var hit);
            float best = float.PositiveInfinity;
            MeshCollider? bestCollider = null;
            int bestTriangle = -1;
            foreach (var c in colliders)
            {
                var m = c.Transform.LocalToWorld;
                var p = c.SharedMesh!.Vertices;
                var idx = c.SharedMesh.Triangles;
                for (int i = 0; i < idx.Length; i += 3)
                {
                    var a = Vector3.Transform(p[idx[i]], m);
                    var b = Vector3.Transform(p[idx[i + 1]], m);
                    var cc = Vector3.Transform(p[idx[i + 2]], m);
                    // Front faces only, as in the world; the determinant flips them for mirroring transforms.
                    float front = m.GetDeterminant() < 0 ? -1 : 1;
                    // The nearest distance so far goes in as the limit. The result is stored
                    // without another comparison, so the search relies on HitTriangle refusing
                    // anything farther.
                    if (TriangleBvh.HitTriangle(a, b - a, cc - a, ray.Origin, ray.Direction, front, best, out float d, out _, out _))
                        (best, bestCollider, bestTriangle) = (d, c, i / 3);
                }
            }
            // Misses must agree too; only hits go on to the comparison of distance, collider and
            // triangle.
            Assert.Equal(bestCollider is not null, got);
            if (!got) continue;
            hits++;
            Assert.Equal(best, hit.Distance, 3);
            Assert.Same(bestCollider, hit.Collider);
            Assert.Equal(bestTriangle, hit.TriangleIndex);
        }
        // At least 30 hits and at least one miss in 300 rays, so the agreement above cannot pass
        // on one outcome alone.
        Assert.InRange(hits, 30, 299);
    }

    [Fact]
    public void TheTriangleTreeIsRebuiltOnlyWhenTheMeshChanges()
    {
        var mesh = Grid(3);
        var collider = MeshObject(mesh, Vector3.Zero, Quaternion.Identity, Vector3.One);
        var down = new Ray(new Vector3(1.5f, 3, 1.5f), -Vector3.UnitY);
        Assert.True(Orrin.Engine.Physics.Raycast(down, out var hit));
        Assert.True(Orrin.Engine.Physics.Raycast(down, out _));
        // Two casts, one build: the tree made for the first query serves the second.
        Assert.Equal(1, collider.BuildCount);
        Assert.Equal(3f, hit.Distance, 4);

        var raised = mesh.Vertices.ToArray().Select(p => p + Vector3.UnitY).ToArray();
        mesh.SetVertices(raised);
        // Vertices and triangles are set in two calls, yet the count below rises only from 1 to 2,
        // since the rebuild waits for the next query.
        mesh.SetTriangles(Grid(3).Triangles);
        Assert.True(Orrin.Engine.Physics.Raycast(down, out hit));
        Assert.Equal(2, collider.BuildCount);
        Assert.Equal(2f, hit.Distance, 4);
    }

    [Fact]
    public void BoxesOverlapWhenTheyTouchAndNotPastTheEdge()
    {
        var o = new SceneObject("box");
        o.Transform.Position = new Vector3(0, 0, 0);
        var box = o.AddComponent<BoxCollider>();
        // Faces at ±1 on each axis. A query box of half size 0.5 centred at x = 1.5 just touches
        // the face, and at 1.501 it leaves a gap of 0.001.
        box.Size = new Vector3(2, 2, 2);
        var half = new Vector3(0.5f);
        Assert.Single(Orrin.Engine.Physics.OverlapBox(new Vector3(1.5f, 0, 0), half, Quaternion.Identity));
        Assert.Empty(Orrin.Engine.Physics.OverlapBox(new Vector3(1.501f, 0, 0), half, Quaternion.Identity));
        // Turned 45° about y, its corner reaches 0.5·√2 ≈ 0.707 from its centre.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // The corner is at 1.70 − 0.707 = 0.993, inside the face at 1; from 1.72 it is at 1.013,
        // outside.
        Assert.True(Orrin.Engine.Physics.CheckBox(new Vector3(1.70f, 0, 0), half, turned));
        Assert.False(Orrin.Engine.Physics.CheckBox(new Vector3(1.72f, 0, 0), half, turned));
        // Rotating the collider's object moves its faces too.
        o.Transform.Rotation = turned;
        // The query's near face is at 1.9 − 0.5 = 1.4. The turned collider's edge reaches √2 ≈
        // 1.414, while unturned it would end at 1, so only a followed rotation gives an overlap.
        Assert.True(Orrin.Engine.Physics.CheckBox(new Vector3(1.9f, 0, 0), half, Quaternion.Identity));

        // A mesh: the box overlaps when it reaches the surface, not when it hovers above it or sits over the hole.
        MeshObject(Grid(4, hole: (1, 1)), new Vector3(10, 0, 0), Quaternion.Identity, Vector3.One);
        // With half height 0.2, a centre at 0.2 touches the surface at y = 0, and one at 0.21
        // hovers 0.01 above it.
        Assert.True(Orrin.Engine.Physics.CheckBox(new Vector3(10.5f, 0.2f, 0.5f), new Vector3(0.2f), Quaternion.Identity));
        Assert.False(Orrin.Engine.Physics.CheckBox(new Vector3(10.5f, 0.21f, 0.5f), new Vector3(0.2f), Quaternion.Identity));
        // The hole spans x 11 to 12 and z 1 to 2. The box spans 11.1 to 11.9 and 1.1 to 1.9, so it
        // crosses the surface's height without meeting a triangle.
        Assert.False(Orrin.Engine.Physics.CheckBox(new Vector3(11.5f, 0f, 1.5f), new Vector3(0.4f, 0.1f, 0.4f), Quaternion.Identity));
        var list = new List<Collider>();
        // The box does reach the surface here; the mask admits only layer 5, so the layer is what
        // rules the mesh out.
        Assert.Equal(0, Orrin.Engine.Physics.OverlapBox(new Vector3(10.5f, 0f, 0.5f), new Vector3(0.2f), Quaternion.Identity, list, layerMask: 1 << 5));
    }

    [Fact]
    public void ABoxColliderAnswersRayCastsWithItsFaceNormal()
    {
        var o = new SceneObject("box");
        o.Transform.Position = new Vector3(0, 0, 5);
        // The unit box becomes 2 wide in x, from −1 to 1, with its near face at z = 4.5. A ray at
        // x = 0.9 hits only if the scale is applied, and one at 1.1 passes beside it.
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        o.AddComponent<BoxCollider>();
        Assert.True(Orrin.Engine.Physics.Raycast(new Ray(new Vector3(0.9f, 0, 0), Vector3.UnitZ), out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-5f);
        // A box has no triangles, so its hits carry −1 as the index.
        Assert.Equal(-1, hit.TriangleIndex);
        Assert.False(Orrin.Engine.Physics.Raycast(new Ray(new Vector3(1.1f, 0, 0), Vector3.UnitZ), out _));
    }

    private static bool Cast(Vector3 from, Vector3 direction, out RaycastHit hit) =>
        Orrin.Engine.Physics.Raycast(new Ray(from, direction), out hit);

    [Fact]
    public void APickFollowsAParentsMoveAndAMeshRebuiltInPlace()
    {
        // A map's shape: grid → column → chunk, the collider on the chunk.
        var column = new SceneObject("Column");
        var chunk = new SceneObject("chunk");
        chunk.Transform.SetParent(column.Transform);
        chunk.Transform.LocalPosition = new Vector3(0, 1, 0);
        var mesh = Grid(4);
        var collider = chunk.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        var down = -Vector3.UnitY;
        Assert.True(Cast(new Vector3(2, 10, 2), down, out var hit));
        // The chunk's surface is at y = 1, so a ray from y = 10 travels 9.
        Assert.Equal(9f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 1, 0), collider.Transform.LocalToWorld.Translation);

        // The column moves a map width east (a wrapping map re-centred): the old place is empty.
        column.Transform.LocalPosition = new Vector3(100, 0, 0);
        Assert.False(Cast(new Vector3(2, 10, 2), down, out _));
        Assert.True(Cast(new Vector3(102, 10, 2), down, out hit));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(new Vector3(102, 1, 2), hit.Point);
        // A small move refits the tree rather than rebuilding it, and is followed all the same.
        int builds = PhysicsWorld.For(Engine).TreeBuilds;
        column.Transform.LocalPosition = new Vector3(100.5f, 0, 0);
        // The grid now spans x 100.5 to 104.5 instead of 100 to 104: 100.25 has just been vacated
        // and 104.25 is newly covered, so stale bounds would fail one cast or the other.
        Assert.False(Cast(new Vector3(100.25f, 10, 0.5f), down, out _));
        Assert.True(Cast(new Vector3(104.25f, 10, 0.5f), down, out _));
        Assert.Equal(builds, PhysicsWorld.For(Engine).TreeBuilds);

        // The chunk re-triangulates into the same mesh, raised and half as wide, without assigning it again.
        var vertices = mesh.Vertices.ToArray().Select(p => new Vector3(p.X * 0.5f, 3, p.Z)).ToArray();
        var triangles = mesh.Triangles.ToArray();
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        Assert.True(Cast(new Vector3(101, 10, 2), down, out hit));
        Assert.Equal(6f, hit.Distance, 4);
        Assert.False(Cast(new Vector3(104, 10, 2), down, out _));
        // Emptied (a chunk with no land), then filled far away: nothing stale, the new place hit.
        mesh.Clear();
        Assert.False(Cast(new Vector3(101, 10, 2), down, out _));
        // The grid now covers z from 50 to 54, so the old spot at z = 2 must stay empty while z =
        // 52 is hit.
        mesh.SetVertices(vertices.Select(p => p + new Vector3(0, 0, 50)).ToArray());
        mesh.SetTriangles(triangles);
        Assert.False(Cast(new Vector3(101, 10, 2), down, out _));
        Assert.True(Cast(new Vector3(101, 10, 52), down, out hit));
        Assert.Same(collider, hit.Collider);
        // A colour change is no change of shape: the tree stays.
        int trees = collider.BuildCount;
        mesh.SetColors(Enumerable.Repeat(Color.White, vertices.Length).ToArray());
        Assert.True(Cast(new Vector3(101, 10, 52), down, out _));
        Assert.Equal(trees, collider.BuildCount);
    }

    [Fact]
    public void LayersSizesAndDestructionAfterRegistrationCountAtTheNextQuery()
    {
        var o = new SceneObject("box");
        var box = o.AddComponent<BoxCollider>();
        // The default box ends at x = 0.5, so this ray at 1.5 misses until the size of 4 moves the
        // face out to 2.
        var ray = new Ray(new Vector3(1.5f, 0, -10), Vector3.UnitZ);
        Assert.False(Orrin.Engine.Physics.Raycast(ray));
        box.Size = new Vector3(4, 1, 1);
        Assert.True(Orrin.Engine.Physics.Raycast(ray));
        box.Layer = Orrin.Engine.Physics.IgnoreRaycastLayer;
        Assert.False(Orrin.Engine.Physics.Raycast(ray));
        Assert.True(Orrin.Engine.Physics.Raycast(ray, float.PositiveInfinity, Orrin.Engine.Physics.AllLayers));
        box.Layer = 0;
        // The centre offset lifts the box to y 4.5 to 5.5, out of the ray's path at y = 0, while
        // the object itself stays where it is.
        box.Center = new Vector3(0, 5, 0);
        Assert.False(Orrin.Engine.Physics.Raycast(ray));
        Assert.False(Orrin.Engine.Physics.CheckBox(Vector3.Zero, new Vector3(0.4f), Quaternion.Identity));
        Assert.True(Orrin.Engine.Physics.CheckBox(new Vector3(0, 5, 0), new Vector3(0.4f), Quaternion.Identity));
        box.Enabled = false;
        Assert.False(Orrin.Engine.Physics.CheckBox(new Vector3(0, 5, 0), new Vector3(0.4f), Quaternion.Identity));
        box.Enabled = true;
        Assert.True(Orrin.Engine.Physics.CheckBox(new Vector3(0, 5, 0), new Vector3(0.4f), Quaternion.Identity));
        // The object is destroyed rather than the collider, and no frame runs in between, yet the
        // next query must no longer find the box.
        EngineObject.Destroy(o);
        Assert.False(Orrin.Engine.Physics.CheckBox(new Vector3(0, 5, 0), new Vector3(0.4f), Quaternion.Identity));
    }

    [Fact]
    public void OfTwoCollidersAtTheSameDistanceTheOneRegisteredFirstIsHit()
    {
        // Many boxes so that the tree's order differs from the registration order.
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("box " + i);
            // Boxes i and i + 20 share a place, and x falls as i rises: boxes 0 and 20 are at 57,
            // boxes 19 and 39 at 0.
            o.Transform.Position = new Vector3((39 - i) % 20 * 3, 0, 0);
            boxes.Add(o.AddComponent<BoxCollider>());
        }
        for (int x = 0; x < 20; x++)
        {
            Assert.True(Orrin.Engine.Physics.Raycast(new Ray(new Vector3(x * 3, 0, -5), Vector3.UnitZ), out var hit));
            // The list is in registration order, so the first match is the earlier box of the
            // pair, which must win the tie.
            int first = boxes.FindIndex(b => b.Transform.Position.X == x * 3);
            Assert.Same(boxes[first], hit.Collider);
            Assert.Equal(4.5f, hit.Distance, 4);
        }
        var found = new List<Collider>();
        // The query spans x −30 to 90 and takes in all 40 boxes. The list comparison is ordered,
        // so overlaps must also come back in registration order.
        Orrin.Engine.Physics.OverlapBox(new Vector3(30, 0, 0), new Vector3(60, 1, 1), Quaternion.Identity, found);
        Assert.Equal(boxes.Cast<Collider>(), found);
    }

    [Fact]
    public void ANaNVertexOrPositionLeavesTheOtherCollidersHittable()
    {
        var v = Grid(8).Vertices.ToArray();
        // Vertex 5 is the corner at x = 5, z = 0, used by three triangles of the two squares
        // beside it. Comparisons with NaN are false, so bounds that took it in could hide sound
        // triangles as well.
        v[5] = new Vector3(float.NaN, 0, 0);
        var mesh = new Mesh("nan");
        mesh.SetVertices(v);
        mesh.SetTriangles(Grid(8).Triangles);
        MeshObject(mesh, Vector3.Zero, Quaternion.Identity, Vector3.One);
        var lost = new SceneObject("lost");
        lost.Transform.Position = new Vector3(float.NaN, 1, 1);
        lost.AddComponent<BoxCollider>();
        var good = MeshObject(Grid(4), new Vector3(20, 0, 0), Quaternion.Identity, Vector3.One);
        Assert.True(Cast(new Vector3(22, 5, 2), -Vector3.UnitY, out var hit));
        Assert.Same(good, hit.Collider);
        // Square (6, 6) of the damaged mesh does not use the NaN vertex, so it must still be hit
        // at its normal distance.
        Assert.True(Cast(new Vector3(6.5f, 5, 6.5f), -Vector3.UnitY, out hit));
        Assert.Equal(5f, hit.Distance, 4);
    }
}
