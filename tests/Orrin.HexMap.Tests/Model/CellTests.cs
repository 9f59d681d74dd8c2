/*
 * Checks the rules a HexCell enforces when its properties are set: which rivers, roads and
 * specials survive a change, which chunks are rebuilt, and when visibility reaches the shader
 * data. xUnit builds a new instance for each test case, so the constructor gives each one its own
 * 10 by 10 grid. Cells are arranged through the same setters that are under test, so the order of
 * assignments matters: a river or road is refused if the heights at that moment forbid it. A
 * refusal is silent, so the outcome is read back from the cells, often at both ends of an edge.
 */
using static Orrin.HexDirection;

namespace Orrin.HexMap.Tests.Model;

public class CellTests : HexMapTest
{
    private readonly HexGrid grid;

    public CellTests() => grid = CreateGrid(10, 10);

    /// <summary>
    /// Takes a column and a row, not hex coordinates.
    /// </summary>
    private HexCell Cell(int x, int z) => grid.GetCell(x, z);

    [Fact]
    public void ClimbingRemovesTheRoadAndTheRiverThatWouldRunUphill()
    {
        HexCell cell = Cell(3, 3);
        HexCell east = cell.GetNeighbor(E)!;
        HexCell west = cell.GetNeighbor(W)!;
        // West must be raised before the river is set, so that the flow runs down from 1 to 0.
        west.Elevation = 1;
        west.SetOutgoingRiver(E);
        cell.AddRoad(E);
        Assert.True(cell.HasIncomingRiver);
        Assert.True(east.HasRoadThroughEdge(W));

        // One step up is tolerated: the road to the east now climbs 1, and the river arrives from
        // a cell level with this one.
        cell.Elevation = 1;
        Assert.True(cell.HasRoadThroughEdge(E));
        Assert.True(cell.HasIncomingRiver);

        // At 2 the road would climb two levels and the river would have to rise from 1 to 2, so
        // both go, and the neighbours' halves have to go with them.
        cell.Elevation = 2;
        Assert.False(cell.HasRoadThroughEdge(E));
        Assert.False(east.HasRoadThroughEdge(W));
        Assert.False(cell.HasIncomingRiver);
        Assert.False(west.HasOutgoingRiver);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)] // the lake's surface is level with the destination
    public void LoweringBelowTheRiversDestinationRemovesItUnlessTheWaterLevelMatches(int waterLevel, bool kept)
    {
        HexCell cell = Cell(3, 3);
        HexCell east = cell.GetNeighbor(E)!;
        cell.Elevation = 2;
        east.Elevation = 2;
        cell.SetOutgoingRiver(E);
        cell.WaterLevel = waterLevel;

        // The ground is now at 1 and the destination at 2. With water at 2 the outflow is still
        // level with the destination and stays; with water at 0 nothing lifts it, so both ends are
        // cleared.
        cell.Elevation = 1;

        Assert.Equal(kept, cell.HasOutgoingRiver);
        Assert.Equal(kept, east.HasIncomingRiver);
    }

    [Fact]
    public void RiversLeaveLakesAtTheirSurfaceButNeverRunUphill()
    {
        HexCell lake = Cell(3, 3);
        HexCell east = lake.GetNeighbor(E)!;
        lake.Elevation = 1;
        east.Elevation = 3;

        // From 1 to 3 is uphill, so the call leaves the cell without a river instead of throwing.
        lake.SetOutgoingRiver(E);
        Assert.False(lake.HasOutgoingRiver);

        // Water at 3 equals the destination's elevation, so the same call now succeeds although
        // the ground is still two levels lower.
        lake.WaterLevel = 3;
        lake.SetOutgoingRiver(E);
        Assert.True(lake.HasOutgoingRiver);
        Assert.Equal(E, lake.OutgoingRiver);
        Assert.True(east.HasIncomingRiver);
        Assert.Equal(W, east.IncomingRiver);
        Assert.True(east.HasRiverBeginOrEnd);
        Assert.Equal(W, east.RiverBeginOrEndDirection);
    }

    [Fact]
    public void ARiverOutThroughTheIncomingEdgeReversesTheFlow()
    {
        HexCell cell = Cell(3, 3);
        HexCell west = cell.GetNeighbor(W)!;
        west.SetOutgoingRiver(E);
        Assert.True(cell.HasRiverThroughEdge(W));

        // Edge W already carries the inflow. The old flags must be cleared on both cells, or each
        // would hold a river in and out over the same edge.
        cell.SetOutgoingRiver(W);

        Assert.False(cell.HasIncomingRiver);
        Assert.True(cell.HasOutgoingRiver);
        Assert.Equal(W, cell.OutgoingRiver);
        Assert.False(west.HasOutgoingRiver);
        Assert.True(west.HasIncomingRiver);
        Assert.Equal(E, west.IncomingRiver);
    }

    [Fact]
    public void ANewRiverReplacesTheDestinationsOtherIncomingRiverAndClearsSpecials()
    {
        HexCell target = Cell(4, 4);
        HexCell west = target.GetNeighbor(W)!;
        HexCell east = target.GetNeighbor(E)!;
        target.SpecialIndex = 1;
        east.SpecialIndex = 2;

        west.SetOutgoingRiver(E);
        Assert.Equal(0, target.SpecialIndex);
        Assert.Equal(W, target.IncomingRiver);

        // A cell holds one incoming river, so accepting this one has to remove the western one at
        // its source as well. The special on the source is cleared here, as the destination's was
        // above.
        east.SetOutgoingRiver(W);
        Assert.Equal(0, east.SpecialIndex);
        Assert.Equal(E, target.IncomingRiver);
        Assert.False(west.HasOutgoingRiver);
    }

    [Fact]
    public void SpecialIndexIsRefusedOnRiversAndClearsRoads()
    {
        HexCell cell = Cell(3, 3);
        cell.GetNeighbor(W)!.SetOutgoingRiver(E);
        cell.SpecialIndex = 2;
        Assert.Equal(0, cell.SpecialIndex);

        HexCell dry = Cell(6, 6);
        dry.AddRoad(NE);
        dry.AddRoad(SW);
        Assert.True(dry.HasRoads);
        // The roads go at both ends, so the neighbour must not keep a half that leads into the
        // special cell.
        dry.SpecialIndex = 1;
        Assert.True(dry.IsSpecial);
        Assert.False(dry.HasRoads);
        Assert.False(dry.GetNeighbor(NE)!.HasRoadThroughEdge(SW));
    }

    /// <summary>
    /// Names the single obstacle set up before the road is tried, so a refusal has only one
    /// possible cause.
    /// </summary>
    public enum RoadBlock { None, River, SpecialHere, SpecialThere, Climb2, Climb1, WaterHere, WaterThere }

    [Theory]
    [InlineData(RoadBlock.None, true)]
    [InlineData(RoadBlock.Climb1, true)]
    [InlineData(RoadBlock.River, false)]
    [InlineData(RoadBlock.SpecialHere, false)]
    [InlineData(RoadBlock.SpecialThere, false)]
    [InlineData(RoadBlock.Climb2, false)]
    [InlineData(RoadBlock.WaterHere, false)]
    [InlineData(RoadBlock.WaterThere, false)]
    public void RoadsAreAddedOnlyWhereTheRulesAllow(RoadBlock block, bool added)
    {
        HexCell cell = Cell(3, 3);
        HexCell neighbor = cell.GetNeighbor(NE)!;
        // None has no case and leaves the pair flat and dry. Climb1 and Climb2 pin the limit: a
        // difference of 1 is accepted, 2 is refused.
        switch (block)
        {
            case RoadBlock.River: cell.SetOutgoingRiver(NE); break;
            case RoadBlock.SpecialHere: cell.SpecialIndex = 1; break;
            case RoadBlock.SpecialThere: neighbor.SpecialIndex = 1; break;
            case RoadBlock.Climb2: neighbor.Elevation = 2; break;
            case RoadBlock.Climb1: neighbor.Elevation = 1; break;
            case RoadBlock.WaterHere: cell.WaterLevel = cell.Elevation + 1; break;
            case RoadBlock.WaterThere: neighbor.WaterLevel = neighbor.Elevation + 1; break;
        }

        cell.AddRoad(NE);

        Assert.Equal(added, cell.HasRoadThroughEdge(NE));
        Assert.Equal(added, neighbor.HasRoadThroughEdge(SW));
    }

    [Fact]
    public void ARiverRemovesTheRoadAcrossItsEdge()
    {
        HexCell cell = Cell(3, 3);
        cell.AddRoad(E);
        cell.AddRoad(W);
        cell.SetOutgoingRiver(E);
        Assert.False(cell.HasRoadThroughEdge(E));
        Assert.True(cell.HasRoadThroughEdge(W));
    }

    [Fact]
    public void EachSetterRebuildsOnlyTheChunksItsChangeReaches()
    {
        // Cell (4, 4) sits in the corner of chunk 0 next to chunks 1 and 2; chunk 3 is no neighbour.
        HexCell cell = Cell(4, 4);
        var chunks = grid.Chunks;
        // An enabled chunk is waiting for its rebuild; after Settle the flags are expected to be
        // false again.
        bool[] Dirty() => chunks.Select(c => c.Enabled).ToArray();
        Settle();
        Assert.Equal(new[] { false, false, false, false }, Dirty());

        // The terrain type travels in the alpha channel of the cell's texel, so no mesh has to
        // change.
        cell.TerrainTypeIndex = 3;
        Assert.Equal(new[] { false, false, false, false }, Dirty());
        Assert.Equal(3, grid.ShaderData.GetTexel(cell.Index).A);

        cell.UrbanLevel = 2;
        Assert.Equal(new[] { true, false, false, false }, Dirty());
        Settle();

        // Walls also reach the neighbours' chunks. Row 4 is even, so the upper neighbours are in
        // columns 3 and 4; (5, 5) is not adjacent, which keeps chunk 3 out.
        cell.Walled = true;
        Assert.Equal(new[] { true, true, true, false }, Dirty());
        Settle();
        Assert.Equal(new[] { false, false, false, false }, Dirty());

        cell.Elevation = 1;
        Assert.Equal(new[] { true, true, true, false }, Dirty());
        Assert.Equal(3f, cell.Position.Y);
        Settle();

        // Assigning the value a cell already has must not schedule a rebuild.
        cell.Elevation = 1;
        cell.Walled = true;
        Assert.Equal(new[] { false, false, false, false }, Dirty());
    }

    [Fact]
    public void DerivedHeightsFollowElevationAndWater()
    {
        HexCell cell = Cell(3, 3);
        cell.Elevation = 2;
        cell.WaterLevel = 4;
        Assert.True(cell.IsUnderwater);
        Assert.Equal(4, cell.ViewElevation);
        // One level is 3 units high: the stream bed is at 0.75, the river surface at 4.5 and the
        // water surface at 10.5.
        Assert.Equal((2 - 1.75f) * 3f, cell.StreamBedY);
        Assert.Equal((2 - 0.5f) * 3f, cell.RiverSurfaceY);
        Assert.Equal((4 - 0.5f) * 3f, cell.WaterSurfaceY);
        // The label is lifted by the ground elevation, 2 * 3, and not by the water level.
        Assert.Equal(-6f, cell.uiRect!.Transform.LocalPosition.Z);
    }

    [Fact]
    public void VisibilityCountsViewersAndTellsTheShaderDataOnlyOnTransitions()
    {
        HexCell cell = Cell(3, 3);
        var data = grid.ShaderData;
        Settle();

        cell.IncreaseVisibility();
        Assert.True(cell.IsVisible);
        Assert.True(cell.IsExplored);
        Assert.Equal(1, data.TransitioningCount);
        Engine.RunFrames(80); // the fade completes
        Assert.Equal(0, data.TransitioningCount);

        cell.IncreaseVisibility();
        cell.DecreaseVisibility();
        Assert.True(cell.IsVisible);
        Assert.Equal(0, data.TransitioningCount);

        // The count falls from 1 to 0, which starts a fade; the step from 2 to 1 above did not.
        // Explored stays set once seen.
        cell.DecreaseVisibility();
        Assert.False(cell.IsVisible);
        Assert.True(cell.IsExplored);
        Assert.Equal(1, data.TransitioningCount);
    }

    [Fact]
    public void CellsOutsideTheExplorableRingAreNeverVisibleOrExplored()
    {
        HexCell border = Cell(0, 4);
        Assert.False(border.Explorable);
        border.IncreaseVisibility();
        border.IncreaseVisibility();
        border.IsExplored = true;
        Assert.False(border.IsVisible);
        Assert.False(border.IsExplored);
    }
}
