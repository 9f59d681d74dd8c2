using System.Numerics;

namespace Orrin.Engine;

/// <summary>
/// A shape the physics queries see, on one of 32 layers. Registered with its engine's
/// <see cref="PhysicsWorld"/> while enabled; the world hears when its pose, layer or shape changes.
/// </summary>
public abstract class Collider : SceneComponent, IRegistrySlot, ITransformWatcher
{
    int IRegistrySlot.RegistrySlot { get; set; } = -1;
    ITransformWatcher? ITransformWatcher.NextWatcher { get; set; }

    private int _layer;
    private PhysicsWorld? _world;

    /// <summary>The layer (0 to 31) that layer masks select.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            _layer = (uint)value < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), $"Layer {value} is not between 0 and 31.");
            ShapeChanged();
        }
    }

    /// <summary>World bounds as of the last query after a change.</summary>
    public Bounds Bounds { get; private set; }

    internal Matrix4x4 LocalToWorld, WorldToLocal;
    internal bool Mirrored;
    /// <summary>The collider's leaf in the world's tree (−1: not in it), and whether a change waits for the next query.</summary>
    internal int TreeLeaf = -1;
    internal bool ChangeQueued;

    internal int RegistrySlot => ((IRegistrySlot)this).RegistrySlot;

    /// <summary>Reads the transform; true when the collider has anything to hit.</summary>
    internal bool Refresh()
    {
        // Destroyed but not yet torn down (a large destruction spans frames): nothing to hit.
        if (IsDestroyed) return false;
        var m = Transform.LocalToWorld;
        // A pose with NaN or infinity in it (a script's bad position) is nowhere: no bounds test could reject it.
        if (!float.IsFinite(m.M11 + m.M12 + m.M13 + m.M21 + m.M22 + m.M23 + m.M31 + m.M32 + m.M33 + m.M41 + m.M42 + m.M43)) return false;
        if (m != LocalToWorld || !HasPose)
        {
            LocalToWorld = m;
            if (!Matrix4x4.Invert(m, out WorldToLocal)) { HasPose = false; return false; }
            Mirrored = m.GetDeterminant() < 0;
            HasPose = true;
        }
        if (!TryLocalBounds(out var local)) return false;
        Bounds = local.Transformed(LocalToWorld);
        return true;
    }

    private bool HasPose;

    private protected abstract bool TryLocalBounds(out Bounds local);

    /// <summary>Whether a query may ask the shape now (the world's tree can lag behind a destruction).</summary>
    internal virtual bool CanBeHit => !IsDestroyed;

    /// <summary>Nearest hit with a world ray (unit direction) within maxDistance.</summary>
    internal abstract bool Raycast(in Ray ray, float maxDistance, ref RaycastHit hit);

    /// <summary>Whether an oriented box in world space touches or overlaps this collider.</summary>
    internal abstract bool Overlaps(in OrientedBox box);

    /// <summary>Tells the world that the bounds, layer or shape may differ at the next query.</summary>
    private protected void ShapeChanged() => _world?.Changed(this);

    void ITransformWatcher.WorldMoved() => _world?.Changed(this);

    protected internal override void OnEnabled()
    {
        _world = PhysicsWorld.For(Engine);
        Transform.AddWatcher(this);
        _world.Add(this);
    }

    protected internal override void OnDisabled()
    {
        Transform.RemoveWatcher(this);
        _world?.Remove(this);
        _world = null;
    }
}
