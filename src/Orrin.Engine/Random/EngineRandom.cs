namespace Orrin.Engine;

/// <summary>Saved state of <see cref="EngineRandom"/>.</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3);

/// <summary>
/// The engine-wide random generator (xorshift128). Seedable; its state can be saved and restored
/// so that code can draw numbers without disturbing anyone else's sequence.
/// </summary>
public static class EngineRandom
{
    private static uint _x, _y, _z, _w;

    static EngineRandom() => InitState(Environment.TickCount);

    public static void InitState(int seed)
    {
        // Spread the seed over the four words the way a linear congruential warm-up would.
        _x = (uint)seed;
        _y = _x * 1812433253u + 1u;
        _z = _y * 1812433253u + 1u;
        _w = _z * 1812433253u + 1u;
    }

    public static RandomState State
    {
        get => new(_x, _y, _z, _w);
        set
        {
            (_x, _y, _z, _w) = (value.S0, value.S1, value.S2, value.S3);
            if ((_x | _y | _z | _w) == 0) _w = 1; // the all-zero state never leaves zero
        }
    }

    private static uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y; _y = _z; _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An int in [min, max) — max excluded; returns min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(NextUInt() % (uint)(max - min));
    }
}
