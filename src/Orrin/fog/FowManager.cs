using System.Numerics;
using Orrin.Engine;

namespace FogOfWar;

/// <summary>
/// Owns the fog of war: a rectangle of FogScale × FogSizeX by FogScale × FogSizeY world units
/// centred on this object in the X–Z plane, cut into tiles of MapTileSize fog units, its viewers
/// and the fog grid. The first manager of an engine is the instance; any later one destroys its
/// own object. The fog is recomputed in the late phase of a frame in which
/// <see cref="UpdateFog"/> was called, at most once per frame.
/// </summary>
public sealed class FowManager : SceneComponent
{
    public float FogSizeX = 10f;
    public float FogSizeY = 10f;
    /// <summary>World units per fog unit.</summary>
    public float FogScale = 5f;
    /// <summary>Tile edge in fog units.</summary>
    public float MapTileSize = 1f;
    /// <summary>Kept for the scripts; the manager does not read it.</summary>
    public float updateTime = 0.5f;

    public FOWMap? map;
    public List<FowViewer> viewerList = new();
    /// <summary>Tile of each viewer at the last update; the pairs are rewritten in place by the next one.</summary>
    public List<int[]> viewerPos = new();
    public int[,]? mapData;
    public bool haveUpdate;

    /// <summary>The first manager of the current engine, or none.</summary>
    public static FowManager? instance
    {
        get
        {
            var m = Engine.TryCurrent?.Services.Find<InstanceSlot>()?.Manager;
            return m != null ? m : null;
        }
    }

    protected override void OnCreated()
    {
        var slot = Engine.Services.Get<InstanceSlot>();
        if (slot.Manager == null) slot.Manager = this;
        else Destroy(SceneObject);
    }

    public static void AddViewer(FowViewer viewer)
    {
        var m = RequireInstance(viewer);
        if (m is not null && viewer is not null && !m.viewerList.Contains(viewer)) m.viewerList.Add(viewer);
    }

    public static void RemoveViewer(FowViewer viewer)
    {
        var m = instance;
        if (m is not null && viewer is not null) m.viewerList.Remove(viewer);
    }

    private static FowManager? RequireInstance(FowViewer viewer)
    {
        var m = instance;
        if (m is null) EngineLog.Warning($"FowViewer \"{viewer?.Name}\": there is no FowManager, the viewer reveals nothing.");
        return m;
    }

    /// <summary>The viewer's tile {x, y}.</summary>
    public int[] GetPos(FowViewer viewer)
    {
        ArgumentNullException.ThrowIfNull(viewer);
        TileOf(viewer.Transform.Position, out int x, out int y);
        return new[] { x, y };
    }

    /// <summary>Tile of a world position, each conversion truncating towards zero.</summary>
    public void TileOf(Vector3 world, out int x, out int y)
    {
        var m = Transform.Position;
        x = (int)(((world.X - m.X) / FogScale + FogSizeX * 0.5f) / MapTileSize);
        y = (int)(((world.Z - m.Z) / FogScale + FogSizeY * 0.5f) / MapTileSize);
    }

    /// <summary>
    /// Position of tile {x, y} in fog units placed directly at the manager, at its height: not
    /// scaled by <see cref="FogScale"/> (the obstacle probe and the editor display use it, so with
    /// the defaults they cover 10 × 10 units while the drawn fog covers 50 × 50). With FogScale 1 it
    /// inverts <see cref="GetPos"/>; <see cref="GetWorldPos"/> does so at any scale.
    /// </summary>
    public Vector3 GetV3(int[] pos)
    {
        CheckTile(pos);
        var m = Transform.Position;
        return new Vector3(
            MapTileSize * 0.5f + MapTileSize * pos[0] + m.X - FogSizeX * 0.5f,
            m.Y,
            MapTileSize * 0.5f + MapTileSize * pos[1] + m.Z - FogSizeY * 0.5f);
    }

    /// <summary>World position of the centre of tile {x, y} as the fog is drawn (scaled by <see cref="FogScale"/>), at the manager's height: the inverse of <see cref="GetPos"/>.</summary>
    public Vector3 GetWorldPos(int[] pos)
    {
        CheckTile(pos);
        var m = Transform.Position;
        return new Vector3(
            m.X + FogScale * (MapTileSize * 0.5f + MapTileSize * pos[0] - FogSizeX * 0.5f),
            m.Y,
            m.Z + FogScale * (MapTileSize * 0.5f + MapTileSize * pos[1] - FogSizeY * 0.5f));
    }

    private static void CheckTile(int[] pos)
    {
        ArgumentNullException.ThrowIfNull(pos);
        if (pos.Length < 2) throw new ArgumentException("A tile position has two elements, x and y.", nameof(pos));
    }

    /// <summary>Builds the fog grid from an obstacle map indexed [x, y] (1 blocked, 0 free).</summary>
    public void InitMap(int[,] mapData)
    {
        var next = new FOWMap();
        next.InitMap(mapData);
        // The old grid's render target goes back to the pool rather than leaking.
        map?.Release();
        map = next;
        this.mapData = mapData;
    }

    /// <summary>Asks for a recompute in this frame's late phase.</summary>
    public void UpdateFog() => haveUpdate = true;

    /// <summary>Recomputes the fog now; nothing without a map.</summary>
    public void NewFog()
    {
        var grid = map;
        if (grid is null) return;
        grid.FreshFog();
        int used = 0;
        for (int i = 0; i < viewerList.Count; i++)
        {
            var viewer = viewerList[i];
            if (viewer == null) continue;
            TileOf(viewer.Transform.Position, out int x, out int y);
            StorePos(used++, x, y);
            grid.ComputeFog(x, y, viewer.viewerRange / MapTileSize, viewer.fowType);
        }
        if (viewerPos.Count > used) viewerPos.RemoveRange(used, viewerPos.Count - used);
        grid.Blur();
    }

    private void StorePos(int index, int x, int y)
    {
        if (index < viewerPos.Count && viewerPos[index] is { Length: 2 } pair)
        {
            pair[0] = x;
            pair[1] = y;
        }
        else if (index < viewerPos.Count) viewerPos[index] = new[] { x, y };
        else viewerPos.Add(new[] { x, y });
    }

    public void LerpFog() { }

    protected override void LateUpdate()
    {
        if (!haveUpdate) return;
        haveUpdate = false;
        NewFog();
    }

    protected override void OnDestroyed()
    {
        map?.Release();
    }

    /// <summary>Which manager is the instance, per engine.</summary>
    private sealed class InstanceSlot
    {
        public FowManager? Manager;
    }
}
