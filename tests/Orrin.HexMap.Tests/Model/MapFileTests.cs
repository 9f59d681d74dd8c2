/*
 * Checks that HexMapFile saves and loads maps without loss, reads the layouts of format versions 0
 * to 5, and leaves the current map untouched when a file is refused. Snapshot turns a grid into
 * text, so equality before and after covers the whole stored state; Decorate fills a grid with
 * values worth comparing. Input files come from a real save that is then damaged, or from
 * MapBytes, which writes a layout by hand. The constructor points the static Settings at a private
 * temporary folder, so it has to run before MapFiles.PathFor is used, and Dispose deletes that
 * folder.
 */
using System.Text;
using Orrin.Engine;
using static Orrin.HexDirection;

namespace Orrin.HexMap.Tests.Model;

public class MapFileTests : HexMapTest
{
    /// <summary>
    /// The GUID keeps test cases and parallel runs out of each other's files; one test even counts
    /// the files in here.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orrin-maps-" + Guid.NewGuid().ToString("N"));

    public MapFileTests()
    {
        Directory.CreateDirectory(folder);
        Settings.Current = new Settings().With(Settings.DataDirDef, folder);
    }

    public override void Dispose()
    {
        // A folder that cannot be deleted should not fail the test, and the base clean-up still
        // has to run.
        try { Directory.Delete(folder, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>Every stored field of every cell, the size, the wrapping and the units.</summary>
    private static string Snapshot(HexGrid grid)
    {
        var sb = new StringBuilder($"{grid.cellCountX}x{grid.cellCountZ} wrap={grid.wrapping}\n");
        for (int i = 0; i < grid.CellCount; i++)
        {
            // Position.Y is recorded beside Elevation because it is derived: a load that set the
            // level without refreshing the position would show up here.
            HexCell c = grid.GetCell(i);
            sb.Append(i).Append(':').Append(c.TerrainTypeIndex).Append(',').Append(c.Elevation).Append(',').Append(c.Position.Y)
                .Append(',').Append(c.WaterLevel).Append(',').Append(c.UrbanLevel).Append(',').Append(c.FarmLevel).Append(',').Append(c.PlantLevel)
                .Append(',').Append(c.SpecialIndex).Append(',').Append(c.Walled)
                .Append(',').Append(c.HasIncomingRiver ? c.IncomingRiver.ToString() : "-")
                .Append(',').Append(c.HasOutgoingRiver ? c.OutgoingRiver.ToString() : "-");
            // Six characters per cell in enum order, NE first, so a road with only one half shows
            // as a difference.
            for (var d = NE; d <= NW; d++) sb.Append(c.HasRoadThroughEdge(d) ? 'r' : '.');
            sb.Append(c.IsExplored ? " e" : "").Append('\n');
        }
        // Units appear in list order, so a load that reordered them would also fail the
        // comparison.
        foreach (var u in grid.GetUnitList()) sb.Append("unit ").Append(u.Location!.coordinates).Append(' ').Append(u.Orientation).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Gives cells distinct, non-default values through the ordinary setters. Heights come first
    /// because rivers and roads are checked against them: from a at 5, the river drops to b at 4,
    /// the NE road spans one level and the W road is level.
    /// </summary>
    private static void Decorate(HexGrid grid)
    {
        ExploreAll(grid);
        HexCell a = grid.GetCell(3, 3), b = grid.GetCell(4, 3);
        a.Elevation = 5;
        b.Elevation = 4;
        a.GetNeighbor(NE)!.Elevation = 4;
        a.GetNeighbor(W)!.Elevation = 5;
        a.SetOutgoingRiver(E);
        a.AddRoad(NE);
        a.AddRoad(W);
        a.TerrainTypeIndex = 3;
        a.UrbanLevel = 1;
        a.FarmLevel = 2;
        a.PlantLevel = 3;
        HexCell lake = grid.GetCell(7, 6);
        // A negative elevation is included because it fits in a byte only through the offset of
        // 127: -3 is stored as 124.
        lake.Elevation = -3;
        lake.WaterLevel = 2;
        grid.GetCell(1, 1).Walled = true;
        grid.GetCell(8, 2).SpecialIndex = 2;
        grid.GetCell(0, 0).IsExplored = true; // not explorable: stored as unexplored
        grid.AddUnit(ObjectCloner.Instantiate(DefaultHexTemplates.Unit), grid.GetCell(2, 2), 45f);
        // The column counts from the right edge so that the unit fits both the 10 and the 15 wide
        // maps. The fractional angle shows that orientation is not rounded.
        grid.AddUnit(ObjectCloner.Instantiate(DefaultHexTemplates.Unit), grid.GetCell(grid.cellCountX - 3, 7), 270.5f);
    }

    [Fact]
    public void SavedMapsReloadEveryFieldTheWrappingAndTheUnits()
    {
        var grid = CreateGrid(15, 10, true);
        Decorate(grid);
        string expected = Snapshot(grid);
        string path = MapFiles.PathFor("round trip");
        HexMapFile.Save(grid, path);

        byte[] bytes = File.ReadAllBytes(path);
        // Version, width and depth take 4 bytes each and the wrap flag 1, giving a 13 byte header.
        // Then come 150 cells of 12 bytes, a 4 byte unit count and two units of 12 bytes: 1841 in
        // all.
        Assert.Equal(4 + 4 + 4 + 1 + 150 * 12 + 4 + 2 * 12, bytes.Length);
        Assert.Equal(5, BitConverter.ToInt32(bytes, 0));
        Assert.Equal(0, bytes[13 + 11]); // the border cell (0, 0) is stored unexplored
        // Cells are stored row by row, so (3, 3) on a map 15 wide is cell 48 and starts at byte 13
        // + 576 = 589.
        int a = 13 + (3 + 3 * 15) * 12;
        // In order: terrain, elevation plus 127, water, urban, farm, plant, special, walled,
        // incoming, outgoing, roads, explored. A river is 128 plus its direction, so E gives 129;
        // roads hold one bit per direction, here NE (1) and W (16).
        Assert.Equal(new byte[] { 3, 5 + 127, 0, 1, 2, 3, 0, 0, 0, 128 + 1, 1 | 16, 1 }, bytes[a..(a + 12)]);

        // Switches to another size without wrapping, so that the load has to restore both.
        grid.CreateMap(10, 10, false);
        Assert.True(HexMapFile.Load(grid, path));
        Assert.Equal(expected, Snapshot(grid));
        // wrapSize is static and shared, so it must follow the loaded map rather than the one just
        // replaced.
        Assert.Equal(15, HexMetrics.wrapSize);

        // Loaded vision shows at once, and the grid goes back to fading afterwards.
        HexCell seen = grid.GetCell(2, 2);
        Assert.Equal(255, grid.ShaderData.GetTexel(seen.Index).R);
        Assert.False(grid.ShaderData.ImmediateMode);
        Assert.All(grid.Chunks, c => Assert.True(c.Enabled));

        // Reloading onto a map of the same size reuses its cells.
        HexCell before = grid.GetCell(40);
        Assert.True(HexMapFile.Load(grid, path));
        Assert.Same(before, grid.GetCell(40));
        Assert.Equal(expected, Snapshot(grid));
        // A count of 2 would mean that the vision of the replaced unit had stayed on the reused
        // cell.
        Assert.Equal(1, grid.GetCell(2, 2).VisibilityCount);
    }

    /// <summary>Builds a map file byte by byte in the layout of a given format version.</summary>
    private sealed class MapBytes
    {
        private readonly MemoryStream stream = new();
        private readonly BinaryWriter w;
        private readonly int version;

        public MapBytes(int version, int x = 10, int z = 5, bool wrapping = false)
        {
            // The header grows with the version: 0 has only the version number, 1 adds the two
            // sizes and 5 adds the wrap flag.
            this.version = version;
            w = new BinaryWriter(stream);
            w.Write(version);
            if (version >= 1)
            {
                w.Write(x);
                w.Write(z);
            }
            if (version >= 5) w.Write(wrapping);
        }

        /// <summary>
        /// Values are the raw stored bytes, with no offset or flag added. The explored byte exists
        /// from version 3 on; before that the argument is ignored and a cell takes 11 bytes.
        /// </summary>
        public MapBytes Cell(byte terrain = 0, byte elevation = 0, byte water = 0, byte urban = 0, byte farm = 0, byte plant = 0,
            byte special = 0, byte walled = 0, byte incoming = 0, byte outgoing = 0, byte roads = 0, byte explored = 0)
        {
            w.Write(new[] { terrain, elevation, water, urban, farm, plant, special, walled, incoming, outgoing, roads });
            if (version >= 3) w.Write(explored);
            return this;
        }

        /// <summary>
        /// The elevation is the stored byte: 127 means level 0 in version 5, while 3 means level 3
        /// in version 0.
        /// </summary>
        public MapBytes Cells(int count, byte elevation)
        {
            for (int i = 0; i < count; i++) Cell(elevation: elevation);
            return this;
        }

        /// <summary>
        /// Writes the count and then 12 bytes per unit. X and Z are hex coordinates, not column and
        /// row. Versions before 2 have no such block, so this must not be called for them.
        /// </summary>
        public MapBytes Units(params (int X, int Z, float Orientation)[] units)
        {
            w.Write(units.Length);
            foreach (var (x, z, o) in units)
            {
                w.Write(x);
                w.Write(z);
                w.Write(o);
            }
            return this;
        }

        public byte[] ToArray()
        {
            // Flushing first makes sure the stream holds everything written before it is copied.
            w.Flush();
            return stream.ToArray();
        }
    }

    /// <summary>
    /// Overwrites an existing file of that name and returns the path to load.
    /// </summary>
    private string WriteFile(string name, byte[] bytes)
    {
        string path = MapFiles.PathFor(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]          // a negative header reads as version 0
    [InlineData(int.MinValue)]
    public void Version0HasNoSizesAndMakesA20By15FlatMap(int version)
    {
        // Starts from a different size with wrapping on, so both must change to the fixed version
        // 0 values.
        var grid = CreateGrid(10, 10, true);
        // 1 + 1 + 18 + 1 + 279 makes the 300 cells of a 20 by 15 map. Each cell stores its own
        // half of a river or road, so cell 1 repeats the river from cell 0, and cell 20, the first
        // of the second row, repeats the road.
        var bytes = new MapBytes(version)
            .Cell(terrain: 2, elevation: 3, water: 1, outgoing: 128 + (int)E, roads: 1 << (int)NE)
            .Cell(elevation: 3, incoming: 128 + (int)W)
            .Cells(18, 3)
            .Cell(elevation: 3, roads: 1 << (int)SW)
            .Cells(279, 3).ToArray();

        Assert.True(HexMapFile.Load(grid, WriteFile("v0", bytes)));

        Assert.Equal((20, 15, false), (grid.cellCountX, grid.cellCountZ, grid.wrapping));
        HexCell first = grid.GetCell(0);
        Assert.Equal((2, 3, 1), (first.TerrainTypeIndex, first.Elevation, first.WaterLevel));
        Assert.Equal(E, first.OutgoingRiver);
        Assert.True(first.HasRoadThroughEdge(NE));
        Assert.True(grid.GetCell(0, 1).HasRoadThroughEdge(SW));
        Assert.Equal(W, grid.GetCell(1, 0).IncomingRiver);
        // The elevation byte is taken as it is: 3 levels of 3 units give 9. With the later offset
        // it would be far below zero.
        Assert.Equal(9f, grid.GetCell(7, 7).Position.Y);
        Assert.False(grid.GetCell(7, 7).IsExplored);
        Assert.Equal(0, grid.GetUnitCount());
    }

    [Theory]
    // version, elevation byte, decoded elevation, units stored, explored stored
    [InlineData(1, 3, 3, false, false)]
    [InlineData(2, 3, 3, true, false)]
    [InlineData(3, 3, 3, true, true)]
    [InlineData(4, 130, 3, true, true)]
    public void OlderVersionsReadTheirOwnLayout(int version, byte elevationByte, int elevation, bool hasUnits, bool hasExplored)
    {
        var grid = CreateGrid(15, 10, true);
        var map = new MapBytes(version, 10, 5);
        // Explored is requested for every version, but MapBytes writes it only from 3 on. Byte 130
        // decodes to 3 in version 4 because 127 is subtracted there.
        for (int i = 0; i < 50; i++) map.Cell(elevation: elevationByte, explored: 1);
        if (hasUnits) map.Units((2, 2, 30f));
        var bytes = map.ToArray();

        Assert.True(HexMapFile.Load(grid, WriteFile("v" + version, bytes)));

        Assert.Equal((10, 5, false), (grid.cellCountX, grid.cellCountZ, grid.wrapping));
        Assert.All(Enumerable.Range(0, 50), i => Assert.Equal(elevation, grid.GetCell(i).Elevation));
        // The cell must be out of sight, because one seen by the unit would count as explored
        // whatever the file said.
        Assert.Equal(hasExplored, grid.GetCell(8, 3).IsExplored); // out of the unit's sight
        Assert.Equal(hasUnits ? 1 : 0, grid.GetUnitCount());
        if (hasUnits)
        {
            HexUnit unit = grid.GetUnit(0)!;
            // The stored pair is looked up as hex coordinates; GetCell(2, 2) would take it as
            // column and row.
            Assert.Same(grid.GetCell(new HexCoordinates(2, 2)), unit.Location);
            Assert.Equal(30f, unit.Orientation);
        }
    }

    [Theory]
    [InlineData(6)]
    [InlineData(int.MaxValue)]
    public void UnknownVersionsAreRefusedAndChangeNothing(int version)
    {
        var grid = CreateGrid(10, 10);
        Decorate(grid);
        string before = Snapshot(grid);
        // The rest of the file is a valid version 5 map of the grid's own size, so only the
        // version number can cause the refusal.
        var bytes = new MapBytes(5, 10, 10).Cells(100, 127).Units().ToArray();
        BitConverter.GetBytes(version).CopyTo(bytes, 0);

        Assert.False(HexMapFile.Load(grid, WriteFile("future", bytes)));

        Assert.Contains((LogKind.Warning, "Unknown map format " + version), Log);
        Assert.Equal(before, Snapshot(grid));
    }

    [Fact]
    public void AMissingFileIsLoggedAndChangesNothing()
    {
        var grid = CreateGrid(10, 10);
        string path = MapFiles.PathFor("nowhere");
        Assert.False(HexMapFile.Load(grid, path));
        // A missing file is reported by a false result and a log entry, unlike a damaged one,
        // which throws.
        Assert.Contains((LogKind.Error, "File does not exist " + path), Log);
    }

    [Fact]
    public void AnUnsupportedSizeIsLoggedAndChangesNothing()
    {
        var grid = CreateGrid(10, 10);
        Decorate(grid);
        string before = Snapshot(grid);
        // All 120 cells of a 12 by 10 map are present, so the size itself is what gets refused,
        // not a short file.
        var bytes = new MapBytes(5, 12, 10).Cells(120, 127).Units().ToArray();

        Assert.False(HexMapFile.Load(grid, WriteFile("odd", bytes)));

        Assert.Contains((LogKind.Error, "Unsupported map size."), Log);
        Assert.Equal(before, Snapshot(grid));
    }

    /// <summary>
    /// The ways a good file is spoiled: cut off inside or between sections, holding values that
    /// point nowhere, or carrying a unit count or length that does not match its content.
    /// </summary>
    public enum Damage { TruncatedInVersion, TruncatedInSizes, TruncatedAfterWrapFlag, TruncatedInCells, TruncatedBeforeUnitCount, TruncatedInUnit,
        IncomingNotADirection, RoadOffTheMap, RiverOffTheMap, NegativeUnitCount, TooManyUnits, TrailingBytes, OrientationNotANumber }

    [Theory]
    [InlineData(Damage.TruncatedInVersion)]
    [InlineData(Damage.TruncatedInSizes)]
    [InlineData(Damage.TruncatedAfterWrapFlag)]
    [InlineData(Damage.TruncatedInCells)]
    [InlineData(Damage.TruncatedBeforeUnitCount)]
    [InlineData(Damage.TruncatedInUnit)]
    [InlineData(Damage.IncomingNotADirection)]
    [InlineData(Damage.RoadOffTheMap)]
    [InlineData(Damage.RiverOffTheMap)]
    [InlineData(Damage.NegativeUnitCount)]
    [InlineData(Damage.TooManyUnits)]
    [InlineData(Damage.TrailingBytes)]
    [InlineData(Damage.OrientationNotANumber)]
    public void DamagedFilesAreRefusedWithTheMapLeftAsItWas(Damage damage)
    {
        var source = CreateGrid(15, 10, true);
        Decorate(source);
        string path = MapFiles.PathFor("good");
        HexMapFile.Save(source, path);
        byte[] good = File.ReadAllBytes(path);
        // The source grid is removed before the target is made, since static state such as
        // wrapSize is shared between grids.
        EngineObject.Destroy(source.SceneObject);
        Settle();

        var grid = CreateGrid(10, 10);
        Decorate(grid);
        // Kept to prove that the cells were not rebuilt; a restored copy would give the same
        // snapshot but not the same object.
        HexCell someCell = grid.GetCell(33);
        string before = Snapshot(grid);

        const int cells = 13;
        // The unit count follows the 150 cells, at byte 13 + 1800 = 1813.
        int unitCount = cells + 150 * 12;
        // Cell offsets are 8 for incoming, 9 for outgoing and 10 for roads. Direction 6 is one
        // past NW (5). Cell 5 is in the bottom row (0 to 14) and has nothing to its SE; cell 145
        // is in the top row (135 to 149) and has nothing to its NW. A count of 3 promises one unit
        // more than the two stored, and the last 4 bytes are the last unit's orientation.
        byte[] bad = damage switch
        {
            Damage.TruncatedInVersion => good[..3],
            Damage.TruncatedInSizes => good[..10],
            Damage.TruncatedAfterWrapFlag => good[..13],
            Damage.TruncatedInCells => good[..(cells + 70 * 12 + 5)],
            Damage.TruncatedBeforeUnitCount => good[..unitCount],
            Damage.TruncatedInUnit => good[..(good.Length - 3)],
            Damage.IncomingNotADirection => Patch(good, cells + 40 * 12 + 8, 128 + 6),
            Damage.RoadOffTheMap => Patch(good, cells + 5 * 12 + 10, 1 << (int)SE), // a cell of the bottom row
            Damage.RiverOffTheMap => Patch(good, cells + 145 * 12 + 9, 128 + (int)NW), // a cell of the top row
            Damage.NegativeUnitCount => PatchInt(good, unitCount, -1),
            Damage.TooManyUnits => PatchInt(good, unitCount, 3),
            Damage.TrailingBytes => good.Concat(new byte[] { 0 }).ToArray(),
            Damage.OrientationNotANumber => PatchFloat(good, good.Length - 4, float.NaN),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        File.WriteAllBytes(path, bad);

        var error = Assert.Throws<MapFileException>(() => HexMapFile.Load(grid, path));

        Assert.Contains(path, error.Message);
        Assert.Equal(before, Snapshot(grid));
        Assert.Same(someCell, grid.GetCell(33));
        Assert.Equal(2, grid.GetUnitCount());
        Assert.All(grid.GetUnitList(), u => Assert.True(u != null));
    }

    [Theory]
    // incoming, outgoing, roads as stored; what the cell holds after loading
    [InlineData(3, 0, 0, false, false, 0)]
    [InlineData(0, 127, 0, false, false, 0)]
    [InlineData(128 + (int)W, 1, 0, true, false, 0)]
    [InlineData(0, 0, 0x40, false, false, 0)]
    [InlineData(0, 0, 0xC0 | 1 << (int)E, false, false, 1 << (int)E)]
    public void RiverBytesWithoutTheFlagMeanNoRiverAndHighRoadBitsAreIgnored(byte incoming, byte outgoing, byte roads,
        bool hasIncoming, bool hasOutgoing, int roadMask)
    {
        var grid = CreateGrid(10, 10);
        var map = new MapBytes(5, 10, 5);
        // Cell 12 between cells 11 and 13; its neighbours hold the other ends of a real river or road.
        for (int i = 0; i < 50; i++)
        {
            // Only cell 12 carries the odd bytes. For 0xC0 | 2 the two high bits are dropped and
            // bit 1, the road to E, remains, so cell 13 has to hold the matching W half.
            if (i == 12) map.Cell(elevation: 127, incoming: incoming, outgoing: outgoing, roads: roads);
            else if (i == 11) map.Cell(elevation: 127, outgoing: hasIncoming ? (byte)(128 + (int)E) : (byte)0);
            else if (i == 13) map.Cell(elevation: 127, roads: roadMask != 0 ? (byte)(1 << (int)W) : (byte)0);
            else map.Cell(elevation: 127);
        }

        Assert.True(HexMapFile.Load(grid, WriteFile("odd bits", map.Units().ToArray())));

        HexCell cell = grid.GetCell(12);
        Assert.Equal((hasIncoming, hasOutgoing), (cell.HasIncomingRiver, cell.HasOutgoingRiver));
        // The shift binds tighter than the mask, so each direction is tested against its own bit,
        // including those that must be clear.
        for (var d = NE; d <= NW; d++) Assert.Equal((roadMask & 1 << (int)d) != 0, cell.HasRoadThroughEdge(d));
        // Lets the rebuilds scheduled by the load run over these cells too.
        Settle();
    }

    /// <summary>
    /// Works on a copy, so the caller's array keeps its good bytes; PatchInt and PatchFloat do the
    /// same for four bytes starting at the given offset.
    /// </summary>
    private static byte[] Patch(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    private static byte[] PatchInt(byte[] bytes, int at, int value)
    {
        var copy = (byte[])bytes.Clone();
        BitConverter.GetBytes(value).CopyTo(copy, at);
        return copy;
    }

    private static byte[] PatchFloat(byte[] bytes, int at, float value)
    {
        var copy = (byte[])bytes.Clone();
        BitConverter.GetBytes(value).CopyTo(copy, at);
        return copy;
    }

    [Fact]
    public void UnitsOnNoCellOrOnAnOccupiedCellAreSkippedWithAWarning()
    {
        var grid = CreateGrid(10, 10);
        // The first and last units are placed. (40, 1) is on no cell, and the second (2, 2) finds
        // its cell taken, so the unit with 90 degrees ends up at index 1.
        var bytes = new MapBytes(5, 10, 5).Cells(50, 127).Units((2, 2, 0f), (40, 1, 0f), (2, 2, 10f), (3, 1, 90f)).ToArray();

        Assert.True(HexMapFile.Load(grid, WriteFile("strays", bytes)));

        Assert.Equal(2, grid.GetUnitCount());
        Assert.Equal(90f, grid.GetUnit(1)!.Orientation);
        Assert.Equal(2, Log.Count(l => l.Kind == LogKind.Warning && l.Message.StartsWith("Map unit ")));
    }

    [Fact]
    public void AMapThatCannotBeStoredWritesNothingAndKeepsTheEarlierFile()
    {
        var grid = CreateGrid(10, 10);
        string path = MapFiles.PathFor("kept");
        HexMapFile.Save(grid, path);
        byte[] earlier = File.ReadAllBytes(path);

        // Stored with the offset this would be 327, more than a byte can hold; the highest level
        // that fits is 128.
        grid.GetCell(5, 5).Elevation = 200;
        var error = Assert.Throws<MapFileException>(() => HexMapFile.Save(grid, path));

        Assert.Contains("elevation 200", error.Message);
        Assert.Equal(earlier, File.ReadAllBytes(path));
        // The earlier file is the only one in the folder, so a failed save leaves no partial or
        // temporary file behind.
        Assert.Single(Directory.GetFiles(folder));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("../escape")]
    [InlineData("sub/map")]
    [InlineData("sub\\map")]
    [InlineData("/etc/passwd")]
    [InlineData("C:evil")]
    [InlineData("a\0b")]
    [InlineData("what?")]
    [InlineData("tab\tname")]
    [InlineData("CON")]
    [InlineData("nul")]
    [InlineData("com1.old")]
    [InlineData("LPT9 ")]
    [InlineData("trailing.")]
    [InlineData(" leading")]
    public void NamesThatWouldLeaveTheMapFolderAreRefused(string name)
    {
        // PathFor throws instead of repairing the name. The cases cover blank names, path
        // separators and drives, characters Windows forbids, its reserved device names even with
        // an extension or trailing space, and names with a leading space or trailing dot.
        var error = Assert.Throws<ArgumentException>(() => MapFiles.PathFor(name));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Theory]
    [InlineData("My Map")]
    [InlineData("地图 1")]
    [InlineData("a..b")]
    [InlineData("console")]
    [InlineData("COM10")]
    public void PlainNamesBecomeFilesInTheDataFolder(string name)
    {
        // These come close to the refused names but are valid: dots inside a name, a word that
        // merely starts with CON, and COM10, which is not a device name.
        string path = MapFiles.PathFor(name);
        Assert.Equal(Path.Combine(Path.GetFullPath(folder), name + ".map"), path);
        // NameOf must undo PathFor exactly, dropping only the .map ending.
        Assert.Equal(name, MapFiles.NameOf(path));
    }
}
