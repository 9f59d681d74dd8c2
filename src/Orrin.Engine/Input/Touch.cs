using System.Numerics;

namespace Orrin.Engine;

/// <summary>One touch on a touch screen.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition);
