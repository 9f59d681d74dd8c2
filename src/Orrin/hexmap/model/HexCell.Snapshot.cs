namespace Orrin;

public sealed partial class HexCell
{
    // A river direction without its river means nothing (a loaded cell has none, an edited one may keep an old one): it is left out.
    internal HexCellSnapshot TakeSnapshot() => new(terrainTypeIndex, elevation, waterLevel, urbanLevel, farmLevel, plantLevel, specialIndex,
        walled, hasIncomingRiver, hasIncomingRiver ? incomingRiver : default, hasOutgoingRiver, hasOutgoingRiver ? outgoingRiver : default, roads);

    /// <summary>
    /// Puts back fields taken earlier, as they were (no setter rules: the neighbours are restored
    /// from their own snapshots), and marks what must be redrawn.
    /// </summary>
    internal void Restore(in HexCellSnapshot s)
    {
        if (s == TakeSnapshot()) return;
        int originalViewElevation = ViewElevation;
        bool terrainChanged = terrainTypeIndex != s.TerrainTypeIndex;
        bool elevationChanged = elevation != s.Elevation;
        terrainTypeIndex = s.TerrainTypeIndex;
        elevation = s.Elevation;
        waterLevel = s.WaterLevel;
        urbanLevel = s.UrbanLevel;
        farmLevel = s.FarmLevel;
        plantLevel = s.PlantLevel;
        specialIndex = s.SpecialIndex;
        walled = s.Walled;
        hasIncomingRiver = s.HasIncomingRiver;
        incomingRiver = s.IncomingRiver;
        hasOutgoingRiver = s.HasOutgoingRiver;
        outgoingRiver = s.OutgoingRiver;
        roads = s.Roads;
        if (terrainChanged) ShaderData?.RefreshTerrain(this);
        if (elevationChanged) RefreshPosition();
        if (ViewElevation != originalViewElevation) ShaderData?.ViewElevationChanged();
        Refresh();
    }
}
