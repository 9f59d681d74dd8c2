using Orrin.Engine;

namespace FogOfWar;

/// <summary>The fog plane's material: it draws "_MainTex" as fog whose density is the alpha.</summary>
public interface IFogPlaneMaterial
{
    void SetTexture(string name, EngineObject texture);
}
