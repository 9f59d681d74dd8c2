/*
 * Shapes land by raising and sinking random patches until a budget of cells has been lifted to the
 * water level. CreateLand makes passes over the regions, and each pass either raises or sinks one
 * patch per region. RaiseTerrain and SinkTerrain take the budget and return what is left, so the
 * caller has to store the result. Both start with BeginPatch and spread with GrowPatch through the
 * shared searchFrontier, using searchFrontierPhase to tell which cells the current patch has
 * reached.
 */
using Orrin.Engine;

namespace Orrin;

public sealed partial class HexMapGenerator
{
    /// <summary>
    /// Bounds the passes, since borders and height limits can make the budget impossible to spend.
    /// </summary>
    private const int LandPassLimit = 10000;

    private void CreateLand()
    {
        int landBudget = (int)MathF.Round(cellCount * landPercentage * 0.01f);
        landCells = landBudget;
        for (int guard = 0; guard < LandPassLimit; guard++)
        {
            bool sink = EngineRandom.Value < sinkProbability;
            for (int i = 0; i < regions.Count; i++)
            {
                MapRegion region = regions[i];
                int chunkSize = EngineRandom.Range(chunkSizeMin, chunkSizeMax - 1);
                if (sink)
                {
                    landBudget = SinkTerrain(chunkSize, landBudget, region);
                }
                else
                {
                    landBudget = RaiseTerrain(chunkSize, landBudget, region);
                    // Leaves in the middle of a pass, so the remaining regions get no further
                    // patch. Sinking needs no such test because it only gives budget back.
                    if (landBudget == 0) return;
                }
            }
        }
        if (landBudget > 0)
        {
            EngineLog.Warning("Failed to use up " + landBudget + " land budget.");
            // Keeps landCells in line with the land really made: a goal of 2400 with 30 unspent
            // becomes 2370.
            landCells -= landBudget;
        }
    }

    private int RaiseTerrain(int chunkSize, int budget, MapRegion region)
    {
        HexCellPriorityQueue frontier = searchFrontier!;
        HexCell firstCell = BeginPatch(region);
        HexCoordinates center = firstCell.coordinates;

        int rise = EngineRandom.Value < highRiseProbability ? 2 : 1;
        int size = 0;
        while (size < chunkSize && frontier.Count > 0)
        {
            HexCell current = frontier.Dequeue()!;
            int originalElevation = current.Elevation;
            int newElevation = originalElevation + rise;
            // A cell that would exceed the maximum is skipped without counting towards the size or
            // spreading, so the patch grows around it.
            if (newElevation > elevationMaximum) continue;
            current.Elevation = newElevation;
            // Only crossing the water level costs budget. With the level at 3 and a rise of 2,
            // going from 2 to 4 costs one and from 3 to 5 nothing.
            if (originalElevation < waterLevel && newElevation >= waterLevel && --budget == 0) break;
            GrowPatch(current, center);
            size += 1;
        }
        // The queue is shared, and cells left in it would leak into the next patch.
        frontier.Clear();
        return budget;
    }

    private int SinkTerrain(int chunkSize, int budget, MapRegion region)
    {
        HexCellPriorityQueue frontier = searchFrontier!;
        HexCell firstCell = BeginPatch(region);
        HexCoordinates center = firstCell.coordinates;

        int sink = EngineRandom.Value < highRiseProbability ? 2 : 1;
        int size = 0;
        while (size < chunkSize && frontier.Count > 0)
        {
            HexCell current = frontier.Dequeue()!;
            int originalElevation = current.Elevation;
            int newElevation = originalElevation - sink;
            if (newElevation < elevationMinimum) continue;
            current.Elevation = newElevation;
            // Land that drops below the water level is refunded, so later passes must raise a
            // replacement.
            if (originalElevation >= waterLevel && newElevation < waterLevel) budget += 1;
            GrowPatch(current, center);
            size += 1;
        }
        frontier.Clear();
        return budget;
    }

    /// <summary>Starts a patch at a random cell of the region, queued as the patch's centre.</summary>
    private HexCell BeginPatch(MapRegion region)
    {
        // A new phase makes the marks of earlier patches stale at once, without resetting the
        // cells.
        searchFrontierPhase += 1;
        HexCell firstCell = GetRandomCell(region);
        firstCell.SearchPhase = searchFrontierPhase;
        firstCell.Distance = 0;
        firstCell.SearchHeuristic = 0;
        searchFrontier!.Enqueue(firstCell);
        return firstCell;
    }

    /// <summary>Queues the cell's unreached neighbours by distance from the centre, some jittered.</summary>
    private void GrowPatch(HexCell current, HexCoordinates center)
    {
        for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++)
        {
            HexCell? neighbor = current.GetNeighbor(d);
            if (neighbor is null || neighbor.SearchPhase >= searchFrontierPhase) continue;
            // Marked when queued, not when dequeued, so a cell bordering several patch cells
            // enters the queue once.
            neighbor.SearchPhase = searchFrontierPhase;
            neighbor.Distance = neighbor.coordinates.DistanceTo(center);
            neighbor.SearchHeuristic = EngineRandom.Value < jitterProbability ? 1 : 0;
            searchFrontier!.Enqueue(neighbor);
        }
    }
}
