/*
 * Turns hex directions, elevations and positions into the offsets, edge types and noise that map
 * geometry is built from. The corner, edge and bridge methods scale one shared corner table, so
 * their results fit together. Values that vary per map are read through HexMapState.Current at
 * call time and so follow the current engine. SampleNoise, and Perturb through it, throw until
 * noiseSource is set; SampleHashGrid throws until InitializeHashGrid has run.
 */
using System.Numerics;
using Orrin.Engine;

namespace Orrin;

/// <summary>
/// The fixed geometry of the hex map, plus the pieces of state the grid sets at run time:
/// the noise texture, the hash grid, the wrap width and the feature thresholds.
/// </summary>
public static class HexMetrics
{
    /// <summary>
    /// Half the square root of 3, the ratio of centre-to-edge to centre-to-corner distance in a
    /// regular hexagon; it makes innerRadius about 8.66.
    /// </summary>
    public const float outerToInner = 0.8660254f;
    public const float innerToOuter = 1f / outerToInner;
    public const float outerRadius = 10f;
    public const float innerRadius = outerRadius * outerToInner;
    public const float innerDiameter = innerRadius * 2f;

    public const float solidFactor = 0.8f;
    public const float blendFactor = 1f - solidFactor;
    public const float waterFactor = 0.6f;
    public const float waterBlendFactor = 1f - waterFactor;

    public const float elevationStep = 3f;
    /// <summary>
    /// Zero leaves one step per slope, so both step sizes below are 1 and a slope runs straight. A
    /// value of 2 would give 5 steps, each 0.2 across, with a third of the height per rise.
    /// </summary>
    public const int terracesPerSlope = 0;
    public const int terraceSteps = terracesPerSlope * 2 + 1;
    public const float horizontalTerraceStepSize = 1f / terraceSteps;
    public const float verticalTerraceStepSize = 1f / (terracesPerSlope + 1);

    public const float cellPerturbStrength = 4f;
    public const float elevationPerturbStrength = 0f;
    public const float streamBedElevationOffset = -1.75f;
    public const float waterElevationOffset = -0.5f;

    public const float wallHeight = 4f;
    public const float wallYOffset = -1f;
    public const float wallThickness = 0.75f;
    public const float wallElevationOffset = verticalTerraceStepSize;
    public const float wallTowerThreshold = 0.5f;
    public const float bridgeDesignLength = 7f;

    public const float noiseScale = 0.003f;
    public const int chunkSizeX = 5, chunkSizeZ = 5;
    public const int hashGridSize = 256;
    public const float hashGridScale = 0.25f;

    // Index 6 repeats index 0, so the second corner of NW needs no wrap-around.
    private static readonly Vector3[] corners =
    {
        new(0f, 0f, outerRadius),
        new(innerRadius, 0f, 0.5f * outerRadius),
        new(innerRadius, 0f, -0.5f * outerRadius),
        new(0f, 0f, -outerRadius),
        new(-innerRadius, 0f, -0.5f * outerRadius),
        new(-innerRadius, 0f, 0.5f * outerRadius),
        new(0f, 0f, outerRadius),
    };

    /// <summary>Noise used to perturb vertices; set by the current engine's grid.</summary>
    public static NoiseTexture? noiseSource
    {
        get => HexMapState.Current.noiseSource;
        set => HexMapState.Current.noiseSource = value;
    }

    /// <summary>Map width in cells when the map wraps east–west, else 0; set by the current engine's grid.</summary>
    public static int wrapSize
    {
        get => HexMapState.Current.wrapSize;
        set => HexMapState.Current.wrapSize = value;
    }

    public static bool Wrapping => HexMapState.Current.wrapSize > 0;

    public static Vector3 GetFirstCorner(HexDirection direction) => corners[(int)direction];
    public static Vector3 GetSecondCorner(HexDirection direction) => corners[(int)direction + 1];
    public static Vector3 GetFirstSolidCorner(HexDirection direction) => corners[(int)direction] * solidFactor;
    public static Vector3 GetSecondSolidCorner(HexDirection direction) => corners[(int)direction + 1] * solidFactor;

    public static Vector3 GetSolidEdgeMiddle(HexDirection direction) =>
        (corners[(int)direction] + corners[(int)direction + 1]) * (0.5f * solidFactor);

    public static Vector3 GetFirstWaterCorner(HexDirection direction) => corners[(int)direction] * waterFactor;
    public static Vector3 GetSecondWaterCorner(HexDirection direction) => corners[(int)direction + 1] * waterFactor;

    /// <summary>
    /// The corner sum is twice the vector to the edge's middle, so this spans the 0.2 rim of both
    /// neighbouring cells: 2 × 8.66 × 0.2, about 3.46.
    /// </summary>
    public static Vector3 GetBridge(HexDirection direction) =>
        (corners[(int)direction] + corners[(int)direction + 1]) * blendFactor;

    /// <summary>
    /// About 6.93 long, because water stops at 0.6 of the radius and leaves a 0.4 rim in each cell.
    /// </summary>
    public static Vector3 GetWaterBridge(HexDirection direction) =>
        (corners[(int)direction] + corners[(int)direction + 1]) * waterBlendFactor;

    public static HexEdgeType GetEdgeType(int elevation1, int elevation2)
    {
        if (elevation1 == elevation2) return HexEdgeType.Flat;
        int delta = elevation2 - elevation1;
        // The sign does not matter: 2 to 3 and 3 to 2 are slopes, 2 to 4 is a cliff.
        return delta == 1 || delta == -1 ? HexEdgeType.Slope : HexEdgeType.Cliff;
    }

    /// <summary>The current map's feature threshold table (<see cref="HexGrid.FeatureThresholds"/>); the standard one by default.</summary>
    public static HexFeatureThresholds featureThresholds => HexMapState.Current.featureThresholds;

    /// <summary>The thresholds of feature level 1 to 3 (index 0 to 2) in the current map's table.</summary>
    public static ReadOnlySpan<float> GetFeatureThresholds(int level) => HexMapState.Current.featureThresholds.GetRow(level);

    public static Vector3 TerraceLerp(Vector3 a, Vector3 b, int step)
    {
        float h = step * horizontalTerraceStepSize;
        a.X += (b.X - a.X) * h;
        a.Z += (b.Z - a.Z) * h;
        // Integer division lets the height change only on odd steps: steps 1 and 2 both give 1,
        // step 3 gives 2. X and Z advance on every step.
        float v = ((step + 1) / 2) * verticalTerraceStepSize;
        a.Y += (b.Y - a.Y) * v;
        return a;
    }

    public static Color TerraceLerp(Color a, Color b, int step)
    {
        float h = MathUtil.Clamp01(step * horizontalTerraceStepSize);
        return new Color(a.R + (b.R - a.R) * h, a.G + (b.G - a.G) * h, a.B + (b.B - a.B) * h, a.A + (b.A - a.A) * h);
    }

    public static Vector3 WallLerp(Vector3 near, Vector3 far)
    {
        near.X += (far.X - near.X) * 0.5f;
        near.Z += (far.Z - near.Z) * 0.5f;
        // With wallElevationOffset at 1 this picks the higher of the two heights in either
        // argument order: 3 and 6 give 6, which wallYOffset then lowers to 5.
        float v = near.Y < far.Y ? wallElevationOffset : 1f - wallElevationOffset;
        near.Y += (far.Y - near.Y) * v + wallYOffset;
        return near;
    }

    public static Vector3 WallThicknessOffset(Vector3 near, Vector3 far)
    {
        var offset = new Vector3(far.X - near.X, 0f, far.Z - near.Z);
        float length = offset.Length();
        // Points that coincide seen from above have no direction, so they yield zero instead of a
        // division by zero; otherwise the result is 0.375 long.
        offset = length > 0.00001f ? offset / length : Vector3.Zero;
        return offset * (wallThickness * 0.5f);
    }

    /// <summary>Noise at a position; on a wrapping map the western strip blends into the far east so the seam matches.</summary>
    public static Vector4 SampleNoise(Vector3 position)
    {
        var map = HexMapState.Current;
        var source = map.noiseSource ?? throw new InvalidOperationException("The map's noise texture is not set.");
        Vector4 sample = source.GetPixelBilinear(position.X * noiseScale, position.Z * noiseScale);
        int wrapSize = map.wrapSize;
        if (wrapSize > 0 && position.X < innerDiameter * 1.5f)
        {
            Vector4 sample2 = source.GetPixelBilinear((position.X + wrapSize * innerDiameter) * noiseScale, position.Z * noiseScale);
            // The weight is 0 up to X 8.66, 0.5 at 17.32 and 1 at 25.98, the limit tested above,
            // so the blend ends without a jump. At 0 only the noise one map width further east
            // counts.
            float t = MathUtil.Clamp01(position.X * (1f / innerDiameter) - 0.5f);
            sample = sample2 + (sample - sample2) * t;
        }
        return sample;
    }

    public static Vector3 Perturb(Vector3 position)
    {
        Vector4 sample = SampleNoise(position);
        // Maps a channel from 0..1 to -1..1, so a vertex shifts at most 4 units along X and along
        // Z. Y is kept, and equal positions get equal shifts, so shared vertices still meet.
        position.X += (sample.X * 2f - 1f) * cellPerturbStrength;
        position.Z += (sample.Z * 2f - 1f) * cellPerturbStrength;
        return position;
    }

    /// <summary>Fills the hash grid from <paramref name="seed"/> without disturbing anyone else's random sequence.</summary>
    public static void InitializeHashGrid(int seed)
    {
        var grid = new HexHash[hashGridSize * hashGridSize];
        RandomState saved = EngineRandom.State;
        EngineRandom.InitState(seed);
        for (int i = 0; i < grid.Length; i++) grid[i] = HexHash.Create();
        EngineRandom.State = saved;
        HexMapState.Current.hashGrid = grid;
    }

    public static HexHash SampleHashGrid(Vector3 position)
    {
        var grid = HexMapState.Current.hashGrid ?? throw new InvalidOperationException("The hash grid is not initialised.");
        // One step of the index covers 4 units, and the grid repeats every 1024. A remainder keeps
        // its operand's sign, so negatives are lifted into range: X = -10 gives -2, then 254.
        int x = (int)(position.X * hashGridScale) % hashGridSize;
        if (x < 0) x += hashGridSize;
        int z = (int)(position.Z * hashGridScale) % hashGridSize;
        if (z < 0) z += hashGridSize;
        return grid[x + z * hashGridSize];
    }
}
