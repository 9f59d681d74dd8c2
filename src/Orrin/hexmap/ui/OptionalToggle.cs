namespace Orrin;

/// <summary>A brush mode: leave the feature alone, add it, or remove it.</summary>
public enum OptionalToggle
{
    Ignore = 0,
    Yes = 1,
    No = 2,
}
