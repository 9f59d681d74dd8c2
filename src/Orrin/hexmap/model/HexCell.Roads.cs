namespace Orrin;

public sealed partial class HexCell
{
    public bool HasRoadThroughEdge(HexDirection direction) => roads[(int)direction];

    public bool HasRoads
    {
        get
        {
            for (int i = 0; i < roads.Length; i++)
                if (roads[i]) return true;
            return false;
        }
    }

    /// <summary>Adds a road unless a river, a special feature or a climb of two or more levels forbids it.</summary>
    public void AddRoad(HexDirection direction)
    {
        HexCell? neighbor = GetNeighbor(direction);
        if (neighbor is null) return;
        if (!roads[(int)direction] && !HasRiverThroughEdge(direction) && !IsSpecial && !neighbor.IsSpecial &&
            GetElevationDifference(direction) <= 1)
        {
            SetRoad((int)direction, true);
        }
    }

    public void RemoveRoads()
    {
        for (int i = 0; i < roads.Length; i++)
            if (roads[i]) SetRoad(i, false);
    }

    private void SetRoad(int index, bool state)
    {
        roads[index] = state;
        HexCell neighbor = neighbors[index]!;
        neighbor.roads[(int)((HexDirection)index).Opposite()] = state;
        neighbor.RefreshSelfOnly();
        RefreshSelfOnly();
    }
}
