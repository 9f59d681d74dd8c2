/*
 * Exercises HexGrid as a whole: building columns, chunks, cells and labels, linking neighbours,
 * looking cells up, shifting columns for a wrapped view, and keeping units. Tests obtain a grid
 * from CreateGrid and mostly read its public state straight away. Work the engine puts off, such
 * as chunk rebuilds and the removal of destroyed objects, shows only after Settle. Chunks are 5 by
 * 5 cells, and most of the expected indices follow from that.
 */
using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;
using static Orrin.HexDirection;

namespace Orrin.HexMap.Tests.Model;

public class GridTests : HexMapTest
{
    /// <summary>
    /// Both sizes must be positive multiples of 5: 22 and 12 are not multiples, -5 is one but
    /// negative, and 0 would leave no cells.
    /// </summary>
    [Theory]
    [InlineData(22, 15)]
    [InlineData(20, 0)]
    [InlineData(-5, 10)]
    [InlineData(20, 12)]
    public void UnsupportedSizesAreRefusedAndTheMapKept(int x, int z)
    {
        var grid = CreateGrid(10, 10);
        HexCell before = grid.GetCell(0);

        Assert.False(grid.CreateMap(x, z, false));

        Assert.Contains((LogKind.Error, "Unsupported map size."), Log);
        Assert.Equal((10, 10, 100), (grid.cellCountX, grid.cellCountZ, grid.CellCount));
        Assert.Same(before, grid.GetCell(0));
        // Same compares references only, and a destroyed engine object keeps its reference but
        // compares equal to null, so this also shows that the old cell is still alive.
        Assert.True(before != null);
    }

    [Fact]
    public void MapStructureColumnsChunksCellsAndLabels()
    {
        var grid = CreateGrid(20, 15);
        Assert.Equal((4, 3), (grid.ChunkCountX, grid.ChunkCountZ));
        Assert.Equal(4, grid.Columns.Count);
        Assert.All(grid.Columns, c => Assert.Same(grid.Transform, c.Parent));
        Assert.All(grid.Columns, c => Assert.Equal(3, c.ChildCount));

        // Cell (7, 6) is in column 7 / 5 = 1 and chunk row 6 / 5 = 1, so in chunk 1 + 1 * 4 = 5.
        // Inside that chunk it is at (2, 1), index 7.
        HexCell cell = grid.GetCell(7, 6);
        Assert.Equal(7 + 6 * 20, cell.Index);
        Assert.Equal(1, cell.ColumnIndex);
        Assert.Equal(HexCoordinates.FromOffsetCoordinates(7, 6), cell.coordinates);
        // Row 6 is even and has no half-cell shift; Z is 6 rows of 15 units.
        Assert.Equal(new Vector3(7 * HexMetrics.innerDiameter, 0, 90), cell.Position);
        HexGridChunk chunk = grid.Chunks[1 + 1 * 4];
        Assert.Same(chunk, cell.chunk);
        Assert.Same(cell, chunk.Cells[2 + 1 * 5]);
        Assert.Same(chunk.Transform, cell.Transform.Parent);
        Assert.Same(grid.Columns[1], chunk.Transform.Parent);
        Assert.Same(chunk.GridCanvas.Transform, cell.uiRect!.Transform.Parent);
        // Map Z is negated because it runs opposite to the vertical axis of the label canvas.
        Assert.Equal(new Vector2(cell.Position.X, -cell.Position.Z) * HexGridChunk.CanvasUnitsPerMapUnit, cell.uiRect.AnchoredPosition);
        Assert.Equal(0, cell.Elevation);
        Assert.Equal(0f, grid.GetCell(13, 5).Position.Y);
    }

    [Fact]
    public void OddRowsShiftEastAndNeighboursAreSymmetric()
    {
        var grid = CreateGrid(10, 10);
        // Row 3 is odd and sits half a cell east, so its NE and SE neighbours are in column 5 and
        // its NW and SW ones in column 4.
        HexCell cell = grid.GetCell(4, 3);
        Assert.Same(grid.GetCell(5, 4), cell.GetNeighbor(NE));
        Assert.Same(grid.GetCell(5, 3), cell.GetNeighbor(E));
        Assert.Same(grid.GetCell(5, 2), cell.GetNeighbor(SE));
        Assert.Same(grid.GetCell(4, 2), cell.GetNeighbor(SW));
        Assert.Same(grid.GetCell(3, 3), cell.GetNeighbor(W));
        Assert.Same(grid.GetCell(4, 4), cell.GetNeighbor(NW));
        // Border cells have no neighbour in some directions; wherever there is one, the link must
        // lead back.
        for (int i = 0; i < grid.CellCount; i++)
        for (var d = NE; d <= NW; d++)
        {
            HexCell? n = grid.GetCell(i).GetNeighbor(d);
            if (n is not null) Assert.Same(grid.GetCell(i), n.GetNeighbor(d.Opposite()));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WrappingLinksTheEastAndWestEdges(bool wrapping)
    {
        var grid = CreateGrid(20, 15, wrapping);
        // The wrapped neighbour when wrapping is on, otherwise null, so that one list of edge
        // cases serves both runs.
        HexCell? Expect(int x, int z) => wrapping ? grid.GetCell(x, z) : null;
        Assert.Same(Expect(0, 0), grid.GetCell(19, 0).GetNeighbor(E));
        // Row 2 is even, so SW of column 0 would be column -1, which wraps to 19. From odd row 1,
        // SE and NE of column 19 wrap to 0.
        Assert.Same(Expect(19, 1), grid.GetCell(0, 2).GetNeighbor(SW));
        Assert.Same(Expect(0, 0), grid.GetCell(19, 1).GetNeighbor(SE));
        Assert.Same(Expect(0, 2), grid.GetCell(19, 1).GetNeighbor(NE));
        Assert.Same(Expect(19, 3), grid.GetCell(0, 3).GetNeighbor(W));
        Assert.Equal(wrapping ? 20 : 0, HexMetrics.wrapSize);
    }

    [Fact]
    public void ASingleChunkMapCanWrap()
    {
        // The smallest wrapping map: the seam joins a chunk to itself.
        var grid = CreateGrid(5, 5, true);
        Assert.Single(grid.Columns);
        Assert.Single(grid.Chunks);
        Assert.Same(grid.GetCell(0, 2), grid.GetCell(4, 2).GetNeighbor(E));
        Assert.Same(grid.GetCell(4, 1), grid.GetCell(0, 2).GetNeighbor(SW));
    }

    /// <summary>
    /// Without wrapping a ring one cell wide is left out, 18 * 13. With wrapping there is no east
    /// or west border, so just the top and bottom rows drop out, 20 * 13.
    /// </summary>
    [Theory]
    [InlineData(false, 18 * 13)]
    [InlineData(true, 20 * 13)]
    public void OnlyCellsInsideTheBorderRingAreExplorable(bool wrapping, int explorable)
    {
        var grid = CreateGrid(20, 15, wrapping);
        Assert.Equal(explorable, Enumerable.Range(0, grid.CellCount).Count(i => grid.GetCell(i).Explorable));
        Assert.False(grid.GetCell(5, 0).Explorable);
        Assert.False(grid.GetCell(5, 14).Explorable);
        Assert.Equal(wrapping, grid.GetCell(0, 5).Explorable);
        Assert.Equal(wrapping, grid.GetCell(19, 5).Explorable);
        Assert.True(grid.GetCell(1, 1).Explorable);
    }

    [Fact]
    public void LookUpsReturnNoneOutsideTheMap()
    {
        var grid = CreateGrid(10, 10);
        Assert.Same(grid.GetCell(3, 4), grid.GetCell(HexCoordinates.FromOffsetCoordinates(3, 4)));
        // The column has to be checked by itself: -1 + 4 * 10 = 39 is a valid index but belongs to
        // cell (9, 3), and column 10 would likewise land in the next row.
        Assert.Null(grid.GetCell(HexCoordinates.FromOffsetCoordinates(-1, 4)));
        Assert.Null(grid.GetCell(HexCoordinates.FromOffsetCoordinates(10, 4)));
        Assert.Null(grid.GetCell(new HexCoordinates(0, -1)));
        Assert.Null(grid.GetCell(new HexCoordinates(0, 10)));

        // World positions are taken relative to the grid.
        grid.Transform.LocalPosition = new Vector3(100, 5, -40);
        HexCell cell = grid.GetCell(6, 2);
        // Position is local to the grid, so the grid's own shift is added to form a world
        // position. The extra (3, 0, 2) stays within the cell.
        Assert.Same(cell, grid.GetCell(cell.Position + new Vector3(100, 5, -40) + new Vector3(3, 0, 2)));
        Assert.Null(grid.GetCell(new Vector3(-50, 0, 0)));
    }

    /// <summary>
    /// Columns within half the map of the centre column stay put. Those below the minimum move one
    /// map width east, those above the maximum one map width west.
    /// </summary>
    [Fact]
    public void CenterMapMovesFarColumnsAcrossTheSeamOnlyWhenTheCentreChanges()
    {
        var grid = CreateGrid(40, 10, true); // 8 columns of 5 cells
        float columnWidth = HexMetrics.innerDiameter * 5;
        float mapWidth = 8 * columnWidth;
        float[] Offsets() => grid.Columns.Select(c => c.LocalPosition.X).ToArray();

        grid.CenterMap(columnWidth * 0.5f); // over column 0: min -4, max 4
        Assert.Equal(new[] { 0, 0, 0, 0, 0, -mapWidth, -mapWidth, -mapWidth }, Offsets());

        grid.CenterMap(columnWidth * 7.2f); // over column 7: min 3, max 11
        Assert.Equal(new[] { mapWidth, mapWidth, mapWidth, 0, 0, 0, 0, 0 }, Offsets());

        // A marker position that CenterMap would overwrite if it ran its loop again for an
        // unchanged centre column.
        grid.Columns[5].LocalPosition = new Vector3(1, 2, 3);
        grid.CenterMap(columnWidth * 7.9f); // same column: nothing moves
        Assert.Equal(new Vector3(1, 2, 3), grid.Columns[5].LocalPosition);
    }

    [Fact]
    public void ShowUIShowsOrHidesEveryChunksLabels()
    {
        var grid = CreateGrid(10, 10);
        grid.ShowUI(false);
        Assert.All(grid.Chunks, c => Assert.False(c.GridCanvas.SceneObject.ActiveSelf));
        // The label is hidden through its parent canvas, so ActiveInHierarchy is the property to
        // test here.
        Assert.False(grid.GetCell(7, 7).uiRect!.SceneObject.ActiveInHierarchy);
        grid.ShowUI(true);
        Assert.True(grid.GetCell(7, 7).uiRect!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void ChunksRebuildOncePerFrameInTheLatePhase()
    {
        var grid = CreateGrid(10, 10);
        // Lets any rebuild left over from creation run first, so that the Enabled flag checked
        // below comes from the edits. Enabled marks a pending rebuild, and several edits share
        // one.
        Settle();
        HexGridChunk chunk = grid.Chunks[0];
        for (int i = 0; i < 5; i++) grid.GetCell(1, 1).UrbanLevel = i + 1;
        Assert.True(chunk.Enabled);
        Settle();
        Assert.False(chunk.Enabled);
    }

    [Fact]
    public void UnitsAreListedParentedToTheirColumnAndClearedWithTheMap()
    {
        var grid = CreateGrid(10, 10);
        ExploreAll(grid);
        HexCell cell = grid.GetCell(7, 3);
        HexUnit unit = AddUnit(grid, cell, 90f);
        HexUnit other = AddUnit(grid, grid.GetCell(2, 2));

        Assert.Same(unit, cell.Unit);
        Assert.Same(grid, unit.Grid);
        // Column 7 / 5 = 1. With a column as parent, the unit moves along when CenterMap shifts
        // that column.
        Assert.Same(grid.Columns[1], unit.Transform.Parent);
        Assert.Equal(cell.Position, unit.Transform.LocalPosition);
        Assert.Equal(90f, unit.Orientation);
        Assert.Equal(2, grid.GetUnitCount());
        Assert.Same(other, grid.GetUnit(1));
        Assert.Null(grid.GetUnit(2));
        Assert.Null(grid.GetUnit(-1)); // scripts pass any number

        cell.Elevation = 2; // the unit follows its cell's height
        // Each elevation level is 3 units high, so level 2 gives 6.
        Assert.Equal(6f, unit.Transform.LocalPosition.Y);

        grid.RemoveUnit(unit);
        // The variable still holds its reference; the engine's equality operator reports a
        // destroyed object as null, which Assert.Null would not do.
        Assert.True(unit == null);
        Assert.Null(cell.Unit);
        Assert.Equal(1, grid.GetUnitCount());

        grid.CreateMap(10, 10, false);
        Assert.True(other == null);
        Assert.Equal(0, grid.GetUnitCount());
        Settle(); // the old columns, with their chunks and cells, are gone
        // Destroyed columns stay children until the engine has settled. Two remain, one for each 5
        // of the 10 cells across.
        Assert.Equal(2, grid.Transform.ChildCount);
    }
}
