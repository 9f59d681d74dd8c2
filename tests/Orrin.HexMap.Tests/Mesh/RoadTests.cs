using System.Numerics;
using static Orrin.HexDirection;
using static Orrin.HexMetrics;

namespace Orrin.HexMap.Tests.Mesh;

public class RoadTests : MeshTest
{
    private readonly HexGrid grid;

    public RoadTests()
    {
        grid = CreateGrid(10, 10);
        Settle();
    }

    [Fact]
    public void ARoadThroughOneEdgeEndsInARoundedHub()
    {
        HexCell cell = grid.GetCell(3, 4), east = cell.GetNeighbor(E)!;
        cell.AddRoad(E);
        Settle();

        CapturedMesh roads = Roads(cell);
        var own = roads.TrianglesOf(Same(cell)).ToList();
        // NE: one edge triangle; E: a two-quad segment and two centre triangles; SE to NW: one each.
        Assert.Equal(1 + 6 + 4, own.Count);
        Vector3 c = cell.Position;
        var ne = new EdgeVertices(c + GetFirstSolidCorner(NE), c + GetSecondSolidCorner(NE));
        int hubNE = own[0];
        Assert.Equal(Perturb(c), roads.Vertex(hubNE, 0));
        AssertNear(Perturb(MeshMath.Lerp(c, ne.v1, 0.25f)), roads.Vertex(hubNE, 1));
        AssertNear(Perturb(MeshMath.Lerp(c, ne.v5, 0.5f)), roads.Vertex(hubNE, 2)); // towards the road's sector
        Assert.Equal(new Vector2[] { new(1, 0), new(0, 0), new(0, 0) }, new[] { roads.Uv(hubNE, 0), roads.Uv(hubNE, 1), roads.Uv(hubNE, 2) });
        var se = new EdgeVertices(c + GetFirstSolidCorner(SE), c + GetSecondSolidCorner(SE));
        int hubSE = own[7];
        AssertNear(Perturb(MeshMath.Lerp(c, se.v1, 0.5f)), roads.Vertex(hubSE, 1));
        AssertNear(Perturb(MeshMath.Lerp(c, se.v5, 0.25f)), roads.Vertex(hubSE, 2));

        // The centre triangles of sector E have U = 1 along the centre line.
        int centre1 = own[5], centre2 = own[6];
        Assert.Equal(new Vector2[] { new(1, 0), new(0, 0), new(1, 0), new(1, 0), new(1, 0), new(0, 0) },
            new[] { roads.Uv(centre1, 0), roads.Uv(centre1, 1), roads.Uv(centre1, 2), roads.Uv(centre2, 0), roads.Uv(centre2, 1), roads.Uv(centre2, 2) });
        // Over the bridge the road is the middle of the strip, with its weights.
        var bridge = roads.TrianglesOf(Between(cell, east)).ToList();
        Assert.Equal(4, bridge.Count);
        Assert.Equal(new[] { W1, W1, W2, W2 }, roads.CellWeights[roads.Triangles[bridge[0]]..(roads.Triangles[bridge[0]] + 4)]);
        Assert.All(roads.Uvs, uv => Assert.Equal(0f, uv.Y));
    }

    [Theory]
    [InlineData(new[] { NE, SE }, 1)]
    [InlineData(new[] { NW, SW }, 1)]
    [InlineData(new[] { NE, NW, SE, SW }, 1)]
    [InlineData(new[] { NE, NW }, 0)]
    [InlineData(new[] { SE }, 0)]
    public void AStraightRiverGetsOneBridgeWhenBothBanksHaveRoads(HexDirection[] roadEdges, int bridges)
    {
        HexCell west = grid.GetCell(2, 4), cell = grid.GetCell(3, 4);
        west.SetOutgoingRiver(E);
        cell.SetOutgoingRiver(E);
        foreach (HexDirection d in roadEdges) cell.AddRoad(d);
        Settle();

        var placed = FeaturesOf(cell).Where(f => f.SceneObject.Name == "Bridge(Clone)").ToList();
        Assert.Equal(bridges, placed.Count);
        if (bridges == 0) return;
        // Placed by sector SW, whose next edge (W) brings the river in: from its road centre to the mirrored point.
        Vector3 corner = GetFirstSolidCorner(SW);
        Vector3 end1 = Perturb(cell.Position + corner * 0.5f), end2 = Perturb(cell.Position - corner * 0.5f);
        AssertNear((end1 + end2) * 0.5f, placed[0].LocalPosition);
        AssertNear(Vector3.Normalize(end2 - end1), placed[0].Forward);
        Assert.Equal(Vector3.Distance(end1, end2) / bridgeDesignLength, placed[0].LocalScale.Z, 5);
    }

    [Fact]
    public void ARoadTheWaterRoseOverIsKeptButNotDrawnOnTheFloodedCellOrItsBanks()
    {
        // A road from (2, 4) east through (3, 4) to (4, 4), then (3, 4) floods.
        HexCell west = grid.GetCell(2, 4), cell = grid.GetCell(3, 4), east = grid.GetCell(4, 4);
        west.AddRoad(E);
        cell.AddRoad(E);
        Settle();
        Assert.NotEmpty(Roads(cell).TrianglesOf(Same(cell)));

        cell.WaterLevel = cell.Elevation + 1;
        Settle();
        CapturedMesh roads = Roads(cell);
        Assert.True(cell.HasRoadThroughEdge(W) && cell.HasRoadThroughEdge(E), "the flooded road is kept in the map");
        Assert.False(cell.HasDrawnRoads);
        foreach (Vector3 indices in new[] { Same(cell), Between(west, cell), Between(cell, east) })
            Assert.Empty(roads.TrianglesOf(indices));
        // No road vertex lies over the flooded cell's water (its hexagon out to the bridges' middles).
        Assert.DoesNotContain(roads.Vertices, v => Vector2.Distance(new(v.X, v.Z), new(cell.Position.X, cell.Position.Z)) < innerRadius - cellPerturbStrength * 1.5f);
        // The dry neighbour's only road led into the water: it draws none.
        Assert.False(west.HasDrawnRoads);
        Assert.Empty(roads.TrianglesOf(Same(west)));

        cell.WaterLevel = 0;
        Settle();
        Assert.Equal(4, Roads(cell).TrianglesOf(Between(cell, east)).Count());
    }
}
