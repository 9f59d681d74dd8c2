namespace Orrin;

public sealed partial class HexMapGenerator
{
    private const int ClimateCycles = 40;

    private List<ClimateData> climate = new();
    private List<ClimateData> nextClimate = new();

    private void CreateClimate()
    {
        climate.Clear();
        nextClimate.Clear();
        ClimateData initialData = new() { moisture = startingMoisture };
        ClimateData clearData = default;
        for (int i = 0; i < cellCount; i++)
        {
            climate.Add(initialData);
            nextClimate.Add(clearData);
        }

        for (int cycle = 0; cycle < ClimateCycles; cycle++)
        {
            for (int i = 0; i < cellCount; i++) EvolveClimate(i);
            (climate, nextClimate) = (nextClimate, climate);
        }
    }

    /// <summary>Works on the grid's current cells with one moisture everywhere, for running a single later stage.</summary>
    internal void UseUniformClimate(float moisture)
    {
        cellCount = grid!.CellCount;
        climate.Clear();
        for (int i = 0; i < cellCount; i++) climate.Add(new ClimateData { moisture = moisture });
    }

    private void EvolveClimate(int cellIndex)
    {
        HexCell cell = grid!.GetCell(cellIndex);
        ClimateData cellClimate = climate[cellIndex];

        if (cell.IsUnderwater)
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
        float cloudMaximum = 1f - cell.ViewElevation / (elevationMaximum + 1f);
        if (cellClimate.clouds > cloudMaximum)
        {
            cellClimate.moisture += cellClimate.clouds - cloudMaximum;
            cellClimate.clouds = cloudMaximum;
        }

        HexDirection mainDispersalDirection = windDirection.Opposite();
        float cloudDispersal = cellClimate.clouds * (1f / (5f + windStrength));
        float runoff = cellClimate.moisture * runoffFactor * (1f / 6f);
        float seepage = cellClimate.moisture * seepageFactor * (1f / 6f);
        for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++)
        {
            HexCell? neighbor = cell.GetNeighbor(d);
            if (neighbor is null) continue;
            ClimateData neighborClimate = nextClimate[neighbor.Index];
            neighborClimate.clouds += d == mainDispersalDirection ? cloudDispersal * windStrength : cloudDispersal;

            int elevationDelta = neighbor.ViewElevation - cell.ViewElevation;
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
            nextClimate[neighbor.Index] = neighborClimate;
        }

        ClimateData nextCellClimate = nextClimate[cellIndex];
        nextCellClimate.moisture += cellClimate.moisture;
        if (nextCellClimate.moisture > 1f) nextCellClimate.moisture = 1f;
        nextClimate[cellIndex] = nextCellClimate;
        climate[cellIndex] = default;
    }
}
