namespace Orrin.Engine;

/// <summary>
/// One engine's random generator (xorshift128). Seedable; its state can be saved and restored so
/// that code can draw numbers without disturbing anyone else's sequence.
/// </summary>
public sealed class RandomGenerator
{
    private uint _x, _y, _z, _w;

    public RandomGenerator() : this(Environment.TickCount) { }

    public RandomGenerator(int seed) => InitState(seed);

    public void InitState(int seed)
    {
        // Spread the seed over the four words the way a linear congruential warm-up would.
        _x = (uint)seed;
        _y = _x * 1812433253u + 1u;
        _z = _y * 1812433253u + 1u;
        _w = _z * 1812433253u + 1u;
    }

    public RandomState State
    {
        get => new(_x, _y, _z, _w);
        set
        {
            (_x, _y, _z, _w) = (value.S0, value.S1, value.S2, value.S3);
            if ((_x | _y | _z | _w) == 0) _w = 1; // the all-zero state never leaves zero
        }
    }

    private uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y; _y = _z; _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An int in [min, max) — max excluded; returns min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(NextUInt() % (uint)(max - min));
    }
}
