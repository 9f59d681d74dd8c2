using Orrin.Engine;
using GameEngine = Orrin.Engine.Engine;

namespace Orrin.HexMap.Tests;

/// <summary>A fresh headless engine per test, with the map's static state reset.</summary>
public abstract class HexMapTest : IDisposable
{
    protected readonly GameEngine Engine;
    protected readonly List<(LogKind Kind, string Message)> Log = new();

    protected HexMapTest(float frameTime = 1f / 60f)
    {
        EngineLog.WriteToConsole = false;
        Engine = GameEngine.CreateHeadless(frameTime: frameTime);
        HexMetrics.wrapSize = 0;
        HexMetrics.noiseSource = NoiseTexture.Default;
        EngineLog.MessageReceived += OnLog;
    }

    protected HeadlessBackend Backend => (HeadlessBackend)Engine.Backend;

    private void OnLog(string message, string stackTrace, LogKind kind)
    {
        lock (Log) Log.Add((kind, message));
    }

    /// <summary>A grid built the way a scene builds it: configured while inactive, then activated.</summary>
    protected static HexGrid CreateGrid(int x = 20, int z = 15, bool wrapping = false, int seed = 1234)
    {
        var obj = new SceneObject("Hex Grid");
        obj.SetActive(false);
        var grid = obj.AddComponent<HexGrid>();
        grid.cellCountX = x;
        grid.cellCountZ = z;
        grid.wrapping = wrapping;
        grid.seed = seed;
        obj.SetActive(true);
        return grid;
    }

    /// <summary>Marks every explorable cell explored, so units may move anywhere.</summary>
    protected static void ExploreAll(HexGrid grid)
    {
        for (int i = 0; i < grid.CellCount; i++) grid.GetCell(i).IsExplored = true;
    }

    /// <summary>Runs one frame so every pending chunk rebuild and shader upload is done.</summary>
    protected void Settle() => Engine.RunFrame();

    protected HexUnit AddUnit(HexGrid grid, HexCell cell, float orientation = 0f)
    {
        var unit = ObjectCloner.Instantiate(DefaultHexTemplates.Unit);
        grid.AddUnit(unit, cell, orientation);
        return unit;
    }

    public virtual void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        Engine.Shutdown();
        HexMetrics.wrapSize = 0;
    }
}
