/*
 * Puts the map into states that the cell setters would not produce and checks what the chunks draw
 * from them. The tests patch the saved bytes through ReloadWithRecords, rebuild through
 * RebuildAll, and then read meshes or placed objects back. That order matters, because loading
 * changes the cells while the rebuild is what brings the meshes up to date. The west and east
 * fields stay in use across a reload, so loading has to fill the existing cells.
 */
using System.Numerics;
using Orrin.Engine;
using static Orrin.HexDirection;
using static Orrin.HexMetrics;

namespace Orrin.HexMap.Tests.Mesh;

/// <summary>Map files are read without the setters' rules: whatever they hold must still draw.</summary>
public class FileStateTests : MeshTest
{
    private readonly HexGrid grid;
    /// <summary>
    /// Neighbours in one row. The strip between them is looked up in the west cell's chunk meshes,
    /// under the index triple of Between(west, east).
    /// </summary>
    private readonly HexCell west, east;

    public FileStateTests()
    {
        grid = CreateGrid(10, 10);
        west = grid.GetCell(3, 4);
        east = grid.GetCell(4, 4);
        Settle();
    }

    /// <summary>Rebuilds every chunk directly, so a fault would throw here instead of being logged by the frame.</summary>
    private void RebuildAll()
    {
        foreach (HexGridChunk chunk in grid.Chunks) chunk.Triangulate();
        Assert.DoesNotContain(Log, l => l.Kind is LogKind.Exception or LogKind.Error);
    }

    private List<(string, Vector3)> Placed() => grid.Chunks
        .SelectMany(c => c.features.Container!.Children.Where(t => !t.SceneObject.IsDestroyed))
        .Select(t => (t.SceneObject.Name, t.LocalPosition)).OrderBy(p => p.Name).ThenBy(p => p.LocalPosition.X).ThenBy(p => p.LocalPosition.Z).ToList();

    [Fact]
    public void FeatureLevelsPastTheTableDrawAsTheHighestLevel()
    {
        for (int i = 0; i < grid.CellCount; i++)
        {
            HexCell cell = grid.GetCell(i);
            cell.UrbanLevel = cell.FarmLevel = cell.PlantLevel = 3;
        }
        RebuildAll();
        var atThree = Placed();
        Assert.NotEmpty(atThree);

        ReloadWithRecords(grid, records =>
        {
            for (int i = 0; i < grid.CellCount; i++)
            {
                records.Set(grid.GetCell(i), CellRecords.Urban, 255);
                records.Set(grid.GetCell(i), CellRecords.Farm, 200);
                records.Set(grid.GetCell(i), CellRecords.Plant, 4);
            }
        });
        // Loading must keep 255 as it is; if it were cut to 3 here, the comparison below would no
        // longer test how drawing treats levels past the table.
        Assert.Equal(255, west.UrbanLevel);
        RebuildAll();

        Assert.Equal(atThree, Placed());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARiverRecordedOnOneSideOnlyDipsOnlyThatSideAndGetsNoSurfaceAcross(bool recordedByWest)
    {
        ReloadWithRecords(grid, records =>
        {
            if (recordedByWest) records.SetRiver(west, CellRecords.Outgoing, E);
            else records.SetRiver(east, CellRecords.Incoming, W);
        });
        Assert.Equal(recordedByWest, west.HasOutgoingRiver);
        Assert.Equal(!recordedByWest, east.HasIncomingRiver);
        RebuildAll();

        Assert.Empty(Rivers(west).TrianglesOf(Between(west, east)));
        // The bridge meets each side's own edge middle: dipped where that side has the river, flat elsewhere.
        Vector3 westMiddle = west.Position + GetSolidEdgeMiddle(E), eastMiddle = westMiddle + GetBridge(E);
        Vector3[] terrain = Terrain(west).Vertices;
        // With the river recorded by west, the west middle lies at stream bed height and the east
        // middle at ground height; recorded by east, the reverse. Checking both heights shows that
        // the other variant is absent too. eastMiddle takes its ground height from west, which
        // fits because the two cells stand level.
        Assert.Equal(recordedByWest, terrain.Contains(Perturb(westMiddle with { Y = west.StreamBedY })));
        Assert.Equal(!recordedByWest, terrain.Contains(Perturb(westMiddle)));
        Assert.Equal(!recordedByWest, terrain.Contains(Perturb(eastMiddle with { Y = east.StreamBedY })));
        Assert.Equal(recordedByWest, terrain.Contains(Perturb(eastMiddle)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RoadsOverCliffsOrRiversStopAtTheEdge(bool overRiver)
    {
        ReloadWithRecords(grid, records =>
        {
            // The mask holds one bit per direction. The road is recorded on both sides, so what
            // stops it is the cliff or river and not a missing partner.
            records.Set(west, CellRecords.Roads, 1 << (int)E);
            records.Set(east, CellRecords.Roads, 1 << (int)W);
            if (overRiver)
            {
                records.SetRiver(west, CellRecords.Outgoing, E);
                records.SetRiver(east, CellRecords.Incoming, W);
            }
            else
            {
                // Elevation is stored with 127 added, so 130 loads as 3, far enough above west for
                // a cliff.
                records.Set(east, CellRecords.Elevation, 127 + 3);
            }
        });
        Assert.True(west.HasRoadThroughEdge(E));
        RebuildAll();

        Assert.Empty(Roads(west).TrianglesOf(Between(west, east)));
        // The cells' own roads still draw.
        Assert.NotEmpty(Roads(west).TrianglesOf(Same(west)));
        Assert.NotEmpty(Roads(east).TrianglesOf(Same(east)));
        Assert.Equal(overRiver, Rivers(west).TrianglesOf(Between(west, east)).Any());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(200, false)]
    public void SpecialIndicesWithRiversOrPastTheBuildingsPlaceNoBuilding(int specialIndex, bool withRiver)
    {
        ReloadWithRecords(grid, records =>
        {
            records.Set(west, CellRecords.Special, specialIndex);
            records.Set(west, CellRecords.Urban, 3);
            if (withRiver)
            {
                records.SetRiver(west, CellRecords.Outgoing, E);
                records.SetRiver(east, CellRecords.Incoming, W);
            }
        });
        // The index survives loading and the cell counts as special, so the building has to be
        // withheld while drawing.
        Assert.True(west.IsSpecial);
        RebuildAll();

        Assert.DoesNotContain(Placed(), p => p.Item1.StartsWith("Special"));
        if (withRiver) Assert.NotEmpty(Rivers(west).TrianglesOf(Same(west)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void AnyPairOfRiverEdgesWithRoadsOnEveryEdgeDraws(int waterLevel)
    {
        HexCell cell = grid.GetCell(4, 5);
        // Seven choices for each end give 49 pairs, among them no river at all and the same edge
        // for both ends.
        var ends = new HexDirection?[] { null, NE, E, SE, SW, W, NW };
        foreach (HexDirection? incoming in ends)
        foreach (HexDirection? outgoing in ends)
        {
            ReloadWithRecords(grid, records =>
            {
                // Each pass saves the map left by the one before, so these fields are written anew
                // every time; a null direction is stored as 0 and clears the old river.
                records.SetRiver(cell, CellRecords.Incoming, incoming);
                records.SetRiver(cell, CellRecords.Outgoing, outgoing);
                records.Set(cell, CellRecords.Roads, 0x3F);
                records.Set(cell, CellRecords.Walled, 1);
                records.Set(cell, CellRecords.Water, waterLevel);
                records.Set(cell, CellRecords.Elevation, 127 + 1);
            });
            RebuildAll();
            // At elevation 1, water level 2 submerges the cell and 0 leaves it dry; when dry, a
            // single recorded end is enough for a river surface.
            if (waterLevel > 1) Assert.NotEmpty(Water(cell).Vertices); // the only lake cell
            else Assert.Equal(incoming is not null || outgoing is not null, Rivers(cell).TrianglesOf(Same(cell)).Any());
        }
    }
}
