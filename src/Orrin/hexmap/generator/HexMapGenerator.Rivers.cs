/*
 * Spends a budget of river cells, a share of the land, on rivers and the lakes along them.
 * CreateRivers gathers springs in a weighted list, and CreateRiver walks from each accepted one,
 * changing cells and returning the length to deduct. FillMap calls this after CreateClimate, whose
 * moisture it reads, and before SetTerrainType, which must see the rivers and the lowered lake
 * beds. Extra or reordered EngineRandom draws change the map a seed gives.
 */
using Orrin.Engine;

namespace Orrin;

public sealed partial class HexMapGenerator
{
    /// <summary>
    /// Refilled for each step of CreateRiver; a direction is listed once per unit of weight, so a
    /// uniform draw becomes a weighted one.
    /// </summary>
    private readonly List<HexDirection> flowDirections = new();

    private void CreateRivers()
    {
        HexGrid g = grid!;
        List<HexCell> riverOrigins = ListPool<HexCell>.Get();
        for (int i = 0; i < cellCount; i++)
        {
            HexCell cell = g.GetCell(i);
            if (cell.IsUnderwater) continue;
            // Wet highlands are the likeliest springs: up to four entries in the draw.
            ClimateData data = climate[i];
            // The product is already a float when divided, so nothing truncates. With water at 3,
            // the maximum at 8 and moisture 0.8, elevation 8 gives 0.8 and four entries, elevation
            // 7 gives 0.64 and two.
            float weight = data.moisture * (cell.Elevation - waterLevel) / (elevationMaximum - waterLevel);
            if (weight > 0.75f)
            {
                riverOrigins.Add(cell);
                riverOrigins.Add(cell);
            }
            if (weight > 0.5f) riverOrigins.Add(cell);
            if (weight > 0.25f) riverOrigins.Add(cell);
        }

        int riverBudget = (int)MathF.Round(landCells * riverPercentage * 0.01f);
        if (riverBudget > 0)
        {
            while (riverBudget > 0 && riverOrigins.Count > 0)
            {
                int index = EngineRandom.Range(0, riverOrigins.Count);
                int lastIndex = riverOrigins.Count - 1;
                HexCell origin = riverOrigins[index];
                riverOrigins[index] = riverOrigins[lastIndex];
                riverOrigins.RemoveAt(lastIndex);

                // Tested at draw time because rivers made since the list was filled may have
                // reached this cell. The last river may overshoot, leaving the budget negative.
                if (!origin.HasRiver && !TouchesRiverOrWater(origin)) riverBudget -= CreateRiver(origin);
            }
            if (riverBudget > 0) EngineLog.Warning("Failed to use up river budget.");
        }
        ListPool<HexCell>.Add(riverOrigins);
    }

    private static bool TouchesRiverOrWater(HexCell cell)
    {
        for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++)
        {
            HexCell? neighbor = cell.GetNeighbor(d);
            if (neighbor is not null && (neighbor.HasRiver || neighbor.IsUnderwater)) return true;
        }
        return false;
    }

    /// <summary>
    /// Lets a river flow from the origin until it reaches water, joins another river or gets stuck
    /// (then it ends in a lake). Returns its length in cells; 0 when it could not leave the origin.
    /// </summary>
    internal int CreateRiver(HexCell origin)
    {
        int length = 1;
        HexCell cell = origin;
        HexDirection direction = HexDirection.NE;
        while (!cell.IsUnderwater)
        {
            int minNeighborElevation = int.MaxValue;
            flowDirections.Clear();
            for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++)
            {
                HexCell? neighbor = cell.GetNeighbor(d);
                if (neighbor is null) continue;
                if (neighbor.Elevation < minNeighborElevation) minNeighborElevation = neighbor.Elevation;
                // The origin has an outgoing but no incoming river, so without its own test the
                // river could take its own spring for another river to join. The minimum above
                // still counts neighbors skipped here, as a lake's level depends on them.
                if (neighbor == origin || neighbor.HasIncomingRiver) continue;

                int delta = neighbor.Elevation - cell.Elevation;
                if (delta > 0) continue;

                if (neighbor.HasOutgoingRiver)
                {
                    cell.SetOutgoingRiver(d);
                    return length;
                }

                // Downhill weighs 5 (4 as a sharp turn), level ground 2 (1 as a sharp turn).
                if (delta < 0)
                {
                    flowDirections.Add(d);
                    flowDirections.Add(d);
                    flowDirections.Add(d);
                }
                if (length == 1 || (d != direction.Next2() && d != direction.Previous2())) flowDirections.Add(d);
                flowDirections.Add(d);
            }

            if (flowDirections.Count == 0)
            {
                if (length == 1) return 0;
                // With the cell and its lowest neighbor both at 5, water goes to 5 and the bed to
                // 4; with that neighbor at 6, water goes to 6 and the bed stays. If a lower
                // neighbor exists but was skipped, the river ends without a lake.
                if (minNeighborElevation >= cell.Elevation)
                {
                    cell.WaterLevel = minNeighborElevation;
                    if (minNeighborElevation == cell.Elevation) cell.Elevation = minNeighborElevation - 1;
                }
                break;
            }

            direction = flowDirections[EngineRandom.Range(0, flowDirections.Count)];
            cell.SetOutgoingRiver(direction);
            length += 1;

            // Only a cell with no lower neighbor may become a lake midway; the river still goes on
            // in the direction already drawn.
            if (minNeighborElevation >= cell.Elevation && EngineRandom.Value < extraLakeProbability)
            {
                cell.WaterLevel = cell.Elevation;
                cell.Elevation -= 1;
            }

            cell = cell.GetNeighbor(direction)!;
        }
        return length;
    }
}
