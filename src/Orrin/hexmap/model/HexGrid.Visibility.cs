namespace Orrin;

public sealed partial class HexGrid
{
    /// <summary>
    /// The cells a viewer on <paramref name="fromCell"/> sees within <paramref name="range"/> (plus
    /// its view elevation), as a pooled list: the viewer's cell first, then by distance. A cell
    /// counts only when reached along a shortest line of cells whose heights stay within range.
    /// </summary>
    public List<HexCell> GetVisibleCells(HexCell fromCell, int range)
    {
        ArgumentNullException.ThrowIfNull(fromCell);
        if (!IsCellOfThisMap(fromCell)) throw new ArgumentException($"The cell {fromCell.coordinates} is not a cell of this map.", nameof(fromCell));
        List<HexCell> visibleCells = ListPool<HexCell>.Get();
        int phase = NextSearchPhase();
        var frontier = searchFrontier!;

        range += fromCell.ViewElevation;
        fromCell.SearchPhase = phase;
        fromCell.Distance = 0;
        frontier.Enqueue(fromCell);
        HexCoordinates fromCoordinates = fromCell.coordinates;
        while (frontier.Count > 0)
        {
            HexCell current = frontier.Dequeue()!;
            current.SearchPhase += 1;
            visibleCells.Add(current);

            for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++)
            {
                HexCell? neighbor = current.GetNeighbor(d);
                if (neighbor is null || neighbor.SearchPhase > phase || !neighbor.Explorable) continue;

                int distance = current.Distance + 1;
                if (distance + neighbor.ViewElevation > range || distance > fromCoordinates.DistanceTo(neighbor.coordinates)) continue;

                if (neighbor.SearchPhase < phase)
                {
                    neighbor.SearchPhase = phase;
                    neighbor.Distance = distance;
                    neighbor.SearchHeuristic = 0;
                    frontier.Enqueue(neighbor);
                }
                else if (distance < neighbor.Distance)
                {
                    int oldPriority = neighbor.SearchPriority;
                    neighbor.Distance = distance;
                    frontier.Change(neighbor, oldPriority);
                }
            }
        }
        return visibleCells;
    }

    /// <summary>Adds one viewer to every cell visible from fromCell within range; cells seen for the first time become explored.</summary>
    public void IncreaseVisibility(HexCell fromCell, int range)
    {
        List<HexCell> cells = GetVisibleCells(fromCell, range);
        for (int i = 0; i < cells.Count; i++) cells[i].IncreaseVisibility();
        ListPool<HexCell>.Add(cells);
    }

    /// <summary>Removes one viewer from every cell visible from fromCell within range.</summary>
    public void DecreaseVisibility(HexCell fromCell, int range)
    {
        List<HexCell> cells = GetVisibleCells(fromCell, range);
        for (int i = 0; i < cells.Count; i++) cells[i].DecreaseVisibility();
        ListPool<HexCell>.Add(cells);
    }

    /// <summary>Clears every cell's viewers, then re-applies every unit's vision.</summary>
    public void ResetVisibility()
    {
        for (int i = 0; i < cells.Length; i++) cells[i].ResetVisibility();
        for (int i = 0; i < units.Count; i++)
        {
            HexUnit unit = units[i];
            HexCell? seeing = unit.VisionCell;
            if (seeing) IncreaseVisibility(seeing!, unit.VisionRange);
        }
    }
}
