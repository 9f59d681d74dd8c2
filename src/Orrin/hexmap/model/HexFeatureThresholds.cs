namespace Orrin;

/// <summary>
/// Which feature template a hash value picks at each density level: three rows (levels 1 to 3),
/// three thresholds each (the large, medium and small template slots). A feature appears where
/// the cell's hash is below a threshold, from the first slot whose threshold is above it, so
/// higher thresholds mean more and larger features.
/// </summary>
public sealed class HexFeatureThresholds
{
    public const int Levels = 3, Slots = 3;

    private readonly float[] values;

    /// <summary>
    /// The map's standard table: every level places only small features, where the hash is below
    /// 0.1 — sparse single models.
    /// </summary>
    public static HexFeatureThresholds Default { get; } = new(
        0f, 0f, 0.1f,
        0f, 0f, 0.1f,
        0f, 0f, 0.1f);

    /// <summary>
    /// A denser table for games that want woods to read as woods and towns as towns: level 1 places
    /// small features at four candidates in ten, level 2 medium ones too, level 3 mostly large and
    /// medium ones at eight in ten.
    /// </summary>
    public static HexFeatureThresholds Dense { get; } = new(
        0f, 0f, 0.4f,
        0f, 0.4f, 0.6f,
        0.4f, 0.6f, 0.8f);

    /// <summary>A table from its rows: level 1's three slots, then level 2's, then level 3's; each value in [0, 1].</summary>
    public HexFeatureThresholds(
        float level1Large, float level1Medium, float level1Small,
        float level2Large, float level2Medium, float level2Small,
        float level3Large, float level3Medium, float level3Small)
    {
        values = new[]
        {
            level1Large, level1Medium, level1Small,
            level2Large, level2Medium, level2Small,
            level3Large, level3Medium, level3Small,
        };
        for (int i = 0; i < values.Length; i++)
        {
            float v = values[i];
            if (!(v >= 0f && v <= 1f))
                throw new ArgumentOutOfRangeException(nameof(values),
                    $"Feature threshold of level {i / Slots + 1}, slot {i % Slots + 1} is {v}; thresholds lie between 0 and 1.");
        }
    }

    /// <summary>The thresholds of feature level 1 to 3 (index 0 to 2).</summary>
    public ReadOnlySpan<float> GetRow(int level) => values.AsSpan(level * Slots, Slots);

    /// <summary>One threshold: level index 0 to 2, slot 0 (large) to 2 (small).</summary>
    public float Get(int level, int slot)
    {
        if ((uint)level >= Levels) throw new ArgumentOutOfRangeException(nameof(level), $"Feature level index {level} is not 0, 1 or 2.");
        if ((uint)slot >= Slots) throw new ArgumentOutOfRangeException(nameof(slot), $"Feature slot {slot} is not 0, 1 or 2.");
        return values[level * Slots + slot];
    }

    public bool SameAs(HexFeatureThresholds other) => values.AsSpan().SequenceEqual(other.values);

    public override string ToString() =>
        $"({values[0]}, {values[1]}, {values[2]}; {values[3]}, {values[4]}, {values[5]}; {values[6]}, {values[7]}, {values[8]})";
}
