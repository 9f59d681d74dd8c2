using Orrin.Engine;

namespace Orrin;

/// <summary>
/// Fills a fresh map with terrain: land patches raised and sunk inside regions until the land
/// budget is spent, cliffs eroded, moisture and clouds carried by the wind, rivers running
/// downhill from wet highlands into lakes or the sea, and a biome per cell from temperature and
/// moisture. All changes go through the cell setters, so the map's own rules hold throughout.
/// </summary>
public sealed partial class HexMapGenerator : SceneComponent
{
    public HexGrid? grid;
    public bool useFixedSeed;
    public int seed;

    public float jitterProbability = 0.25f;
    public int chunkSizeMin = 30;
    public int chunkSizeMax = 100;
    public float highRiseProbability = 0.25f;
    public float sinkProbability = 0.2f;
    public int landPercentage = 50;
    public int waterLevel = 3;
    public int elevationMinimum = -2;
    public int elevationMaximum = 8;
    public int mapBorderX = 5;
    public int mapBorderZ = 5;
    public int regionBorder = 5;
    public int regionCount = 1;
    public int erosionPercentage = 50;

    public float startingMoisture = 0.1f;
    public float evaporationFactor = 0.5f;
    public float precipitationFactor = 0.25f;
    public float runoffFactor = 0.25f;
    public float seepageFactor = 0.125f;
    public HexDirection windDirection = HexDirection.NW;
    public float windStrength = 4f;

    public int riverPercentage = 10;
    public float extraLakeProbability = 0.25f;

    public float lowTemperature;
    public float highTemperature = 1f;
    public HemisphereMode hemisphere = HemisphereMode.Both;
    public float temperatureJitter = 0.1f;

    private HexCellPriorityQueue? searchFrontier;
    private int searchFrontierPhase;
    private int cellCount;
    private int landCells;

    /// <summary>Land cells the last generation actually raised (the budget it used up).</summary>
    internal int LandCells => landCells;

    public HexGrid? getGrid() => grid;

    protected override void Start()
    {
        GenerateMap(10, 10, false);
        HexMapCamera.OffsetPosition(0f, 0f);
    }

    /// <summary>
    /// Creates an x × z map on the grid and generates it. The engine's random sequence is left as it
    /// was: the generator draws from its own seeding and restores the saved state at the end.
    /// </summary>
    public void GenerateMap(int x, int z, bool wrapping)
    {
        RandomState originalRandomState = EngineRandom.State;
        try
        {
            if (!useFixedSeed)
            {
                seed = EngineRandom.Range(0, int.MaxValue);
                seed ^= (int)DateTime.Now.Ticks;
                seed ^= (int)Engine.Time.UnscaledTime;
                seed &= int.MaxValue;
            }
            EngineRandom.InitState(seed);

            // A refused size keeps the previous map as it stands: generating over it would destroy
            // a map nobody asked to replace. CreateMap has already logged why.
            if (grid is null || !grid.CreateMap(x, z, wrapping)) return;
            FillMap();
        }
        finally
        {
            EngineRandom.State = originalRandomState;
        }
    }

    /// <summary>Generates the terrain of the grid's freshly created map from the current random state.</summary>
    internal void FillMap()
    {
        HexGrid g = grid!;
        cellCount = g.CellCount;
        searchFrontier ??= new HexCellPriorityQueue();
        for (int i = 0; i < cellCount; i++) g.GetCell(i).WaterLevel = waterLevel;

        CreateRegions();
        CreateLand();
        ErodeLand();
        CreateClimate();
        CreateRivers();
        SetTerrainType();

        // The grid's own searches count their phases from zero.
        for (int i = 0; i < cellCount; i++) g.GetCell(i).SearchPhase = 0;
    }
}
