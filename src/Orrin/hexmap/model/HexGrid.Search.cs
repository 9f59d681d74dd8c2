using Orrin.Engine;

namespace Orrin;

public sealed partial class HexGrid
{
    private static readonly Color PathColor = new(1f, 1f, 1f, 1f);
    private static readonly Color StartColor = new(0f, 0f, 1f, 1f);
    private static readonly Color DestinationColor = new(1f, 0f, 0f, 1f);

    private HexCellPriorityQueue? searchFrontier;
    // Advanced by 2 per search: phase = reached and queued, phase + 1 = final, below = not reached.
    private int searchFrontierPhase;
    /// <summary>
    /// Both ends stay set after a failed search so their highlights can be removed later; the
    /// PathFrom chain between them may be followed only while currentPathExists is true.
    /// </summary>
    private HexCell? currentPathFrom, currentPathTo;
    private bool currentPathExists;

    /// <summary>The last shown search found a path.</summary>
    public bool HasPath => currentPathExists;

    /// <summary>The shown path changed: a search was shown (found or not) or a shown path was cleared.</summary>
    public event Action<HexGrid>? PathChanged;

    /// <summary>Start of the shown path, or none.</summary>
    public HexCell? CurrentPathFrom => currentPathFrom;

    /// <summary>Destination of the shown path (also when no path reaches it), or none.</summary>
    public HexCell? CurrentPathTo => currentPathTo;

    internal int SearchFrontierPhase => searchFrontierPhase;

    /// <summary>Searches the unit's path and shows it: each path cell labelled with its turn, the start blue, the destination red; raises PathChanged.</summary>
    public void FindPath(HexCell fromCell, HexCell toCell, HexUnit unit)
    {
        CheckSearchArguments(fromCell, toCell, unit);
        ClearShownPath();
        currentPathFrom = fromCell;
        currentPathTo = toCell;
        currentPathExists = Search(fromCell, toCell, unit);
        ShowPath(unit.Speed);
        MapEvents.Raise(PathChanged, this);
    }

    // Scripts hand in whatever they hold: a missing cell or a cell of another map would walk
    // foreign scratch fields, so both are refused before the search starts.
    private void CheckSearchArguments(HexCell fromCell, HexCell toCell, HexUnit unit)
    {
        ArgumentNullException.ThrowIfNull(fromCell);
        ArgumentNullException.ThrowIfNull(toCell);
        ArgumentNullException.ThrowIfNull(unit);
        if (!IsCellOfThisMap(fromCell)) throw new ArgumentException($"The start cell {fromCell.coordinates} is not a cell of this map.", nameof(fromCell));
        if (!IsCellOfThisMap(toCell)) throw new ArgumentException($"The destination cell {toCell.coordinates} is not a cell of this map.", nameof(toCell));
    }

    /// <summary>
    /// Cheapest path for <paramref name="unit"/> in movement points, split into turns: a step that
    /// does not fit into the current turn starts the next one and wastes what was left.
    /// </summary>
    public bool Search(HexCell fromCell, HexCell toCell, HexUnit unit)
    {
        CheckSearchArguments(fromCell, toCell, unit);
        int speed = unit.Speed;
        int phase = NextSearchPhase();
        var frontier = searchFrontier!;

        fromCell.SearchPhase = phase;
        fromCell.Distance = 0;
        frontier.Enqueue(fromCell);
        HexCoordinates toCoordinates = toCell.coordinates;
        while (frontier.Count > 0)
        {
            HexCell current = frontier.Dequeue()!;
            current.SearchPhase += 1;
            if (ReferenceEquals(current, toCell)) return true;

            int currentTurn = (current.Distance - 1) / speed;
            for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++)
            {
                HexCell? neighbor = current.GetNeighbor(d);
                if (neighbor is null || neighbor.SearchPhase > phase) continue;
                if (!unit.IsValidDestination(neighbor)) continue;
                int moveCost = unit.GetMoveCost(current, neighbor, d);
                if (moveCost < 0) continue;

                int distance = current.Distance + moveCost;
                int turn = (distance - 1) / speed;
                if (turn > currentTurn) distance = turn * speed + moveCost;

                if (neighbor.SearchPhase < phase)
                {
                    neighbor.SearchPhase = phase;
                    neighbor.Distance = distance;
                    neighbor.PathFrom = current;
                    neighbor.SearchHeuristic = neighbor.coordinates.DistanceTo(toCoordinates);
                    frontier.Enqueue(neighbor);
                }
                else if (distance < neighbor.Distance)
                {
                    int oldPriority = neighbor.SearchPriority;
                    neighbor.Distance = distance;
                    neighbor.PathFrom = current;
                    frontier.Change(neighbor, oldPriority);
                }
            }
        }
        return false;
    }

    private int NextSearchPhase()
    {
        // A step of 2 puts both marks of the previous search below the new phase: after 2 and 3
        // comes 4. The queue is emptied as well, since Search returns at the destination with
        // cells possibly still waiting.
        searchFrontierPhase += 2;
        if (searchFrontier is null) searchFrontier = new HexCellPriorityQueue();
        else searchFrontier.Clear();
        return searchFrontierPhase;
    }

    /// <summary>Labels every cell of the current path with its turn and marks the end cells.</summary>
    public void ShowPath(int speed)
    {
        if (currentPathExists)
        {
            for (HexCell current = currentPathTo!; !ReferenceEquals(current, currentPathFrom); current = current.PathFrom!)
            {
                int turn = (current.Distance - 1) / speed;
                current.SetLabel(TurnLabel(turn));
                current.EnableHighlight(PathColor);
            }
        }
        // Outside the condition, so the ends are marked even when no path was found.
        currentPathFrom?.EnableHighlight(StartColor);
        currentPathTo?.EnableHighlight(DestinationColor);
    }

    // Paths are shown every time the pointer moves to another cell: keep the usual turn numbers ready.
    private static readonly string[] TurnLabels = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static string TurnLabel(int turn) =>
        (uint)turn < (uint)TurnLabels.Length ? TurnLabels[turn] : turn.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Hides the shown path (labels and highlights) and forgets it; raises PathChanged when one was shown.</summary>
    public void ClearPath()
    {
        if (ClearShownPath()) MapEvents.Raise(PathChanged, this);
    }

    /// <summary>Clears labels and highlights of the shown path; true when anything was shown.</summary>
    private bool ClearShownPath()
    {
        bool shown = currentPathFrom is not null;
        if (currentPathExists)
        {
            for (HexCell current = currentPathTo!; !ReferenceEquals(current, currentPathFrom); current = current.PathFrom!)
            {
                current.SetLabel(null);
                current.DisableHighlight();
            }
            currentPathFrom!.DisableHighlight();
            currentPathExists = false;
        }
        else if (currentPathFrom)
        {
            currentPathFrom!.DisableHighlight();
            currentPathTo?.DisableHighlight();
        }
        currentPathFrom = currentPathTo = null;
        return shown;
    }

    /// <summary>The current path in travel order as a pooled list (give it back to <see cref="ListPool{T}"/>), or none.</summary>
    public List<HexCell>? GetPath()
    {
        if (!currentPathExists) return null;
        List<HexCell> path = ListPool<HexCell>.Get();
        // The walk stops before the start cell, which is added separately; when start and
        // destination are the same, the list holds that one cell.
        for (HexCell c = currentPathTo!; !ReferenceEquals(c, currentPathFrom); c = c.PathFrom!) path.Add(c);
        path.Add(currentPathFrom!);
        path.Reverse();
        return path;
    }
}
