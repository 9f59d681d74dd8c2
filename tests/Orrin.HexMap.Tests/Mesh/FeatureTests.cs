using System.Numerics;
using Orrin.Engine;
using static Orrin.HexDirection;
using static Orrin.HexMetrics;

namespace Orrin.HexMap.Tests.Mesh;

/// <summary>
/// Checks what a chunk's feature manager places: models chosen by hash, special buildings, walls
/// with their gates and corner ends, towers and bridges. Tests of a single rule clear the manager
/// and call AddFeature, AddWall or AddBridge themselves; tests of the whole build change cells and
/// let Settle rebuild the chunks. Models and bridges are read as live children of Container,
/// whereas walls are read from a mesh after Apply. The constructor settles the grid first, so each
/// test starts from built chunks.
/// </summary>
public class FeatureTests : MeshTest
{
    private readonly HexGrid grid;

    public FeatureTests()
    {
        grid = CreateGrid(10, 10);
        Settle();
    }

    private static List<string> Names(HexFeatureManager features) =>
        features.Container!.Children.Where(t => !t.SceneObject.IsDestroyed).Select(t => t.SceneObject.Name).ToList();

    /// <summary>
    /// Stands for the hash conditions in the theory data, since attribute arguments must be
    /// constants and cannot be lambdas.
    /// </summary>
    public enum Hashes { FarmLowest, UrbanLowest, PlantLowest, AllHigh }

    [Theory]
    [InlineData(2, 2, 0, Hashes.FarmLowest, "Farm Small(Clone)")]
    [InlineData(2, 2, 0, Hashes.UrbanLowest, "Urban Small(Clone)")]
    [InlineData(2, 2, 1, Hashes.PlantLowest, "Plant Small(Clone)")]
    [InlineData(0, 3, 0, Hashes.UrbanLowest, "Farm Small(Clone)")]
    [InlineData(3, 3, 3, Hashes.AllHigh, null)]
    [InlineData(0, 0, 0, Hashes.PlantLowest, null)]
    [InlineData(255, 0, 0, Hashes.UrbanLowest, "Urban Small(Clone)")] // levels past the table count as the highest
    public void TheLowestCompetingHashPicksTheFeature(int urban, int farm, int plant, Hashes hashes, string? expected)
    {
        // Hash a decides urban, b farm and c plant. The first two conditions keep a and b both
        // below 0.1, so both kinds qualify and the smaller value wins, while c is too high to
        // compete. With urban level 0, UrbanLowest still yields a farm: the lower a has no level
        // behind it, and b is under 0.1.
        Func<HexHash, bool> wanted = hashes switch
        {
            Hashes.FarmLowest => h => h.b < h.a && h.a < 0.1f && h.c >= 0.1f,
            Hashes.UrbanLowest => h => h.a < h.b && h.b < 0.1f && h.c >= 0.1f,
            Hashes.PlantLowest => h => h.c < h.b && h.b < h.a && h.a < 0.1f,
            _ => h => h.a >= 0.1f && h.b >= 0.1f && h.c >= 0.1f,
        };
        Vector3 position = FindHash(wanted);
        HexCell cell = grid.GetCell(3, 4);
        cell.UrbanLevel = urban;
        cell.FarmLevel = farm;
        cell.PlantLevel = plant;
        HexFeatureManager features = cell.chunk!.features;

        // Drops the features of the constructor's build, so the single object found below comes
        // from this AddFeature call.
        features.Clear();
        features.AddFeature(cell, position);

        if (expected is null)
        {
            Assert.Empty(Names(features));
            return;
        }
        Transform placed = Assert.Single(features.Container!.Children, t => !t.SceneObject.IsDestroyed);
        Assert.Equal(expected, placed.SceneObject.Name);
        Assert.Equal(Perturb(position), placed.LocalPosition);
        // Hash e is a fraction of a full turn: 0.25 means 90 degrees and a forward vector of (1,
        // 0, 0). Comparing directions avoids trouble with different rotations that look the same.
        float yaw = SampleHashGrid(position).e * 360f;
        AssertNear(new Vector3(MathF.Sin(yaw * MathUtil.Deg2Rad), 0, MathF.Cos(yaw * MathUtil.Deg2Rad)), placed.Forward);
    }

    [Fact]
    public void ASpecialCellGetsItsBuildingAndNoOrdinaryFeatures()
    {
        // The standard table is sparse, so all cells become urban to make sure the search below
        // finds one that really shows features.
        for (int i = 0; i < grid.CellCount; i++) grid.GetCell(i).UrbanLevel = 3;
        Settle();
        // A cell that shows ordinary features at its own candidate points.
        HexCell cell = Enumerable.Range(0, grid.CellCount).Select(i => grid.GetCell(i))
            .First(c => Enumerable.Range(0, 6).All(d => c.GetNeighbor((HexDirection)d) != null) && OrdinaryFeatures(c).Any());

        cell.SpecialIndex = 2;
        Settle();

        Assert.Empty(OrdinaryFeatures(cell));
        // FeaturesOf returns the whole chunk's objects; one match suffices because no other cell
        // was given a special index.
        Transform special = Assert.Single(FeaturesOf(cell), f => f.SceneObject.Name.StartsWith("Special"));
        Assert.Equal("Special 2(Clone)", special.SceneObject.Name);
        Assert.Equal(Perturb(cell.Position), special.LocalPosition);
    }

    /// <summary>
    /// Picks a cell's own features out of its chunk by position: an object belongs to the cell if
    /// it lies within 0.001 of a perturbed candidate point.
    /// </summary>
    private static IEnumerable<Transform> OrdinaryFeatures(HexCell cell)
    {
        var candidates = new List<Vector3> { Perturb(cell.Position) };
        // Adds the centroid of each sector triangle. Its corners are P, P + c1 and P + c2, which
        // sum to 3P + c1 + c2, then divided by 3.
        for (HexDirection d = NE; d <= NW; d++)
            candidates.Add(Perturb((cell.Position * 3f + GetFirstSolidCorner(d) + GetSecondSolidCorner(d)) * (1f / 3f)));
        return FeaturesOf(cell).Where(f => !f.SceneObject.Name.StartsWith("Special") && candidates.Any(c => Vector3.Distance(c, f.LocalPosition) < 1e-3f));
    }

    [Theory]
    [InlineData(true, false, 0, false, false, false, 12)]
    [InlineData(false, true, 1, false, false, false, 12)] // a slope keeps the wall
    [InlineData(true, true, 0, false, false, false, 0)]
    [InlineData(false, false, 0, false, false, false, 0)]
    [InlineData(true, false, 2, false, false, false, 0)] // no wall along a cliff
    [InlineData(true, false, 0, true, false, false, 0)] // nor into water
    [InlineData(true, false, 0, false, true, false, 8)] // a gate for the road: two caps instead of two segments
    [InlineData(false, true, 0, false, false, true, 8)]
    public void WallsStandBetweenWalledAndOpenCellsWithGatesForRoadsAndRivers(
        bool nearWalled, bool farWalled, int farElevation, bool farUnderwater, bool road, bool river, int quads)
    {
        HexCell near = grid.GetCell(3, 4), far = near.GetNeighbor(E)!;
        near.Walled = nearWalled;
        far.Walled = farWalled;
        far.Elevation = farElevation;
        // One level above the ground puts the cell under water.
        if (farUnderwater) far.WaterLevel = farElevation + 1;
        HexFeatureManager features = near.chunk!.features;

        var e1 = new EdgeVertices(near.Position + GetFirstSolidCorner(E), near.Position + GetSecondSolidCorner(E));
        // The bridge is an offset, so its Y is the height difference between the cells, not the
        // far cell's height.
        Vector3 bridge = GetBridge(E) with { Y = far.Position.Y - near.Position.Y };
        var e2 = new EdgeVertices(e1.v1 + bridge, e1.v5 + bridge);
        features.Clear();
        // River and road are passed as plain flags; the cells themselves get neither.
        features.AddWall(e1, near, e2, far, river, road);
        // Must come before the wall mesh is captured.
        features.Apply();

        CapturedMesh walls = Walls(near);
        // Each quad has two triangles and four vertices of its own. A full wall is four segments
        // of three quads, 12 in all; a gate removes two segments and adds two one-quad caps, 12 -
        // 6 + 2 = 8.
        Assert.Equal(quads * 2, walls.TriangleCount);
        Assert.Equal(quads * 4, walls.Vertices.Length);
        if (!(road || river)) return;
        // Nothing stands in the gate between the second and fourth edge points.
        Vector3 gate = WallLerp(Perturb(e1.v3), Perturb(e2.v3));
        Assert.All(walls.Vertices, v => Assert.True(Vector2.Distance(new(v.X, v.Z), new(gate.X, gate.Z)) > 1.5f));
    }

    [Theory]
    [InlineData(0, false, 6)] // both pieces: one segment (a tower only where the hash says so)
    [InlineData(2, false, 5)] // the right neighbour across a cliff and higher: a wedge
    [InlineData(0, true, 2)] // the right neighbour under water, not higher: a cap
    public void CornerWallsEndInAWedgeOrACapWhereOnePieceCannotStand(int rightElevation, bool rightUnderwater, int triangles)
    {
        HexCell pivot = grid.GetCell(3, 4), left = pivot.GetNeighbor(NE)!, right = pivot.GetNeighbor(E)!;
        pivot.Walled = true;
        right.Elevation = rightElevation;
        if (rightUnderwater) right.WaterLevel = 1;
        HexFeatureManager features = pivot.chunk!.features;
        Vector3 c1 = pivot.Position + GetSecondSolidCorner(NE);
        // Here "with" applies to the bridge alone, so Y is a height difference. In c3 the
        // parentheses make it apply to the sum, so Y is the right cell's absolute height.
        Vector3 c2 = c1 + GetBridge(NE) with { Y = left.Position.Y - pivot.Position.Y };
        Vector3 c3 = (c1 + GetBridge(E)) with { Y = right.Position.Y };

        features.Clear();
        features.AddWall(c1, pivot, c2, left, c3, right);
        features.Apply();

        Assert.Equal(triangles, Walls(pivot).TriangleCount);
    }

    [Fact]
    public void RebuildsReplaceEveryObjectAndReproduceTheTowers()
    {
        for (int z = 3; z <= 6; z++)
        for (int x = 3; x <= 6; x++)
        {
            grid.GetCell(x, z).Walled = true;
            grid.GetCell(x, z).PlantLevel = 2;
        }
        Settle();
        // Sorted by name, then X and Z, so the comparison does not depend on creation order.
        // Positions and rotations must still match exactly.
        List<(string, Vector3, Quaternion)> Placed() => grid.Chunks
            .SelectMany(c => c.features.Container!.Children.Where(t => !t.SceneObject.IsDestroyed))
            .Select(t => (t.SceneObject.Name, t.LocalPosition, t.LocalRotation)).OrderBy(p => p.Name).ThenBy(p => p.LocalPosition.X).ThenBy(p => p.LocalPosition.Z).ToList();

        var before = Placed();
        // Taken before the refresh, because afterwards the property returns the new container.
        var oldContainers = grid.Chunks.Select(c => c.features.Container!).ToList();
        // Without a tower and a plant to begin with, equal lists would prove little.
        Assert.Contains(before, p => p.Item1 == "Wall Tower(Clone)");
        Assert.Contains(before, p => p.Item1 == "Plant Small(Clone)");

        foreach (HexGridChunk chunk in grid.Chunks) chunk.Refresh();
        Settle();

        Assert.Equal(before, Placed());
        Assert.All(oldContainers, c => Assert.True(c.SceneObject.IsDestroyed));
        Assert.All(grid.Chunks, c => Assert.Single(c.features.Transform.Children, t => t.SceneObject.Name == "Features Container"));
    }

    [Fact]
    public void BridgesStretchBetweenTheirRoadCentres()
    {
        HexFeatureManager features = grid.GetCell(0).chunk!.features;
        features.Clear();
        var start = new Vector3(20, 3, 30);
        // Equal noise at both ends cancels out in the length, so the expected scale is exact.
        features.AddBridge(start, start + new Vector3(0, 14, 0)); // the same noise at both ends: exactly 14 apart
        features.AddBridge(start, start + new Vector3(14, 0, 0));

        var placed = features.Container!.Children;
        Assert.Equal(2, placed.Count);
        // The Z scale is the length divided by 7, here 14 / 7 = 2, while X and Y stay at 1.
        Assert.Equal(2f, placed[0].LocalScale.Z, 5);
        Assert.Equal((1f, 1f), (placed[0].LocalScale.X, placed[0].LocalScale.Y));
        Vector3 p1 = Perturb(start), p2 = Perturb(start + new Vector3(14, 0, 0));
        // These ends differ in X and may be perturbed differently, so the length is measured
        // between the perturbed points instead of taken as 14.
        Assert.Equal(Vector3.Distance(p1, p2) / 7f, placed[1].LocalScale.Z, 5);
        AssertNear((p1 + p2) * 0.5f, placed[1].LocalPosition);
        AssertNear(Vector3.Normalize(p2 - p1), placed[1].Forward);
    }
}
