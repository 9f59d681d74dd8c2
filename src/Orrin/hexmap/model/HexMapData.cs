/*
 * Turns what follows the version number of a map file into a checked, in-memory description of the
 * map. Read goes strictly in file order (size, wrapping flag, cells, units), and the version
 * decides which of these are present. Where the stream's length is known, the sizes and counts the
 * file claims are compared with the bytes left before records are read in bulk. The constructor is
 * private and runs only after the last check, so a caller never holds a half-read map.
 */
namespace Orrin;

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
            // Older versions do not store this flag; reading it for them would swallow the first
            // byte of the cells and shift everything after it.
            if (header >= 5) wrapping = reader.ReadBoolean();
            if (!HexGrid.IsSupportedMapSize(x, z))
            {
                Orrin.Engine.EngineLog.Error("Unsupported map size.");
                return null;
            }
            // Checked before a record is allocated: the size is whatever the file claims.
            if (HexGrid.SizeLimitProblem(x, z) is { } tooLarge) throw new MapFileException(tooLarge) { IsTooLarge = true };

            int cellCount = x * z;
            long cellBytes = (long)cellCount * HexCellRecord.Size(header);
            // From version 2 on, a four-byte unit count follows the cells, so it must fit as well.
            long needed = cellBytes + (header >= 2 ? 4 : 0);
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
                // Units end the file, so the match must be exact: surplus bytes are refused as
                // well as missing ones.
                if (Remaining(reader) is long left && left != (long)unitCount * HexUnitRecord.Size)
                    throw new MapFileException($"The map file lists {unitCount} units ({(long)unitCount * HexUnitRecord.Size} bytes) but {left} bytes follow.");
                for (int i = 0; i < unitCount; i++) units.Add(HexUnitRecord.Read(reader, i));
            }
            else if (Remaining(reader) is long extra && extra != 0)
            {
                throw new MapFileException($"The map file has {extra} bytes after its last cell.");
            }
            return new HexMapData(x, z, wrapping, cells, units);
        }
        catch (EndOfStreamException ex)
        {
            // Catches short files the byte counts could not, such as one cut within the size
            // fields or a stream that cannot seek.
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
                // Roads holds one bit per direction (direction 2 is mask 4), while a river stores
                // its direction number plus RiverFlag.
                bool used = (cell.Roads & (1 << (int)d)) != 0
                    || (cell.HasIncomingRiver && cell.IncomingRiver - HexCellRecord.RiverFlag == (int)d)
                    || (cell.HasOutgoingRiver && cell.OutgoingRiver - HexCellRecord.RiverFlag == (int)d);
                // Cells are stored row by row: at width 20, cell 45 is column 5, row 2.
                if (used && !HasNeighbor(i % width, i / width, d, width, height, wrapping))
                    throw new MapFileException($"Cell {i}: a river or road leaves the map towards {d}.");
            }
        }
    }

    internal static bool HasNeighbor(int x, int z, HexDirection d, int width, int height, bool wrapping)
    {
        // Odd rows sit half a cell further east, so diagonal steps depend on the row: north-east
        // of (3, 1) is (4, 2), but of (3, 2) it is (3, 3).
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
        // Wrapping joins only east and west; the first and last rows remain edges, hence the
        // earlier row test.
        return wrapping || (nx >= 0 && nx < width);
    }

    /// <summary>
    /// Null when the stream cannot seek; the callers' "is long" patterns then fail and their size
    /// checks are skipped.
    /// </summary>
    private static long? Remaining(BinaryReader reader)
    {
        var stream = reader.BaseStream;
        return stream.CanSeek ? stream.Length - stream.Position : null;
    }
}
