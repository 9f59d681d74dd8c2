namespace Orrin;

public sealed partial class HexCell
{
    public bool HasRoadThroughEdge(HexDirection direction) => HasRoad((int)direction);

    public bool HasRoads => roads != 0;

    private bool HasRoad(int index) => (roads & (1 << index)) != 0;

    /// <summary>
    /// A road the map draws through that edge: there is one, and neither this cell nor that
    /// neighbour is under water. A road the water rose over stays in the map's data and shows
    /// again when the water falls.
    /// </summary>
    public bool HasDrawnRoadThroughEdge(HexDirection direction) =>
        HasRoad((int)direction) && !IsUnderwater && neighbors[(int)direction] is { IsUnderwater: false };

    /// <summary>Whether the map draws any road of this cell (<see cref="HasDrawnRoadThroughEdge"/>).</summary>
    public bool HasDrawnRoads
    {
        get
        {
            if (roads == 0 || IsUnderwater) return false;
            for (int i = 0; i < 6; i++)
                if (HasRoad(i) && neighbors[i] is { IsUnderwater: false }) return true;
            return false;
        }
    }

    /// <summary>Adds a road unless a river, a special feature, water on either side or a climb of two or more levels forbids it.</summary>
    public void AddRoad(HexDirection direction)
    {
        HexCell? neighbor = GetNeighbor(direction);
        if (neighbor is null) return;
        if (!HasRoad((int)direction) && !HasRiverThroughEdge(direction) && !IsSpecial && !neighbor.IsSpecial &&
            !IsUnderwater && !neighbor.IsUnderwater && GetElevationDifference(direction) <= 1)
        {
            SetRoad((int)direction, true);
        }
    }

    public void RemoveRoads()
    {
        for (int i = 0; i < 6; i++)
            if (HasRoad(i)) SetRoad(i, false);
    }

    /// <summary>
    /// The operators yield int, hence the casts; setting index 2 in 000001 gives 000101.
    /// </summary>
    private static byte SetBit(byte flags, int index, bool state) =>
        state ? (byte)(flags | (1 << index)) : (byte)(flags & ~(1 << index));

    /// <summary>
    /// A neighbour must exist at this index. Index 1 (E) here pairs with bit 4 (W) there.
    /// </summary>
    private void SetRoad(int index, bool state)
    {
        roads = SetBit(roads, index, state);
        HexCell neighbor = neighbors[index]!;
        neighbor.roads = SetBit(neighbor.roads, (int)((HexDirection)index).Opposite(), state);
        neighbor.RefreshSelfOnly();
        RefreshSelfOnly();
    }
}
