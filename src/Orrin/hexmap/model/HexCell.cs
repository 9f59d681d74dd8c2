using System.Numerics;
using Orrin.Engine;
using Orrin.Engine.UI;

namespace Orrin;

/// <summary>
/// One hexagon of the map. Its setters apply the map's rules themselves (rivers run downhill or
/// out of lakes, roads never cross rivers or climb cliffs, a special feature excludes both) and
/// mark the chunks whose geometry the change affects.
/// </summary>
public sealed partial class HexCell : SceneComponent
{
    public HexCoordinates coordinates;
    public UIRect? uiRect;
    public HexGridChunk? chunk;

    private int terrainTypeIndex;
    // The lowest value, so that the grid's first assignment always counts as a change.
    private int elevation = int.MinValue;
    private int waterLevel;
    private int urbanLevel, farmLevel, plantLevel;
    private int specialIndex;
    private int distance;
    private int visibility;
    private bool explored;
    private bool walled;
    private bool hasIncomingRiver, hasOutgoingRiver;
    private HexDirection incomingRiver, outgoingRiver;
    // Built fresh for every cell, never shared with a template.
    private readonly HexCell?[] neighbors = new HexCell?[6];
    // The six road flags, bit d for direction d: kept inside the cell, where the path search reads them.
    private byte roads;

    /// <summary>Position in the grid's cell list: x + z × cellCountX.</summary>
    public int Index { get; set; }
    /// <summary>The chunk column the cell lies in (x / 5).</summary>
    public int ColumnIndex { get; set; }
    /// <summary>False for the outer ring of the map, which is never seen or explored.</summary>
    public bool Explorable { get; set; }
    /// <summary>The unit standing on the cell, or none.</summary>
    public HexUnit? Unit { get; set; }
    public HexCell? PathFrom { get; set; }
    public int SearchHeuristic { get; set; }
    public int SearchPhase { get; set; }
    public HexCell? NextWithSamePriority { get; set; }
    public HexCellShaderData? ShaderData { get; set; }

    /// <summary>Cost of the last search to reach this cell (for a path cell, its turn is (Distance − 1) / unit Speed).</summary>
    public int Distance
    {
        get => distance;
        set => distance = value;
    }

    public int SearchPriority => distance + SearchHeuristic;

    /// <summary>Centre of the cell in grid-local units, at its height.</summary>
    public Vector3 Position => Transform.LocalPosition;

    /// <summary>The height vision starts from and is blocked by: the elevation, or the water surface when higher.</summary>
    public int ViewElevation => elevation >= waterLevel ? elevation : waterLevel;
    /// <summary>The water level is above the elevation.</summary>
    public bool IsUnderwater => waterLevel > elevation;
    public float StreamBedY => (elevation + HexMetrics.streamBedElevationOffset) * HexMetrics.elevationStep;
    public float RiverSurfaceY => (elevation + HexMetrics.waterElevationOffset) * HexMetrics.elevationStep;
    public float WaterSurfaceY => (waterLevel + HexMetrics.waterElevationOffset) * HexMetrics.elevationStep;
    public bool IsSpecial => specialIndex > 0;

    /// <summary>Height in levels of 3 units; setting it re-checks rivers and roads and rebuilds the chunk.</summary>
    public int Elevation
    {
        get => elevation;
        set
        {
            if (elevation == value) return;
            int originalViewElevation = ViewElevation;
            elevation = value;
            if (ViewElevation != originalViewElevation) ShaderData?.ViewElevationChanged();
            RefreshPosition();
            ValidateRivers();
            for (int i = 0; i < 6; i++)
                if (HasRoad(i) && GetElevationDifference((HexDirection)i) > 1) SetRoad(i, false);
            Refresh();
        }
    }

    /// <summary>Water surface level; the cell is underwater when it is above the elevation.</summary>
    public int WaterLevel
    {
        get => waterLevel;
        set
        {
            if (waterLevel == value) return;
            int originalViewElevation = ViewElevation;
            waterLevel = value;
            if (ViewElevation != originalViewElevation) ShaderData?.ViewElevationChanged();
            ValidateRivers();
            Refresh();
        }
    }

    /// <summary>Terrain type: 0 sand, 1 grass, 2 mud, 3 stone, 4 snow.</summary>
    public int TerrainTypeIndex
    {
        get => terrainTypeIndex;
        set
        {
            if (terrainTypeIndex == value) return;
            terrainTypeIndex = value;
            // The terrain type lives in the cell data texture: no mesh needs rebuilding.
            ShaderData?.RefreshTerrain(this);
        }
    }

    /// <summary>Density of buildings, 0 to 3.</summary>
    public int UrbanLevel
    {
        get => urbanLevel;
        set
        {
            if (urbanLevel == value) return;
            urbanLevel = value;
            RefreshSelfOnly();
        }
    }

    /// <summary>Density of farms, 0 to 3.</summary>
    public int FarmLevel
    {
        get => farmLevel;
        set
        {
            if (farmLevel == value) return;
            farmLevel = value;
            RefreshSelfOnly();
        }
    }

    /// <summary>Density of plants, 0 to 3.</summary>
    public int PlantLevel
    {
        get => plantLevel;
        set
        {
            if (plantLevel == value) return;
            plantLevel = value;
            RefreshSelfOnly();
        }
    }

    /// <summary>Special feature (0 none); refused on a river cell, and removes the cell's roads.</summary>
    public int SpecialIndex
    {
        get => specialIndex;
        set
        {
            if (specialIndex == value || HasRiver) return;
            specialIndex = value;
            RemoveRoads();
            RefreshSelfOnly();
        }
    }

    /// <summary>The cell is enclosed by walls; units cross them only by road.</summary>
    public bool Walled
    {
        get => walled;
        set
        {
            if (walled == value) return;
            walled = value;
            Refresh();
        }
    }

    /// <summary>The neighbour in that direction, or none at the map's edge.</summary>
    public HexCell? GetNeighbor(HexDirection direction) => neighbors[(int)direction];

    public void SetNeighbor(HexDirection direction, HexCell cell)
    {
        neighbors[(int)direction] = cell;
        cell.neighbors[(int)direction.Opposite()] = this;
    }

    public HexEdgeType GetEdgeType(HexDirection direction) =>
        HexMetrics.GetEdgeType(elevation, neighbors[(int)direction]!.elevation);

    public HexEdgeType GetEdgeType(HexCell otherCell)
    {
        ArgumentNullException.ThrowIfNull(otherCell);
        return HexMetrics.GetEdgeType(elevation, otherCell.elevation);
    }

    public int GetElevationDifference(HexDirection direction)
    {
        int difference = elevation - neighbors[(int)direction]!.elevation;
        return difference >= 0 ? difference : -difference;
    }

    /// <summary>Marks this cell's chunk and every neighbouring chunk for rebuild.</summary>
    private void Refresh()
    {
        if (chunk is null) return;
        chunk.Refresh();
        for (int i = 0; i < neighbors.Length; i++)
        {
            HexCell? neighbor = neighbors[i];
            if (neighbor is not null && neighbor.chunk != chunk) neighbor.chunk?.Refresh();
        }
        if (Unit) Unit!.ValidateLocation();
    }

    private void RefreshSelfOnly()
    {
        chunk?.Refresh();
        if (Unit) Unit!.ValidateLocation();
    }

    /// <summary>Puts the cell (and its label) at the height of its elevation.</summary>
    private void RefreshPosition()
    {
        Vector3 position = Transform.LocalPosition;
        position.Y = elevation * HexMetrics.elevationStep;
        position.Y += (HexMetrics.SampleNoise(position).Y * 2f - 1f) * HexMetrics.elevationPerturbStrength;
        Transform.LocalPosition = position;
        if (uiRect is null) return;
        Vector3 uiPosition = uiRect.Transform.LocalPosition;
        uiPosition.Z = -position.Y;
        uiRect.Transform.LocalPosition = uiPosition;
    }

    public void SetMapData(float data) => ShaderData?.SetMapData(this, data);
}
