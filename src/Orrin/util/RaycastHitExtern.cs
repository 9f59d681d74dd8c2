using Orrin.Engine;

namespace Orrin;

/// <summary>A ray cast's outcome in a form scripts can read: whether it hit, and the hit (empty when not).</summary>
public sealed class RaycastHitExtern
{
    public bool isCollide;
    public RaycastHit hit;
}
