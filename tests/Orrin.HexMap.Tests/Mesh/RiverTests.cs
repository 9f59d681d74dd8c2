using System.Numerics;
using static Orrin.HexDirection;
using static Orrin.HexMetrics;

namespace Orrin.HexMap.Tests.Mesh;

public class RiverTests : MeshTest
{
    private readonly HexGrid grid;

    public RiverTests()
    {
        grid = CreateGrid(10, 10);
        Settle();
    }

    /// <summary>
    /// A vertex shared by several triangles counts once, and ascending vertex numbers follow the
    /// order of adding, so a quad gives four entries from its six triangle corners.
    /// </summary>
    private static Vector2[] UvsOf(CapturedMesh mesh, Vector3 indices)
    {
        var vertices = mesh.TrianglesOf(indices).SelectMany(t => new[] { mesh.Triangles[t], mesh.Triangles[t + 1], mesh.Triangles[t + 2] })
            .Distinct().Order();
        return vertices.Select(v => mesh.Uvs[v]).ToArray();
    }

    private static Vector2[] V(params float[] uv) => Enumerable.Range(0, uv.Length / 2).Select(i => new Vector2(uv[i * 2], uv[i * 2 + 1])).ToArray();

    [Fact]
    public void ARiverRisesInOneCellAndEndsInTheNext()
    {
        HexCell source = grid.GetCell(3, 4), end = grid.GetCell(4, 4);
        source.SetOutgoingRiver(E);
        Settle();

        // Outer quad from the half-way line to the edge, then the centre triangle.
        AssertUvs(V(0, 0.6f, 1, 0.6f, 0, 0.8f, 1, 0.8f, 0.5f, 0.4f, 0, 0.6f, 1, 0.6f), UvsOf(Rivers(source), Same(source)));
        // Water enters this cell, so the source's list is mirrored: (0, 0.6) becomes (1, 0.2), (0,
        // 0.8) becomes (1, 0), and the centre keeps v at 0.8 - 0.4 = 0.4.
        AssertUvs(V(1, 0.2f, 0, 0.2f, 1, 0, 0, 0, 0.5f, 0.4f, 1, 0.2f, 0, 0.2f), UvsOf(Rivers(end), Same(end)));
        AssertUvs(V(0, 0.8f, 1, 0.8f, 0, 1, 1, 1), UvsOf(Rivers(source), Between(source, end)));

        CapturedMesh rivers = Rivers(source);
        // The outer quad supplies the first two triangles, so the third is the one at the centre,
        // with the cell's middle as its first corner.
        int centre = rivers.TrianglesOf(Same(source)).ElementAt(2);
        Assert.Equal(Perturb(source.Position with { Y = source.RiverSurfaceY }), rivers.Vertex(centre, 0));
        // The edge middle of the river's sector dips to the bed on both sides of the bridge.
        Vector3 edgeMiddle = source.Position + GetSolidEdgeMiddle(E);
        Assert.Contains(Perturb(edgeMiddle with { Y = source.StreamBedY }), Terrain(source).Vertices);
        Assert.Contains(Perturb((edgeMiddle + GetBridge(E)) with { Y = end.StreamBedY }), Terrain(source).Vertices);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStraightRiverFlowsAlongVAndAcrossBridgesBothWays(bool flowsEast)
    {
        // The middle cell needs a river both in and out for a straight channel, so its upstream
        // neighbour is given an outgoing river towards it.
        HexCell west = grid.GetCell(2, 4), middle = grid.GetCell(3, 4), east = grid.GetCell(4, 4);
        if (flowsEast)
        {
            west.SetOutgoingRiver(E);
            middle.SetOutgoingRiver(E);
        }
        else
        {
            east.SetOutgoingRiver(W);
            middle.SetOutgoingRiver(W);
        }
        Settle();

        // Sector E comes before sector W; the sector the river leaves through counts up, the other down.
        Vector2[] outgoing = V(0, 0.4f, 1, 0.4f, 0, 0.6f, 1, 0.6f, 0, 0.6f, 1, 0.6f, 0, 0.8f, 1, 0.8f);
        Vector2[] incoming = V(1, 0.4f, 0, 0.4f, 1, 0.2f, 0, 0.2f, 1, 0.2f, 0, 0.2f, 1, 0, 0, 0);
        AssertUvs(flowsEast ? outgoing.Concat(incoming) : incoming.Concat(outgoing), UvsOf(Rivers(middle), Same(middle)));

        // Middle builds the bridge to the east cell: upstream it spans 0.8–1, downstream 0 to −0.2.
        AssertUvs(flowsEast ? V(0, 0.8f, 1, 0.8f, 0, 1, 1, 1) : V(1, 0, 0, 0, 1, -0.2f, 0, -0.2f),
            UvsOf(Rivers(middle), Between(middle, east)));

        // The channel of sector E passes a quarter of the way to the solid corners of NE and SE.
        CapturedMesh rivers = Rivers(middle);
        int inner = rivers.TrianglesOf(Same(middle)).First();
        Vector3 centerL = middle.Position + GetFirstSolidCorner(NE) * 0.25f;
        Vector3 centerR = middle.Position + GetSecondSolidCorner(SE) * 0.25f;
        Assert.Equal(Perturb(centerL with { Y = middle.RiverSurfaceY }), rivers.Vertices[rivers.Triangles[inner]]);
        // A quad's first triangle lists vertices 0, 2, 1, so the second inner point is found by
        // adding 1 to the vertex number, not by reading the next triangle entry.
        Assert.Equal(Perturb(centerR with { Y = middle.RiverSurfaceY }), rivers.Vertices[rivers.Triangles[inner] + 1]);
    }

    [Theory]
    [InlineData(false, 2, true)]
    [InlineData(false, 3, false)]
    [InlineData(true, 2, true)]
    [InlineData(true, 3, false)]
    public void ARiverFallsIntoALakeBelowItDownToTheSurface(bool lakeOnWest, int waterLevel, bool falls)
    {
        HexCell land = grid.GetCell(lakeOnWest ? 4 : 3, 4), lake = grid.GetCell(lakeOnWest ? 3 : 4, 4);
        land.Elevation = 3;
        lake.WaterLevel = waterLevel;
        land.SetOutgoingRiver(lakeOnWest ? W : E);
        Settle();
        Assert.True(land.HasOutgoingRiver);

        // The western cell of the pair builds the strip between them, whichever of the two is the
        // lake.
        HexCell builder = lakeOnWest ? lake : land;
        CapturedMesh rivers = Rivers(builder);
        var fall = rivers.TrianglesOf(Between(builder, lakeOnWest ? land : lake)).ToList();
        // At water level 3 the river still leaves the land cell, but land at elevation 3 is then
        // no higher than the lake's level, so no fall is drawn.
        if (!falls)
        {
            Assert.Empty(fall);
            return;
        }
        Assert.Equal(2, fall.Count);
        int first = rivers.Triangles[fall[0]];
        // The quad starts at the land side whichever cell builds it: its first two vertices lie at
        // river height, the last two at lake height, and v rises from 0.8 to 1.
        AssertUvs(V(0, 0.8f, 1, 0.8f, 0, 1, 1, 1), rivers.Uvs[first..(first + 4)]);
        Assert.Equal(land.RiverSurfaceY, rivers.Vertices[first].Y, 4);
        Assert.Equal(land.RiverSurfaceY, rivers.Vertices[first + 1].Y, 4);
        Assert.Equal(lake.WaterSurfaceY, rivers.Vertices[first + 2].Y, 4);
        Assert.Equal(lake.WaterSurfaceY, rivers.Vertices[first + 3].Y, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EstuariesCarryTheFlowOfTheirDirection(bool intoTheWater)
    {
        HexCell water = grid.GetCell(3, 4), land = grid.GetCell(4, 4);
        water.WaterLevel = 1;
        land.Elevation = 1;
        if (intoTheWater) land.SetOutgoingRiver(W);
        else water.SetOutgoingRiver(E);
        Settle();
        Assert.True(water.HasRiverThroughEdge(E));

        CapturedMesh estuaries = Estuaries(water);
        Assert.Equal(11, estuaries.Vertices.Length);
        AssertUvs(V(0, 1, 0, 0, 1, 1, 0, 0, 0, 0, 1, 1, 1, 1, 0, 0, 0, 0, 1, 1, 0, 1), estuaries.Uvs);
        // Reversing the flow turns (1.5, 1) into (1 - 1.5, 0.8 - 1) = (-0.5, -0.2), and so on down
        // the list. The first UV set, checked above, is the same for both directions.
        AssertUvs(intoTheWater
                ? V(1.5f, 1, 0.7f, 1.15f, 1, 0.8f, 0.5f, 1.1f, 0.5f, 1.1f, 1, 0.8f, 0, 0.8f, 0.5f, 1.1f, 0.3f, 1.15f, 0, 0.8f, -0.5f, 1)
                : V(-0.5f, -0.2f, 0.3f, -0.35f, 0, 0, 0.5f, -0.3f, 0.5f, -0.3f, 0, 0, 1, 0, 0.5f, -0.3f, 0.7f, -0.35f, 1, 0, 1.5f, -0.2f),
            estuaries.Uv2s);
        Assert.All(estuaries.CellIndices, i => Assert.Equal(Between(water, land), i));
        // The shore band gives way to the mouth: two side triangles instead of four quads.
        Assert.Equal(2, Shore(water).TrianglesOf(Between(water, land)).Count());
    }

    public enum LakeEnd { LevelMouth, Waterfall, OutOfTheLake }

    /// <summary>
    /// Where a river meets a lake, in every direction: its surfaces, falls and mouth stop at the
    /// edge of the lake's open water, none reaches over it, and the lake cell's own end of the
    /// river draws no surface of its own.
    /// </summary>
    [Theory]
    [InlineData(LakeEnd.LevelMouth)]
    [InlineData(LakeEnd.Waterfall)]
    [InlineData(LakeEnd.OutOfTheLake)]
    public void ARiverEndsAtTheEdgeOfTheLakesOpenWater(LakeEnd end)
    {
        HexCell lake = grid.GetCell(2, 2);
        lake.Elevation = 0;
        lake.WaterLevel = 1;
        foreach (HexDirection d in Enum.GetValues<HexDirection>())
        {
            HexCell land = lake.GetNeighbor(d)!;
            land.Elevation = end == LakeEnd.Waterfall ? 3 : 1;
            land.WaterLevel = 0;
        }
        // One river per direction is too many for one cell: take one direction at a time.
        foreach (HexDirection d in Enum.GetValues<HexDirection>())
        {
            lake.RemoveRiver();
            HexCell land = lake.GetNeighbor(d)!;
            if (end == LakeEnd.OutOfTheLake) lake.SetOutgoingRiver(d);
            else land.SetOutgoingRiver(d.Opposite());
            Settle();
            Assert.True(lake.HasRiverThroughEdge(d), $"no river through {d}");

            CapturedMesh water = Water(lake);
            // The lake's water hexagon: every sector is a shore fan of four triangles.
            var openWater = Enumerable.Range(0, water.TriangleCount).Select(i => i * 3)
                .Where(t => water.CellIndices[water.Triangles[t]].X == lake.Index)
                .Select(t => (water.Vertex(t, 0), water.Vertex(t, 1), water.Vertex(t, 2))).ToList();
            Assert.Equal(24, openWater.Count);
            foreach (CapturedMesh mesh in new[] { Rivers(lake), Estuaries(lake) })
                foreach (Vector3 v in mesh.Vertices)
                    Assert.False(openWater.Any(t => StrictlyInside(v, t)), $"{d}: {v} lies over the lake's open water");
            Assert.Empty(Rivers(lake).TrianglesOf(Same(lake)));
            Assert.NotEmpty(Estuaries(lake).Triangles);
        }
    }

    private static bool StrictlyInside(Vector3 p, (Vector3 A, Vector3 B, Vector3 C) t)
    {
        static float Side(Vector3 p, Vector3 a, Vector3 b) => (b.X - a.X) * (p.Z - a.Z) - (b.Z - a.Z) * (p.X - a.X);
        float s1 = Side(p, t.A, t.B), s2 = Side(p, t.B, t.C), s3 = Side(p, t.C, t.A);
        const float margin = 0.05f;
        return (s1 > margin && s2 > margin && s3 > margin) || (s1 < -margin && s2 < -margin && s3 < -margin);
    }
}
