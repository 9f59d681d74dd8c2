/*
 * Normalises the direction on construction, so GetPoint takes a true length: direction (0, 0, 5)
 * is stored as (0, 0, 1).
 */
using System.Numerics;

namespace Orrin.Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        float len = direction.Length();
        // Zero, NaN and overflowing lengths stop here, before the division.
        if (!(len > 0f) || !float.IsFinite(len)) throw new ArgumentException($"A ray needs a finite, non-zero direction, not {direction}.", nameof(direction));
        Origin = origin;
        Direction = direction / len;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
