/*
 * Drives a hex map build from Lua with a frame budget of zero milliseconds, so that one chunk is
 * finished per frame and the progress can be asserted exactly.
 */
namespace Orrin.Tests.Scripting;

/// <summary>Scripts see how far a map has built, can set the building time per frame, and meet the map cell limit.</summary>
public sealed class ScriptMapBuildTests : ScriptTest
{
    [Fact]
    public void AScriptFollowsABuildOverFramesAndMeetsTheCellLimit()
    {
        // 400 by 400 is 160,000 cells, over the 102,400 allowed, so CreateMap returns false; 30 by
        // 20 is 600 and is accepted on the same grid.
        Env.DoString("""
            local go = CS.Orrin.Engine.SceneObject('map')
            grid = go:AddComponent(CS.Orrin.HexGrid)
            CS.Orrin.HexChunkBuildBudget.Current.MillisecondsPerFrame = 0
            refused = grid:CreateMap(400, 400, false)
            created = grid:CreateMap(30, 20, false)
            """);
        Engine.RunFrame();
        var r = Env.DoString("return refused, created, grid.DirtyChunkCount, grid.BuildProgress, grid.ChunkCountX * grid.ChunkCountZ");
        Assert.Equal(false, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(23L, Convert.ToInt64(r[2]));
        Assert.Equal(1.0 / 24, Convert.ToDouble(r[3]), 4);
        Assert.Equal(24L, Convert.ToInt64(r[4]));
        // The first frame built one of the 24 chunks, so 23 more complete the map.
        for (int i = 0; i < 23; i++) Engine.RunFrame();
        Assert.Equal(1.0, Convert.ToDouble(Env.DoString("return grid.BuildProgress")[0]), 6);
        Assert.Contains(AllLogLines(), l => l.Message.Contains("larger than the 102,400 cells allowed (setting --map-max-cells)"));
    }
}
