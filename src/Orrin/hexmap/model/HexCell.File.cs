/*
 * Moves a cell's data to and from the map file. CheckStorable should pass before Save, which
 * narrows the values to bytes without testing them. Save writes the fields in a fixed order that
 * readers of the format depend on, and Load copies an already parsed record into the cell.
 */
namespace Orrin;

public sealed partial class HexCell
{
    /// <summary>Why this cell cannot be written to a map file, or none.</summary>
    internal string? CheckStorable()
    {
        // The cast to uint tests both ends at once: -1 turns into 4294967295 and fails like 256
        // does. The first failing field is the one reported.
        if ((uint)terrainTypeIndex > 255) return Describe("terrain type", terrainTypeIndex, "0 to 255");
        // Save adds 127 to fit a byte, so -127 is stored as 0 and 128 as 255.
        if (elevation < -127 || elevation > 128) return Describe("elevation", elevation, "-127 to 128");
        if ((uint)waterLevel > 255) return Describe("water level", waterLevel, "0 to 255");
        if ((uint)urbanLevel > 255) return Describe("urban level", urbanLevel, "0 to 255");
        if ((uint)farmLevel > 255) return Describe("farm level", farmLevel, "0 to 255");
        if ((uint)plantLevel > 255) return Describe("plant level", plantLevel, "0 to 255");
        if ((uint)specialIndex > 255) return Describe("special index", specialIndex, "0 to 255");
        return null;
    }

    private string Describe(string field, int value, string range) =>
        $"Cell {coordinates}: {field} {value} cannot be stored in a map file ({range}).";

    public void Save(BinaryWriter writer)
    {
        writer.Write((byte)terrainTypeIndex);
        writer.Write((byte)(elevation + 127));
        writer.Write((byte)waterLevel);
        writer.Write((byte)urbanLevel);
        writer.Write((byte)farmLevel);
        writer.Write((byte)plantLevel);
        writer.Write((byte)specialIndex);
        writer.Write(walled);
        // Adding RiverFlag keeps a river in the direction numbered 0 apart from the plain 0 that
        // means no river; Load subtracts it again.
        writer.Write(hasIncomingRiver ? (byte)(HexCellRecord.RiverFlag + (int)incomingRiver) : (byte)0);
        writer.Write(hasOutgoingRiver ? (byte)(HexCellRecord.RiverFlag + (int)outgoingRiver) : (byte)0);
        writer.Write(roads);
        writer.Write(IsExplored);
    }

    /// <summary>Takes a file record as it is (no setter rules) and refreshes the cell's data and height.</summary>
    internal void Load(in HexCellRecord record)
    {
        terrainTypeIndex = record.TerrainTypeIndex;
        // Each refresh receives the cell itself, so it must follow the fields it depends on:
        // terrain here, height after elevation, visibility after IsExplored.
        ShaderData?.RefreshTerrain(this);
        elevation = record.Elevation;
        RefreshPosition();
        waterLevel = record.WaterLevel;
        urbanLevel = record.UrbanLevel;
        farmLevel = record.FarmLevel;
        plantLevel = record.PlantLevel;
        specialIndex = record.SpecialIndex;
        walled = record.Walled;
        hasIncomingRiver = record.HasIncomingRiver;
        incomingRiver = hasIncomingRiver ? (HexDirection)(record.IncomingRiver - HexCellRecord.RiverFlag) : default;
        hasOutgoingRiver = record.HasOutgoingRiver;
        outgoingRiver = hasOutgoingRiver ? (HexDirection)(record.OutgoingRiver - HexCellRecord.RiverFlag) : default;
        roads = record.Roads;
        IsExplored = record.Explored;
        ShaderData?.RefreshVisibility(this);
    }
}
