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
    public IFogPlaneMaterial? material;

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
        plane.Transform.LocalPosition = Vector3.Zero;
        plane.Transform.LocalScale = new Vector3(fowManager.FogScale * fowManager.FogSizeX * 0.5f, 1f, fowManager.FogScale * fowManager.FogSizeY * 0.5f);
        var backend = Engine.Services.Find<IFogBackend>();
        material = backend?.FindPlaneMaterial(plane);
        if (material is null)
            EngineLog.Warning($"FowFogRenderer \"{Name}\": " + (backend is null
                ? "no fog backend is installed, the fog plane cannot be drawn."
                : "the plane template has no renderable material; no fog is drawn."));
    }

    protected override void Update()
    {
        var texture = fowManager != null ? fowManager.map?.FogTexture : null;
        if (material is not null && texture != null) material.SetTexture("_MainTex", texture!);
    }
}
