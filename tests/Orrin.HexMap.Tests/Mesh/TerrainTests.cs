/*
 * Checks the triangles, weights and features that a chunk builds for chosen cells of a 10 by 10
 * grid. A test sets elevations or a water level, calls Settle so that the pending rebuild runs,
 * then reads the captured mesh. Triangles are picked by their ordered triple of cell indices,
 * through Same, Between or an explicit vector, so a wrong cell order shows up as a missing
 * triangle. Expected points go through Perturb because the mesh holds displaced vertices. Reading
 * a mesh before Settle would give the geometry from before the edit.
 */
using System.Numerics;
using Orrin.Engine;
using static Orrin.HexDirection;
using static Orrin.HexMetrics;

namespace Orrin.HexMap.Tests.Mesh;

public class TerrainTests : MeshTest
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so a test may reshape this grid without
    /// affecting the others.
    /// </summary>
    private readonly HexGrid grid;

    public TerrainTests()
    {
        // Settling here leaves the chunks built and disabled, which the refresh test relies on
        // when it records its starting versions.
        grid = CreateGrid(10, 10);
        Settle();
    }

    [Fact]
    public void APlainCellIsTwentyFourFanTrianglesOfItsOwn()
    {
        HexCell cell = grid.GetCell(3, 4);
        CapturedMesh terrain = Terrain(cell);
        var fan = terrain.TrianglesOf(Same(cell)).ToList();

        // Six sectors with four edge segments each give 6 × 4 = 24 triangles, all starting at the
        // cell's centre.
        Assert.Equal(24, fan.Count);
        Assert.All(fan, t => Assert.Equal(new[] { W1, W1, W1 }, new[] { terrain.Weights(t, 0), terrain.Weights(t, 1), terrain.Weights(t, 2) }));
        Assert.All(fan, t => Assert.Equal(Perturb(cell.Position), terrain.Vertex(t, 0)));
        // The fan's outer points lie on the solid hexagon, split in four per edge.
        var e = new EdgeVertices(cell.Position + GetFirstSolidCorner(SE), cell.Position + GetSecondSolidCorner(SE));
        // The segment from v2 to v3 is the second of the four on the SE edge; finding it shows
        // that the edge is really subdivided.
        Assert.Contains(fan, t => terrain.Vertex(t, 1) == Perturb(e.v2) && terrain.Vertex(t, 2) == Perturb(e.v3));
        // Indices and weights are stored per vertex, so the three arrays must stay equally long or
        // vertices would blend the wrong cells.
        Assert.Equal(terrain.Vertices.Length, terrain.CellIndices.Length);
        Assert.Equal(terrain.Vertices.Length, terrain.CellWeights.Length);
    }

    /// <summary>
    /// A flat or cliff bridge is one strip of four quads, so 8 triangles; a slope has two strips,
    /// so 16. A difference of one level is a slope and two or more is a cliff, in either direction,
    /// which the -3 row covers.
    /// </summary>
    [Theory]
    [InlineData(0, 8, HexEdgeType.Flat)]
    [InlineData(1, 16, HexEdgeType.Slope)]
    [InlineData(2, 8, HexEdgeType.Cliff)]
    [InlineData(-3, 8, HexEdgeType.Cliff)]
    public void TheWestCellBuildsTheBridgeOnce(int eastElevation, int triangles, HexEdgeType type)
    {
        HexCell west = grid.GetCell(3, 4), east = grid.GetCell(4, 4);
        east.Elevation = eastElevation;
        Settle();
        Assert.Equal(type, west.GetEdgeType(E));

        CapturedMesh terrain = Terrain(west);
        var bridge = terrain.TrianglesOf(Between(west, east)).ToList();
        Assert.Equal(triangles, bridge.Count);
        // Both cells lie in the same chunk, so a second bridge built from the east cell would
        // appear in this mesh under the reversed pair.
        Assert.Empty(terrain.TrianglesOf(Between(east, west)));

        // Near side on the west cell's solid edge with weights1, far side on the east one's with weights2.
        var near = new EdgeVertices(west.Position + GetFirstSolidCorner(E), west.Position + GetSecondSolidCorner(E));
        // The bridge vector supplies only the horizontal offset; its Y is replaced by the height
        // difference, because it is added to points already at the west cell's height.
        Vector3 bridgeOffset = GetBridge(E) with { Y = east.Position.Y - west.Position.Y };
        var far = new EdgeVertices(near.v1 + bridgeOffset, near.v5 + bridgeOffset);
        int firstQuad = bridge[0];
        // A quad's vertices are stored as near, near, far, far, so the first index is the near v1
        // and two further on is the far v1.
        Assert.Equal(Perturb(near.v1), terrain.Vertices[terrain.Triangles[firstQuad]]);
        Assert.Equal(W1, terrain.Weights(firstQuad, 0));
        Assert.Equal(Perturb(far.v1), terrain.Vertices[terrain.Triangles[firstQuad] + 2]);
        Assert.Equal(W2, terrain.CellWeights[terrain.Triangles[firstQuad] + 2]);

        if (type != HexEdgeType.Slope) return;
        // One terrace step: the first strip is the whole ramp, the second has no width at the high edge.
        for (int quad = 4; quad < 8; quad++)
        {
            // Each quad takes two triangles, so quad 4, the first of the second strip, starts at
            // bridge[8]. Its near and far vertices coincide, and even the near ones already carry
            // the east cell's weight.
            int v = terrain.Triangles[bridge[quad * 2]];
            Assert.Equal(terrain.Vertices[v], terrain.Vertices[v + 2]);
            Assert.Equal(terrain.Vertices[v + 1], terrain.Vertices[v + 3]);
            Assert.Equal(W2, terrain.CellWeights[v]);
        }
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory names the three cells by role and Of
    /// and Point turn the role into a cell or a position.
    /// </summary>
    public enum Corner { Cell, Neighbor, Next }

    /// <summary>
    /// The lowest cell comes first and the others follow in the cycle Cell, Neighbor, Next: heights
    /// 2, 2, 0 give Next, Cell, Neighbor. The heights differ by 0, 2 or 4, never by 1, so no edge
    /// is a slope and the corner stays a single triangle.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, Corner.Cell, Corner.Neighbor, Corner.Next)]
    [InlineData(0, 2, 0, Corner.Cell, Corner.Neighbor, Corner.Next)] // cell and next tie: cell is earlier
    [InlineData(2, 0, 2, Corner.Neighbor, Corner.Next, Corner.Cell)]
    [InlineData(2, 0, 0, Corner.Neighbor, Corner.Next, Corner.Cell)] // neighbour and next tie: neighbour is earlier
    [InlineData(2, 2, 0, Corner.Next, Corner.Cell, Corner.Neighbor)]
    [InlineData(4, 2, 0, Corner.Next, Corner.Cell, Corner.Neighbor)]
    public void CornersPutTheLowestCellFirstAndKeepTheTurn(int cellElevation, int neighborElevation, int nextElevation,
        Corner bottom, Corner left, Corner right)
    {
        HexCell cell = grid.GetCell(3, 4), neighbor = cell.GetNeighbor(NE)!, next = cell.GetNeighbor(E)!;
        cell.Elevation = cellElevation;
        neighbor.Elevation = neighborElevation;
        next.Elevation = nextElevation;
        Settle();

        HexCell Of(Corner c) => c switch { Corner.Cell => cell, Corner.Neighbor => neighbor, _ => next };
        CapturedMesh terrain = Terrain(cell);
        var corner = terrain.TrianglesOf(new Vector3(Of(bottom).Index, Of(left).Index, Of(right).Index)).ToList();
        int t = Assert.Single(corner);
        Assert.Equal(new[] { W1, W2, W3 }, new[] { terrain.Weights(t, 0), terrain.Weights(t, 1), terrain.Weights(t, 2) });

        Vector3 cellCorner = cell.Position + GetSecondSolidCorner(NE);
        // The with expression binds tighter than the plus, so Y here is a height difference added
        // to cellCorner. The next statement has parentheses and therefore sets an absolute height
        // instead.
        Vector3 neighborCorner = cellCorner + GetBridge(NE) with { Y = neighbor.Position.Y - cell.Position.Y };
        Vector3 nextCorner = (cellCorner + GetBridge(E)) with { Y = next.Position.Y };
        Vector3 Point(Corner c) => c switch { Corner.Cell => cellCorner, Corner.Neighbor => neighborCorner, _ => nextCorner };
        AssertNear(Perturb(Point(bottom)), terrain.Vertex(t, 0));
        AssertNear(Perturb(Point(left)), terrain.Vertex(t, 1));
        AssertNear(Perturb(Point(right)), terrain.Vertex(t, 2));
    }

    [Fact]
    public void SlopeBesideACliffMeetsItOneLevelUp()
    {
        // The bottom cell is at 0, so the left edge is a slope and the right edge a cliff of three
        // levels.
        HexCell cell = grid.GetCell(3, 4), left = cell.GetNeighbor(NE)!, right = cell.GetNeighbor(E)!;
        left.Elevation = 1;
        right.Elevation = 3;
        Settle();

        CapturedMesh terrain = Terrain(cell);
        var corner = terrain.TrianglesOf(new Vector3(cell.Index, left.Index, right.Index)).ToList();
        Assert.Equal(3, corner.Count); // two boundary triangles (the second without area) and the cliff triangle

        Vector3 bottomPoint = cell.Position + GetSecondSolidCorner(NE);
        Vector3 rightPoint = (bottomPoint + GetBridge(E)) with { Y = right.Position.Y };
        // One level out of three puts the boundary a third of the way up the cliff: Y = 9 / 3 = 3,
        // one elevation step. The interpolation runs between points already perturbed and its
        // result is not perturbed again.
        Vector3 boundary = MeshMath.Lerp(Perturb(bottomPoint), Perturb(rightPoint), 1f / 3f);
        Color boundaryWeights = new(2f / 3f, 0f, 1f / 3f, 1f);
        Assert.Equal(elevationStep, boundary.Y, 4);

        int cliff = corner[2];
        Assert.Equal(boundary, terrain.Vertex(cliff, 2));
        AssertNear(Perturb(rightPoint), terrain.Vertex(cliff, 1));
        Assert.Equal(W2, terrain.Weights(cliff, 0));
        Assert.Equal(W3, terrain.Weights(cliff, 1));
        Color w = terrain.Weights(cliff, 2);
        Assert.Equal(boundaryWeights.R, w.R, 5);
        Assert.Equal(boundaryWeights.B, w.B, 5);
        // Exact equality matters here: triangles meeting at slightly different boundary points
        // would leave a crack.
        Assert.All(corner, t => Assert.Equal(boundary, terrain.Vertex(t, 2)));
    }

    [Fact]
    public void ManyRefreshesInOneFrameRebuildOnceInTheLatePhase()
    {
        HexCell cell = grid.GetCell(3, 4);
        HexGridChunk chunk = cell.chunk!;
        int terrainBefore = Terrain(cell).Version, estuariesBefore = Capture.Of(chunk.estuaries).Version, wallsBefore = Walls(cell).Version;
        // Enabled doubles as the chunk's rebuild request: Refresh sets it and the late phase
        // clears it.
        Assert.False(chunk.Enabled);

        for (int i = 0; i < 5; i++) chunk.Refresh();
        Assert.Equal(terrainBefore, Terrain(cell).Version);
        Settle();

        // One rebuild: each mesh is cleared and set once (the same number of changes as any rebuild).
        int perRebuild = Terrain(cell).Version - terrainBefore;
        Assert.True(perRebuild > 0);
        chunk.Refresh();
        Settle();
        // Removing the starting version and the first rebuild leaves the changes made by a single
        // Refresh. Had the five calls each rebuilt, the first figure would be five times this one.
        Assert.Equal(perRebuild, Terrain(cell).Version - terrainBefore - perRebuild);
        Assert.True(Capture.Of(chunk.estuaries).Version > estuariesBefore);
        Assert.True(Walls(cell).Version > wallsBefore);
        Assert.False(chunk.Enabled);
        Assert.Same(chunk.terrain.Mesh, Terrain(cell).Collider!.SharedMesh);
        Assert.Null(Capture.Of(chunk.roads).Collider);
    }

    [Fact]
    public void AnUnderwaterCellKeepsItsLakeBedAndGetsWaterButNoFeatures()
    {
        // Urban level alone does not guarantee an object on a given cell, so all cells are raised
        // and one that shows some is searched for. It needs all six neighbours for the triangle
        // counts below to hold.
        for (int i = 0; i < grid.CellCount; i++) grid.GetCell(i).UrbanLevel = 3;
        Settle();
        // A cell that shows urban objects while dry.
        HexCell cell = Enumerable.Range(0, grid.CellCount).Select(i => grid.GetCell(i))
            .First(c => Enumerable.Range(0, 6).All(d => c.GetNeighbor((HexDirection)d) != null) && FeaturesNear(c).Any());

        cell.WaterLevel = 1;
        Settle();

        Assert.True(cell.IsUnderwater);
        Assert.Empty(FeaturesNear(cell));
        Assert.Equal(24, Terrain(cell).TrianglesOf(Same(cell)).Count());
        // Land all around: each sector is a shore fan of four triangles, plus its shore band.
        CapturedMesh water = Water(cell);
        Assert.Equal(24, Enumerable.Range(0, water.TriangleCount).Count(t => water.CellIndices[water.Triangles[t * 3]].X == cell.Index));
        Assert.NotEmpty(Shore(cell).Vertices);
    }

    /// <summary>
    /// Heights are zeroed on both sides so that only horizontal distance counts; within the inner
    /// radius a point lies inside the cell's own hexagon.
    /// </summary>
    private static IEnumerable<Transform> FeaturesNear(HexCell cell) =>
        FeaturesOf(cell).Where(f => Vector3.Distance(f.LocalPosition with { Y = 0 }, cell.Position with { Y = 0 }) < innerRadius);
}
