namespace Orrin;

/// <summary>Every editable field of one cell, as exact values (undo keeps these, not file bytes).</summary>
internal readonly record struct HexCellSnapshot(
    int TerrainTypeIndex, int Elevation, int WaterLevel, int UrbanLevel, int FarmLevel, int PlantLevel, int SpecialIndex,
    bool Walled, bool HasIncomingRiver, HexDirection IncomingRiver, bool HasOutgoingRiver, HexDirection OutgoingRiver, byte Roads);
