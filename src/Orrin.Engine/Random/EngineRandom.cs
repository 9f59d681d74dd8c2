namespace Orrin.Engine;

/// <summary>The current engine's random generator (<see cref="Engine.Random"/>), as the engine-wide calls.</summary>
public static class EngineRandom
{
    private static RandomGenerator Current => Engine.Current.Random;

    public static void InitState(int seed) => Current.InitState(seed);

    public static RandomState State
    {
        get => Current.State;
        set => Current.State = value;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => Current.Value;

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => Current.Range(min, max);

    /// <summary>An int in [min, max) — max excluded; returns min when the range is empty.</summary>
    public static int Range(int min, int max) => Current.Range(min, max);
}
