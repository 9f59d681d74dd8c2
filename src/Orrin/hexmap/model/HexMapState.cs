namespace Orrin;

/// <summary>The map-wide values one engine's grid sets for the geometry code: the noise, the wrap
/// width, the hash grid and the feature thresholds (read through <see cref="HexMetrics"/>).</summary>
internal sealed class HexMapState
{
    public NoiseTexture? noiseSource;
    public int wrapSize;
    public HexHash[]? hashGrid;
    public HexFeatureThresholds featureThresholds = HexFeatureThresholds.Default;

    /// <summary>Geometry used where no engine is current (a tool) keeps its values here; process-wide by nature.</summary>
    private static readonly HexMapState Detached = new();

    public static HexMapState Current => Engine.Engine.TryCurrent?.Services.Get<HexMapState>() ?? Detached;
}
