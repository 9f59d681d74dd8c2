/*
 * Checks the shore mesh where flooded cells meet dry ones, on a plain map and across the seam of a
 * wrapping one. Each test creates its own grid, floods cells by raising their water level above
 * elevation 0, and calls Settle before reading the captured meshes. V runs from 0 at the water to
 * 1 at the land.
 */
using System.Numerics;
using static Orrin.HexDirection;
using static Orrin.HexMetrics;

namespace Orrin.HexMap.Tests.Mesh;

public class WaterTests : MeshTest
{
    [Fact]
    public void TheShoreBandRunsFromTheWaterToTheLandsSolidEdge()
    {
        HexGrid grid = CreateGrid(10, 10);
        HexCell lake = grid.GetCell(3, 4), lake2 = lake.GetNeighbor(E)!;
        // Two adjacent lake cells give one corner that ends in water and one that ends in land,
        // besides the open water between them.
        lake.WaterLevel = 1;
        lake2.WaterLevel = 1;
        Settle();

        CapturedMesh shore = Shore(lake);
        HexCell land = lake.GetNeighbor(NE)!;
        var band = shore.TrianglesOf(Between(lake, land)).ToList();
        // The band has four quads, one per edge segment, hence 8 triangles.
        Assert.Equal(8, band.Count);
        int first = shore.Triangles[band[0]];
        Assert.Equal(new Vector2[] { new(0, 0), new(0, 0), new(0, 1), new(0, 1) }, shore.Uvs[first..(first + 4)]);
        Vector3 waterCenter = lake.Position with { Y = lake.WaterSurfaceY };
        Assert.Equal(Perturb(waterCenter + GetFirstWaterCorner(NE)), shore.Vertices[first]);
        // Corners run clockwise, so the lake's first NE corner faces the land's second SW corner.
        // Its height is replaced by the water surface because the band is level.
        Assert.Equal(Perturb((land.Position + GetSecondSolidCorner(SW)) with { Y = lake.WaterSurfaceY }), shore.Vertices[first + 2]);

        // Corner triangles: the third point is water (V 0) towards the other lake cell, land (V 1) otherwise.
        int towardsWater = Assert.Single(shore.TrianglesOf(new Vector3(lake.Index, land.Index, lake2.Index)));
        Assert.Equal(new Vector2[] { new(0, 0), new(0, 1), new(0, 0) }, new[] { shore.Uv(towardsWater, 0), shore.Uv(towardsWater, 1), shore.Uv(towardsWater, 2) });
        Assert.Equal(Perturb((lake2.Position + GetFirstWaterCorner(NW)) with { Y = lake.WaterSurfaceY }), shore.Vertex(towardsWater, 2));
        HexCell west = lake.GetNeighbor(NW)!;
        int towardsLand = Assert.Single(shore.TrianglesOf(new Vector3(lake.Index, west.Index, land.Index)));
        Assert.Equal(new Vector2[] { new(0, 0), new(0, 1), new(0, 1) }, new[] { shore.Uv(towardsLand, 0), shore.Uv(towardsLand, 1), shore.Uv(towardsLand, 2) });

        // Between the two lake cells: open water, bridged by the west one.
        Assert.Equal(2, Water(lake).TrianglesOf(Between(lake, lake2)).Count());
    }

    [Fact]
    public void AShoreAcrossTheWrapSeamStaysBesideItsCell()
    {
        HexGrid grid = CreateGrid(20, 15, wrapping: true);
        // Column 0 and column 19 are neighbours across the seam. The first lake looks over it to
        // the west and the second, in column 19, to the east, so both directions are covered.
        HexCell lake = grid.GetCell(0, 4), land = grid.GetCell(19, 4);
        Assert.Same(land, lake.GetNeighbor(W));
        lake.WaterLevel = 1;
        HexCell lake2 = grid.GetCell(19, 6);
        lake2.WaterLevel = 1;
        Settle();

        foreach (HexCell cell in new[] { lake, lake2 })
        {
            CapturedMesh shore = Shore(cell);
            Assert.NotEmpty(shore.Vertices);
            // Measures how far the bands reach sideways from the cell. Without shifting the
            // neighbour by the map's width, a band would stretch across almost 20 cells instead of
            // staying within two outer radii.
            float farthest = shore.TrianglesOf(Between(cell, cell.GetNeighbor(W)!)).Concat(shore.TrianglesOf(Between(cell, cell.GetNeighbor(E)!)))
                .SelectMany(t => new[] { shore.Vertex(t, 0), shore.Vertex(t, 1), shore.Vertex(t, 2) })
                .Max(v => MathF.Abs(v.X - cell.Position.X));
            Assert.InRange(farthest, 1f, 2f * outerRadius);
        }
    }
}
