/*
 * Gives each cell its terrain index, and each dry cell its plant level too. SetTerrainType
 * combines DetermineTemperature with the cell's moisture from climate, looks dry cells up in the
 * biome table and sends underwater ones to UnderwaterTerrain. It reads final elevations, water
 * levels and rivers, so FillMap runs it after CreateRivers.
 */
using System.Numerics;
using Orrin.Engine;

namespace Orrin;

public sealed partial class HexMapGenerator
{
    private static readonly float[] temperatureBands = { 0.1f, 0.3f, 0.6f };
    private static readonly float[] moistureBands = { 0.12f, 0.28f, 0.85f };

    // Index: temperature band × 4 + moisture band.
    private static readonly Biome[] biomes =
    {
        new(0, 0), new(4, 0), new(4, 0), new(4, 0),
        new(0, 0), new(2, 0), new(2, 1), new(2, 2),
        new(0, 0), new(1, 0), new(1, 1), new(1, 2),
        new(0, 0), new(1, 1), new(1, 2), new(1, 3),
    };

    private int temperatureJitterChannel;

    internal void SetTerrainType()
    {
        HexGrid g = grid!;
        // Drawn once per map, so neighboring cells read the same noise channel and the jitter
        // varies smoothly between them.
        temperatureJitterChannel = EngineRandom.Range(0, 4);
        // Integer division: with a maximum of 8 and water at 3, this is 8 - 2 = 6.
        int rockDesertElevation = elevationMaximum - (elevationMaximum - waterLevel) / 2;

        for (int i = 0; i < cellCount; i++)
        {
            HexCell cell = g.GetCell(i);
            float temperature = DetermineTemperature(cell);
            float moisture = climate[i].moisture;
            if (!cell.IsUnderwater)
            {
                // Three thresholds make four bands, hence the factor 4. Temperature 0.4 and
                // moisture 0.5 both fall in band 2, giving index 10, terrain 1 and plant 1, or
                // plant 2 with a river.
                Biome cellBiome = biomes[Band(temperatureBands, temperature) * 4 + Band(moistureBands, moisture)];
                int terrain = cellBiome.terrain;
                int plant;
                if (terrain == 0)
                {
                    if (cell.Elevation >= rockDesertElevation) terrain = 3;
                    plant = RiverPlant(cell, cellBiome.plant);
                }
                else if (terrain == 4 || cell.Elevation == elevationMaximum)
                {
                    terrain = 4;
                    plant = 0;
                }
                else
                {
                    plant = RiverPlant(cell, cellBiome.plant);
                }
                cell.TerrainTypeIndex = terrain;
                cell.PlantLevel = plant;
            }
            else
            {
                cell.TerrainTypeIndex = UnderwaterTerrain(cell, temperature);
            }
        }
    }

    /// <summary>The first band the value lies below; the last band when none.</summary>
    private static int Band(float[] bands, float value)
    {
        int band = 0;
        for (; band < bands.Length; band++)
            if (value < bands[band]) break;
        return band;
    }

    private static int RiverPlant(HexCell cell, int plant) => cell.HasRiver && plant < 3 ? plant + 1 : plant;

    private int UnderwaterTerrain(HexCell cell, float temperature)
    {
        if (cell.Elevation == waterLevel - 1)
        {
            int cliffs = 0, slopes = 0;
            for (HexDirection d = HexDirection.NE; d <= HexDirection.NW; d++)
            {
                HexCell? neighbor = cell.GetNeighbor(d);
                if (neighbor is null) continue;
                // Measured from the cell's own water level, as a lake's may differ from the map's.
                // A neighbor level with the surface counts as a slope, a higher one as a cliff.
                int delta = neighbor.Elevation - cell.WaterLevel;
                if (delta == 0) slopes += 1;
                else if (delta > 0) cliffs += 1;
            }
            if (cliffs + slopes <= 3)
            {
                if (cliffs > 0) return 3;
                if (slopes > 0) return 0;
            }
        }
        else if (cell.Elevation < waterLevel)
        {
            return cell.Elevation < 0 ? 3 : 2;
        }
        // Reached by shallow cells with no shore neighbors or more than three, and by lakes whose
        // bed lies at or above the map's water level.
        return temperature < temperatureBands[0] ? 2 : 1;
    }

    private float DetermineTemperature(HexCell cell)
    {
        float latitude = (float)cell.coordinates.Z / grid!.cellCountZ;
        if (hemisphere == HemisphereMode.Both)
        {
            // Folds the map so the middle row is warmest: row 15 of 20 gives 0.75, then 1.5, then
            // 0.5.
            latitude *= 2f;
            if (latitude > 1f) latitude = 2f - latitude;
        }
        else if (hemisphere == HemisphereMode.North)
        {
            latitude = 1f - latitude;
        }

        float temperature = lowTemperature + (highTemperature - lowTemperature) * latitude;
        // The added 1 keeps some warmth at the top: with water at 3 and a maximum of 8, a
        // ViewElevation of 8 leaves a factor of 1/6.
        temperature *= 1f - (cell.ViewElevation - waterLevel) / (elevationMaximum - waterLevel + 1f);

        Vector4 noise = HexMetrics.SampleNoise(cell.Position * 0.1f);
        float jitter = temperatureJitterChannel switch
        {
            0 => noise.X,
            1 => noise.Y,
            2 => noise.Z,
            _ => noise.W,
        };
        temperature += (jitter * 2f - 1f) * temperatureJitter;
        return temperature;
    }
}
