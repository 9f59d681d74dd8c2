using Orrin.Engine;

namespace Orrin;

public sealed partial class HexGrid
{
    /// <summary>Writes the map after the version number. Checks every cell first, so nothing is written for a map that cannot be stored.</summary>
    public void Save(BinaryWriter writer)
    {
        for (int i = 0; i < cells.Length; i++)
            if (cells[i].CheckStorable() is { } problem) throw new MapFileException(problem);

        writer.Write(cellCountX);
        writer.Write(cellCountZ);
        writer.Write(wrapping);
        for (int i = 0; i < cells.Length; i++) cells[i].Save(writer);
        writer.Write(units.Count);
        for (int i = 0; i < units.Count; i++) units[i].Save(writer);
    }

    /// <summary>
    /// Reads a map written with format version <paramref name="header"/> and makes it the current
    /// map. The whole file is read and checked first: a damaged file throws a
    /// <see cref="MapFileException"/> and an unsupported size returns false, both leaving the
    /// current map as it was.
    /// </summary>
    public bool Load(BinaryReader reader, int header)
    {
        HexMapData? data = HexMapData.Read(reader, header);
        if (data is null) return false;

        ClearPath();
        ClearUnits();
        if (data.CellCountX != cellCountX || data.CellCountZ != cellCountZ || data.Wrapping != wrapping)
        {
            if (!CreateMap(data.CellCountX, data.CellCountZ, data.Wrapping)) return false;
        }

        // Loaded visibility shows at once instead of fading in cell by cell.
        bool originalImmediateMode = cellShaderData!.ImmediateMode;
        cellShaderData.ImmediateMode = true;

        for (int i = 0; i < cells.Length; i++) cells[i].Load(data.Cells[i]);
        for (int i = 0; i < chunks.Length; i++) chunks[i].Refresh();

        HexUnit? template = UnitTemplate;
        for (int i = 0; i < data.Units.Count; i++)
        {
            HexUnitRecord record = data.Units[i];
            HexCell? cell = GetCell(record.Coordinates);
            if (cell is null)
            {
                EngineLog.Warning($"Map unit {i} stands on {record.Coordinates}, which is not a cell of this map; it is left out.");
                continue;
            }
            if (cell.Unit)
            {
                EngineLog.Warning($"Map unit {i} stands on {record.Coordinates}, which already holds a unit; it is left out.");
                continue;
            }
            AddUnit(ObjectCloner.Instantiate(template!), cell, record.Orientation);
        }

        cellShaderData.ImmediateMode = originalImmediateMode;
        return true;
    }
}
