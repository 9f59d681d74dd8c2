/*
 * Smooths cliffs by moving single levels of height from steep cells to lower neighbours until only
 * the configured share of the initially erodible cells remains. ErodeLand keeps the erodible cells
 * in an unordered list, with erodiblePositions mapping a cell index to its place in it. Each step
 * lowers a random listed cell, raises the target picked by GetErosionTarget, and then updates the
 * list for these two cells and their neighbours. The list and the positions must change together,
 * which is what AddErodible and RemoveErodible do.
 */
using Orrin.Engine;

namespace Orrin;

public sealed partial class HexMapGenerator
{
    // Position of each cell (by index) in the erodible list, -1 when absent: membership tests and
    // removals stay constant-time, so erosion is linear in the number of cells.
    private int[] erodiblePositions = Array.Empty<int>();

    private void ErodeLand()
    {
        HexGrid g = grid!;
        if (erodiblePositions.Length < cellCount) erodiblePositions = new int[cellCount];
        Array.Fill(erodiblePositions, -1, 0, cellCount);

        List<HexCell> erodibleCells = ListPool<HexCell>.Get();
        for (int i = 0; i < cellCount; i++)
        {
            HexCell cell = g.GetCell(i);
            if (IsErodible(cell)) AddErodible(erodibleCells, cell);
        }

        // At 50 percent with 200 erodible cells the loop stops once 100 are left; at 100 percent
        // it runs until none are.
        int targetErodibleCount = (int)((100 - erosionPercentage) * erodibleCells.Count * 0.01f);
        while (erodibleCells.Count > targetErodibleCount)
        {
            int index = EngineRandom.Range(0, erodibleCells.Count);
            HexCell cell = erodibleCells[index];
            HexCell targetCell = GetErosionTarget(cell);

            // One level moves from the cell to its target, so the total height of the map is
            // unchanged. The checks below need both new heights.
            cell.Elevation -= 1;
            targetCell.Elevation += 1;

            if (!IsErodible(cell)) RemoveErodible(erodibleCells, cell);

            for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++)
            {
                HexCell? neighbor = cell.GetNeighbor(d);
                // Lowering the cell by one creates a new cliff only where the difference was one
                // and is now exactly two, as with a neighbour at 6 when the cell drops from 5 to
                // 4. Higher neighbours were erodible already.
                if (neighbor is not null && neighbor.Elevation == cell.Elevation + 2 && !IsListedErodible(neighbor))
                    AddErodible(erodibleCells, neighbor);
            }

            if (IsErodible(targetCell) && !IsListedErodible(targetCell)) AddErodible(erodibleCells, targetCell);

            for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++)
            {
                HexCell? neighbor = targetCell.GetNeighbor(d);
                // Raising the target can end a cliff only for a neighbour that stood two above it
                // and now stands one above. It stays listed if another neighbour still lies low
                // enough. The eroded cell was already handled above.
                if (neighbor is not null && neighbor != cell && neighbor.Elevation == targetCell.Elevation + 1 &&
                    !IsErodible(neighbor) && IsListedErodible(neighbor))
                    RemoveErodible(erodibleCells, neighbor);
            }
        }

        for (int i = 0; i < erodibleCells.Count; i++) erodiblePositions[erodibleCells[i].Index] = -1;
        ListPool<HexCell>.Add(erodibleCells);
    }

    /// <summary>Erodible: some neighbour lies at least two levels lower.</summary>
    private static bool IsErodible(HexCell cell)
    {
        int erodibleElevation = cell.Elevation - 2;
        for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++)
        {
            HexCell? neighbor = cell.GetNeighbor(d);
            if (neighbor is not null && neighbor.Elevation <= erodibleElevation) return true;
        }
        return false;
    }

    /// <summary>
    /// The cell must be erodible, or there is no candidate to index. The threshold has to match
    /// IsErodible; candidates are equally likely however deep they lie.
    /// </summary>
    private HexCell GetErosionTarget(HexCell cell)
    {
        List<HexCell> candidates = ListPool<HexCell>.Get();
        int erodibleElevation = cell.Elevation - 2;
        for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++)
        {
            HexCell? neighbor = cell.GetNeighbor(d);
            if (neighbor is not null && neighbor.Elevation <= erodibleElevation) candidates.Add(neighbor);
        }
        HexCell target = candidates[EngineRandom.Range(0, candidates.Count)];
        ListPool<HexCell>.Add(candidates);
        return target;
    }

    private bool IsListedErodible(HexCell cell) => erodiblePositions[cell.Index] >= 0;

    /// <summary>
    /// Callers make sure the cell is not listed yet: a second entry would overwrite its position
    /// and leave the first one unreachable for removal.
    /// </summary>
    private void AddErodible(List<HexCell> erodibleCells, HexCell cell)
    {
        erodiblePositions[cell.Index] = erodibleCells.Count;
        erodibleCells.Add(cell);
    }

    /// <summary>Swap-removes the cell: the last entry takes its place.</summary>
    private void RemoveErodible(List<HexCell> erodibleCells, HexCell cell)
    {
        int position = erodiblePositions[cell.Index];
        int last = erodibleCells.Count - 1;
        HexCell lastCell = erodibleCells[last];
        erodibleCells[position] = lastCell;
        erodiblePositions[lastCell.Index] = position;
        erodibleCells.RemoveAt(last);
        // Must come last: when the cell is itself the last entry, the lines above have just
        // written its position back.
        erodiblePositions[cell.Index] = -1;
    }
}
