using System.Numerics;
using Orrin.Engine;

namespace FogOfWar;

/// <summary>
/// Shows the fog: a clone of the plane template over the manager's rectangle whose material gets
/// the fog texture every frame. The plane's mesh spans 2 × 2 units at scale 1 in the X–Z plane.
/// </summary>
public sealed class FowFogRenderer : SceneComponent
{
    public FowManager? fowManager;
    public SceneObject? rendererPrefab;
    /// <summary>The plane's own copy of its material.</summary>
    public Material? material;

    /// <summary>The plane clone, once started.</summary>
    public SceneObject? plane;

    protected override void Start()
    {
        if (fowManager == null || rendererPrefab == null)
        {
            EngineLog.Warning($"FowFogRenderer \"{Name}\": the manager or the plane template is not set; no fog is drawn.");
            return;
        }
        plane = ObjectCloner.Instantiate(rendererPrefab, Transform);
        // The template may be kept inactive in the scene; its clone is the plane that shows.
        if (!plane.ActiveSelf) plane.SetActive(true);
        plane.Transform.LocalPosition = Vector3.Zero;
        plane.Transform.LocalScale = new Vector3(fowManager.FogScale * fowManager.FogSizeX * 0.5f, 1f, fowManager.FogScale * fowManager.FogSizeY * 0.5f);
        var display = plane.GetComponentInChildren<MeshDisplay>();
        material = display?.Material;
        if (material is null)
            EngineLog.Warning($"FowFogRenderer \"{Name}\": the plane template has no mesh display with a material; no fog is drawn.");
    }

    protected override void Update()
    {
        var texture = fowManager != null ? fowManager.map?.FogTexture : null;
        if (material is not null && texture is not null && !texture.IsDestroyed && !ReferenceEquals(material.MainTexture, texture))
            material.SetTexture(Material.MainTextureName, texture);
    }
}
