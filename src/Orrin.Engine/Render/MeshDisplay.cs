namespace Orrin.Engine;

/// <summary>
/// Draws a mesh with a material at its scene object's transform (a mesh filter and renderer in
/// one). Displays sharing a mesh and an instancing material are drawn in instanced batches.
/// </summary>
public sealed class MeshDisplay : SceneComponent, IRegistrySlot
{
    int IRegistrySlot.RegistrySlot { get; set; } = -1;

    private Material? _ownMaterial;

    /// <summary>The mesh drawn (shared: changes reach every display and collider using it).</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The material drawn, possibly shared with other displays.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>This display's own copy of its material, made on first use (changing it touches no other display).</summary>
    public Material? Material
    {
        get
        {
            if (SharedMaterial is null) return null;
            if (_ownMaterial is null || !ReferenceEquals(SharedMaterial, _ownMaterial))
            {
                _ownMaterial = new Material(SharedMaterial);
                SharedMaterial = _ownMaterial;
            }
            return _ownMaterial;
        }
        set => SharedMaterial = _ownMaterial = value;
    }

    /// <summary>Per-object colour, read by shaders through <c>INSTANCE_COLOR</c> (instanced or not).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Mesh bounds moved into world space.</summary>
    public Bounds WorldBounds => Mesh is null ? new Bounds(Transform.Position, default) : Mesh.Bounds.Transformed(Transform.LocalToWorld);

    protected internal override void OnEnabled() => RenderWorld.For(Engine).Add(this);
    protected internal override void OnDisabled() => RenderWorld.For(Engine).Remove(this);
}
