using Orrin.Engine;

namespace Orrin.HexMap.Tests;

/// <summary>A fresh headless engine per test (its map state comes with it), with map helpers.</summary>
public abstract class HexMapTest : EngineTest
{
    protected HexMapTest(float frameTime = 1f / 60f, int width = 1080, int height = 1920) : base(width, height, frameTime)
    {
        // Geometry helpers sample the noise before any grid sets it.
        HexMetrics.noiseSource = NoiseTexture.Default;
        // Tests step frame by frame and expect a map built in its first frame, as small maps are
        // outside a test run under load; the build spread over frames has tests of its own.
        HexChunkBuildBudget.For(Engine).MillisecondsPerFrame = double.PositiveInfinity;
    }

    protected HeadlessBackend Backend => Headless;

    /// <summary>Every engine log line so far, with its kind.</summary>
    protected List<(LogKind Kind, string Message)> Log => AllLogLines().Select(l => (l.Kind, l.Message)).ToList();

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

    /// <summary>Runs frames while the condition holds, at most <paramref name="frames"/> (counted in game time, not wall-clock time).</summary>
    protected bool RunFramesWhile(Func<bool> condition, int frames = 900)
    {
        for (int i = 0; i < frames && condition(); i++) Engine.RunFrame();
        return !condition();
    }

    protected HexUnit AddUnit(HexGrid grid, HexCell cell, float orientation = 0f)
    {
        var unit = ObjectCloner.Instantiate(DefaultHexTemplates.Unit);
        grid.AddUnit(unit, cell, orientation);
        return unit;
    }
}
