/*
 * Decodes one cell's bytes into plain values without touching any HexCell, throwing a
 * MapFileException on a bad river or road byte. Fields are read in stored order, and Read consumes
 * as many bytes as Size gives for the same header, so the two must change together.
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
    public byte IncomingRiver, OutgoingRiver;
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
        // From version 4 the byte is offset by 127, which allows negative heights: 130 gives 3 and
        // 120 gives -7.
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
        // The short circuit matters: below version 3 no byte is consumed and the cell counts as
        // unexplored.
        r.Explored = header >= 3 && reader.ReadBoolean();
        return r;
    }

    private static byte CheckRiver(byte value, int index, string which)
    {
        // Zero means no river; otherwise the accepted range is 128 (NE) to 133 (NW).
        if (value == 0 || (value >= RiverFlag && value <= RiverFlag + (int)HexDirection.NW)) return value;
        throw new MapFileException($"Cell {index}: {which} river byte {value} names no direction.");
    }

    public static int Size(int header) => header >= 3 ? 12 : 11;
}
