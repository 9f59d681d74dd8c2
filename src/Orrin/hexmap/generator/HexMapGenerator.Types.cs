namespace Orrin;

public sealed partial class HexMapGenerator
{
    /// <summary>Where the equator and the poles lie.</summary>
    public enum HemisphereMode
    {
        Both = 0,
        North = 1,
        South = 2,
    }

    /// <summary>A rectangle of offset cell coordinates, max exclusive.</summary>
    internal struct MapRegion
    {
        public int xMin, xMax, zMin, zMax;
    }

    private struct ClimateData
    {
        public float clouds, moisture;
    }

    private readonly struct Biome
    {
        public readonly int terrain, plant;

        public Biome(int terrain, int plant)
        {
            this.terrain = terrain;
            this.plant = plant;
        }
    }
}
