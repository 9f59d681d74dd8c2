namespace Orrin;

/// <summary>How two neighbouring cells connect, by their elevation difference.</summary>
public enum HexEdgeType
{
    Flat = 0,
    Slope = 1,
    Cliff = 2,
}
