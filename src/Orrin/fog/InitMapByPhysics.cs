using System.Numerics;
using Orrin.Engine;

namespace FogOfWar;

/// <summary>
/// At start, probes the scene's colliders over every tile of its manager's grid and hands the
/// obstacle map (1 where a collider overlaps the tile) to the manager.
/// </summary>
public sealed class InitMapByPhysics : SceneComponent
{
    public FowManager? fowManager;
    public int[,]? mapData;

    protected override void Start() => PhysicsCheck();

    public void PhysicsCheck()
    {
        if (fowManager == null)
        {
            EngineLog.Warning($"InitMapByPhysics \"{Name}\": no FowManager is set.");
            return;
        }
        var m = fowManager!;
        int w = (int)(m.FogSizeX / m.MapTileSize), h = (int)(m.FogSizeY / m.MapTileSize);
        if (w <= 0 || h <= 0)
        {
            EngineLog.Warning($"InitMapByPhysics \"{Name}\": the fog rectangle holds no whole tile ({m.FogSizeX}×{m.FogSizeY} by {m.MapTileSize}).");
            return;
        }
        mapData = new int[w, h];
        // Tiles are probed where GetV3 puts them, in fog units without FogScale: with a scale other
        // than 1 the probed area is not the drawn one, so scenes that probe keep FogScale at 1.
        float half = (m.MapTileSize - 0.02f) * 0.5f;
        var extents = new Vector3(half, 0f, half);
        var pos = new int[2];
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                pos[0] = x;
                pos[1] = y;
                mapData[x, y] = Physics.CheckBox(m.GetV3(pos), extents, Quaternion.Identity, Physics.DefaultRaycastLayers) ? 1 : 0;
            }
        }
        m.InitMap(mapData);
    }
}
