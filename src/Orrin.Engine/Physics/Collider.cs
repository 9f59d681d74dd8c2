using System.Numerics;

namespace Orrin.Engine;

/// <summary>A shape the physics queries see, on one of 32 layers. Registered with its engine's <see cref="PhysicsWorld"/> while enabled.</summary>
public abstract class Collider : SceneComponent, IRegistrySlot
{
    int IRegistrySlot.RegistrySlot { get; set; } = -1;

    private int _layer;

    /// <summary>The layer (0 to 31) that layer masks select.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = (uint)value < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"Layer {value} is not between 0 and 31.");
    }

    /// <summary>World bounds as of the last query that refreshed them.</summary>
    public Bounds Bounds { get; private set; }

    internal Matrix4x4 LocalToWorld, WorldToLocal;
    internal bool Mirrored;

    /// <summary>Reads the transform; true when the collider has anything to hit.</summary>
    internal bool Refresh()
    {
        // Destroyed but not yet torn down (a large destruction spans frames): nothing to hit.
        if (IsDestroyed) return false;
        var m = Transform.LocalToWorld;
        if (m != LocalToWorld || !HasPose)
        {
            LocalToWorld = m;
            if (!Matrix4x4.Invert(m, out WorldToLocal)) return false;
            Mirrored = m.GetDeterminant() < 0;
            HasPose = true;
        }
        if (!TryLocalBounds(out var local)) return false;
        Bounds = local.Transformed(LocalToWorld);
        return true;
    }

    private bool HasPose;

    private protected abstract bool TryLocalBounds(out Bounds local);

    /// <summary>Nearest hit with a world ray (unit direction) within maxDistance.</summary>
    internal abstract bool Raycast(in Ray ray, float maxDistance, ref RaycastHit hit);

    /// <summary>Whether an oriented box in world space touches or overlaps this collider.</summary>
    internal abstract bool Overlaps(in OrientedBox box);

    protected internal override void OnEnabled() => PhysicsWorld.For(Engine).Add(this);
    protected internal override void OnDisabled() => PhysicsWorld.For(Engine).Remove(this);
}
