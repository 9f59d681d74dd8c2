using Orrin.Engine;

namespace Orrin;

/// <summary>Five random values in [0, 0.999] for feature placement at one spot of the map.</summary>
public struct HexHash
{
    public float a, b, c, d, e;

    /// <summary>Draws five values from the engine-wide generator, in field order.</summary>
    public static HexHash Create()
    {
        HexHash hash;
        hash.a = EngineRandom.Value * 0.999f;
        hash.b = EngineRandom.Value * 0.999f;
        hash.c = EngineRandom.Value * 0.999f;
        hash.d = EngineRandom.Value * 0.999f;
        hash.e = EngineRandom.Value * 0.999f;
        return hash;
    }
}
