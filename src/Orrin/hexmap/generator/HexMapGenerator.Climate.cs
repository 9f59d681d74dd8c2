namespace Orrin;

public sealed partial class HexMapGenerator
{
    private const int ClimateCycles = 40;

    private ClimateData[] climate = Array.Empty<ClimateData>();
    private ClimateData[] nextClimate = Array.Empty<ClimateData>();

    // What the cycles read of each cell, copied into flat arrays once: forty passes over the
    // cell objects themselves would be bound by memory on large maps. Heights do not change
    // while the climate evolves.
    private int[] climateViewElevations = Array.Empty<int>();
    private bool[] climateUnderwater = Array.Empty<bool>();
    private int[] climateNeighbors = Array.Empty<int>(); // six per cell, -1 for none

    private void CreateClimate()
    {
        EnsureClimateCapacity();
        HexGrid g = grid!;
        for (int i = 0; i < cellCount; i++)
        {
            HexCell cell = g.GetCell(i);
            climateViewElevations[i] = cell.ViewElevation;
            climateUnderwater[i] = cell.IsUnderwater;
            for (int d = 0; d < 6; d++) climateNeighbors[i * 6 + d] = cell.GetNeighbor((HexDirection)d)?.Index ?? -1;
        }

        ClimateData initialData = new() { moisture = startingMoisture };
        Array.Fill(climate, initialData, 0, cellCount);
        // EvolveClimate adds to these entries instead of assigning them, so anything left here
        // would count as extra water in the first cycle.
        Array.Clear(nextClimate, 0, cellCount);

        for (int cycle = 0; cycle < ClimateCycles; cycle++)
        {
            for (int i = 0; i < cellCount; i++) EvolveClimate(i);
            (climate, nextClimate) = (nextClimate, climate);
        }
    }

    /// <summary>Runs the climate cycles alone on the grid's current cells, for checking that stage by itself.</summary>
    internal void CreateClimateOfCurrentCells()
    {
        cellCount = grid!.CellCount;
        CreateClimate();
    }

    /// <summary>The clouds and moisture of a cell after the climate cycles.</summary>
    internal (float Clouds, float Moisture) ClimateOf(int cellIndex) => (climate[cellIndex].clouds, climate[cellIndex].moisture);

    /// <summary>Works on the grid's current cells with one moisture everywhere, for running a single later stage.</summary>
    internal void UseUniformClimate(float moisture)
    {
        // Only climate is filled here; the terrain arrays keep whatever they held, so
        // EvolveClimate must not run on the strength of this call.
        cellCount = grid!.CellCount;
        EnsureClimateCapacity();
        Array.Fill(climate, new ClimateData { moisture = moisture }, 0, cellCount);
    }

    private void EnsureClimateCapacity()
    {
        // The length of climate stands for all five arrays, which must therefore be replaced
        // together. They never shrink, so after a larger map they are longer than cellCount and
        // loops must stop at cellCount.
        if (climate.Length >= cellCount) return;
        climate = new ClimateData[cellCount];
        nextClimate = new ClimateData[cellCount];
        climateViewElevations = new int[cellCount];
        climateUnderwater = new bool[cellCount];
        climateNeighbors = new int[cellCount * 6];
    }

    private void EvolveClimate(int cellIndex)
    {
        ClimateData cellClimate = climate[cellIndex];
        int viewElevation = climateViewElevations[cellIndex];

        if (climateUnderwater[cellIndex])
        {
            cellClimate.moisture = 1f;
            cellClimate.clouds += evaporationFactor;
        }
        else
        {
            float evaporation = cellClimate.moisture * evaporationFactor;
            cellClimate.moisture -= evaporation;
            cellClimate.clouds += evaporation;
        }

        float precipitation = cellClimate.clouds * precipitationFactor;
        cellClimate.clouds -= precipitation;
        cellClimate.moisture += precipitation;

        // Higher land holds fewer clouds: the surplus rains down here.
        float cloudMaximum = 1f - viewElevation / (elevationMaximum + 1f);
        if (cellClimate.clouds > cloudMaximum)
        {
            cellClimate.moisture += cellClimate.clouds - cloudMaximum;
            cellClimate.clouds = cloudMaximum;
        }

        HexDirection mainDispersalDirection = windDirection.Opposite();
        // Clouds are split into 5 + windStrength shares: one for each of five directions and
        // windStrength for the downwind one. At strength 4 that is 4/9 downwind and 1/9 elsewhere.
        // No clouds stay behind, and a share for a missing neighbour is lost.
        float cloudDispersal = cellClimate.clouds * (1f / (5f + windStrength));
        // Both flows are fixed before the loop, so neighbours get equal amounts whatever their
        // order: moisture 0.6 with a factor of 0.25 gives 0.025 each.
        float runoff = cellClimate.moisture * runoffFactor * (1f / 6f);
        float seepage = cellClimate.moisture * seepageFactor * (1f / 6f);
        for (int d = 0; d < 6; d++)
        {
            int neighbor = climateNeighbors[cellIndex * 6 + d];
            if (neighbor < 0) continue;
            ref ClimateData neighborClimate = ref nextClimate[neighbor];
            neighborClimate.clouds += (HexDirection)d == mainDispersalDirection ? cloudDispersal * windStrength : cloudDispersal;

            int elevationDelta = climateViewElevations[neighbor] - viewElevation;
            // Lower neighbours receive runoff and level ones seepage; higher ones receive clouds
            // but no water.
            if (elevationDelta < 0)
            {
                cellClimate.moisture -= runoff;
                neighborClimate.moisture += runoff;
            }
            else if (elevationDelta == 0)
            {
                cellClimate.moisture -= seepage;
                neighborClimate.moisture += seepage;
            }
        }

        ref ClimateData nextCellClimate = ref nextClimate[cellIndex];
        // Added, not assigned, because neighbours with lower indices may already have sent water
        // here in this cycle.
        nextCellClimate.moisture += cellClimate.moisture;
        if (nextCellClimate.moisture > 1f) nextCellClimate.moisture = 1f;
        climate[cellIndex] = default;
    }
}
