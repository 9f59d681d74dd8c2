/*
 * Decodes the body of a map stream into plain records, so that a load can be refused while the
 * grid is still untouched. HexMapData.Read takes the version its caller has already read, settles
 * the map size, compares the bytes left with the bytes needed, then reads the cells, checks their
 * links and reads the units. The version decides which fields are present, so the reads must
 * follow the stored order exactly. Damage surfaces as a MapFileException, an unsupported size as
 * null.
 */
namespace Orrin;

/// <summary>One cell of a map file, checked but not yet applied.</summary>
internal struct HexCellRecord
{
    public const byte RiverFlag = 128;

    public byte TerrainTypeIndex;
    public int Elevation;
    public byte WaterLevel, UrbanLevel, FarmLevel, PlantLevel, SpecialIndex;
    public bool Walled;
    /// <summary>
    /// Zero means no river; otherwise the byte is 128 plus the number of the direction, so
    /// direction 2 is stored as 130.
    /// </summary>
    public byte IncomingRiver, OutgoingRiver;
    /// <summary>
    /// Bit d marks a road towards direction d: the value 5 (binary 101) means roads towards
    /// directions 0 and 2.
    /// </summary>
    public byte Roads;
    public bool Explored;

    public readonly bool HasIncomingRiver => IncomingRiver != 0;
    public readonly bool HasOutgoingRiver => OutgoingRiver != 0;

    /// <summary>Reads the record of cell <paramref name="index"/>; refuses bytes the format never holds.</summary>
    public static HexCellRecord Read(BinaryReader reader, int header, int index)
    {
        HexCellRecord r;
        r.TerrainTypeIndex = reader.ReadByte();
        int elevation = reader.ReadByte();
        // From version 4 the byte is shifted by 127 so that it can hold negative elevations: 130
        // gives 3 and 120 gives −7. Older versions store the elevation itself.
        r.Elevation = header >= 4 ? elevation - 127 : elevation;
        r.WaterLevel = reader.ReadByte();
        r.UrbanLevel = reader.ReadByte();
        r.FarmLevel = reader.ReadByte();
        r.PlantLevel = reader.ReadByte();
        r.SpecialIndex = reader.ReadByte();
        r.Walled = reader.ReadBoolean();
        r.IncomingRiver = CheckRiver(reader.ReadByte(), index, "incoming");
        r.OutgoingRiver = CheckRiver(reader.ReadByte(), index, "outgoing");
        r.Roads = reader.ReadByte();
        if ((r.Roads & 0xC0) != 0)
            throw new MapFileException($"Cell {index}: road byte {r.Roads} sets bits beyond the six directions.");
        // The version test comes first, so an older file, which has no such byte, consumes nothing
        // here and leaves the cell unexplored.
        r.Explored = header >= 3 && reader.ReadBoolean();
        return r;
    }

    private static byte CheckRiver(byte value, int index, string which)
    {
        // Valid bytes are 0 and 128 to 133; CheckEdges later subtracts the flag and relies on this
        // range.
        if (value == 0 || (value >= RiverFlag && value <= RiverFlag + (int)HexDirection.NW)) return value;
        throw new MapFileException($"Cell {index}: {which} river byte {value} names no direction.");
    }

    /// <summary>
    /// Must equal what Read consumes: eleven one-byte fields, plus the explored flag from version
    /// 3. The truncation test is computed from it.
    /// </summary>
    public static int Size(int header) => header >= 3 ? 12 : 11;
}

/// <summary>One unit of a map file: its cell and facing.</summary>
internal readonly record struct HexUnitRecord(HexCoordinates Coordinates, float Orientation)
{
    /// <summary>
    /// Four of these bytes are the orientation. The unit count is checked against this total, so it
    /// must change together with Read.
    /// </summary>
    public const int Size = 12;

    public static HexUnitRecord Read(BinaryReader reader, int index)
    {
        var coordinates = HexCoordinates.Load(reader);
        float orientation = reader.ReadSingle();
        if (!float.IsFinite(orientation))
            throw new MapFileException($"Unit {index}: orientation {orientation} is not a number of degrees.");
        return new HexUnitRecord(coordinates, orientation);
    }
}

/// <summary>The whole content of a map file, read and checked before anything of the map in use changes.</summary>
internal sealed class HexMapData
{
    private HexMapData(int cellCountX, int cellCountZ, bool wrapping, HexCellRecord[] cells, List<HexUnitRecord> units)
    {
        CellCountX = cellCountX;
        CellCountZ = cellCountZ;
        Wrapping = wrapping;
        Cells = cells;
        Units = units;
    }

    public int CellCountX { get; }
    public int CellCountZ { get; }
    public bool Wrapping { get; }
    public HexCellRecord[] Cells { get; }
    public List<HexUnitRecord> Units { get; }

    /// <summary>
    /// Reads everything after the version number. None (after logging "Unsupported map size.")
    /// for a size the grid cannot build; a <see cref="MapFileException"/> for a damaged file.
    /// </summary>
    public static HexMapData? Read(BinaryReader reader, int header)
    {
        try
        {
            int x = 20, z = 15;
            bool wrapping = false;
            if (header > 0)
            {
                x = reader.ReadInt32();
                z = reader.ReadInt32();
            }
            if (header >= 5) wrapping = reader.ReadBoolean();
            if (!HexGrid.IsSupportedMapSize(x, z))
            {
                Orrin.Engine.EngineLog.Error("Unsupported map size.");
                return null;
            }

            int cellCount = x * z;
            long cellBytes = (long)cellCount * HexCellRecord.Size(header);
            // The extra four bytes are the unit count. A version 5 map of 20 × 15 needs 300 × 12 +
            // 4 = 3604 bytes.
            long needed = cellBytes + (header >= 2 ? 4 : 0);
            // Tested before the cell array is allocated. A stream that cannot seek skips the test,
            // and a shortage then shows up as an EndOfStreamException during the reads.
            if (Remaining(reader) is long remaining && remaining < needed)
                throw new MapFileException($"The map file is truncated: {x} × {z} cells need {needed} more bytes, {remaining} remain.");

            var cells = new HexCellRecord[cellCount];
            for (int i = 0; i < cells.Length; i++) cells[i] = HexCellRecord.Read(reader, header, i);
            CheckEdges(cells, x, z, wrapping);

            var units = new List<HexUnitRecord>();
            if (header >= 2)
            {
                int unitCount = reader.ReadInt32();
                if (unitCount < 0) throw new MapFileException($"The map file lists {unitCount} units.");
                // The match must be exact, so surplus bytes after the last unit are refused as
                // well as missing ones.
                if (Remaining(reader) is long left && left != (long)unitCount * HexUnitRecord.Size)
                    throw new MapFileException($"The map file lists {unitCount} units ({(long)unitCount * HexUnitRecord.Size} bytes) but {left} bytes follow.");
                for (int i = 0; i < unitCount; i++) units.Add(HexUnitRecord.Read(reader, i));
            }
            else if (Remaining(reader) is long extra && extra != 0)
            {
                // Versions below 2 store no units, so their data must end with the last cell.
                throw new MapFileException($"The map file has {extra} bytes after its last cell.");
            }
            return new HexMapData(x, z, wrapping, cells, units);
        }
        catch (EndOfStreamException ex)
        {
            // Rewrapped because HexMapFile.Load catches only MapFileException when it adds the
            // path to the message.
            throw new MapFileException("The map file ends early.", ex);
        }
    }

    // A river or road must lead to a cell: the cell rules follow such links without looking.
    private static void CheckEdges(HexCellRecord[] cells, int width, int height, bool wrapping)
    {
        for (int i = 0; i < cells.Length; i++)
        {
            ref readonly HexCellRecord cell = ref cells[i];
            for (var d = HexDirection.NE; d <= HexDirection.NW; d++)
            {
                bool used = (cell.Roads & (1 << (int)d)) != 0
                    || (cell.HasIncomingRiver && cell.IncomingRiver - HexCellRecord.RiverFlag == (int)d)
                    || (cell.HasOutgoingRiver && cell.OutgoingRiver - HexCellRecord.RiverFlag == (int)d);
                // Cells are stored row by row: on a map 20 wide, index 47 is x 7, z 2.
                if (used && !HasNeighbor(i % width, i / width, d, width, height, wrapping))
                    throw new MapFileException($"Cell {i}: a river or road leaves the map towards {d}.");
            }
        }
    }

    private static bool HasNeighbor(int x, int z, HexDirection d, int width, int height, bool wrapping)
    {
        // Odd rows sit half a cell further east, so the diagonal steps depend on the row: NE of
        // (3, 1) is (4, 2), but NE of (3, 2) is (3, 3).
        bool odd = (z & 1) == 1;
        (int dx, int dz) = d switch
        {
            HexDirection.E => (1, 0),
            HexDirection.W => (-1, 0),
            HexDirection.NE => (odd ? 1 : 0, 1),
            HexDirection.NW => (odd ? 0 : -1, 1),
            HexDirection.SE => (odd ? 1 : 0, -1),
            _ => (odd ? 0 : -1, -1),
        };
        int nz = z + dz, nx = x + dx;
        if (nz < 0 || nz >= height) return false;
        // Wrapping joins only east and west, so the row test above applies to wrapping maps too.
        return wrapping || (nx >= 0 && nx < width);
    }

    /// <summary>
    /// Null when the stream cannot seek; the "is long" patterns in Read then skip their size
    /// checks.
    /// </summary>
    private static long? Remaining(BinaryReader reader)
    {
        var stream = reader.BaseStream;
        return stream.CanSeek ? stream.Length - stream.Position : null;
    }
}
