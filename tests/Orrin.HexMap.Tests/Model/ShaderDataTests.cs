/*
 * Tests the per-cell texture data that tells shaders what is visible, explored and of which
 * terrain. In a texel, R holds visibility, G exploration, B map data or the marker of a running
 * fade, and A the terrain type. Cell changes queue a fade, and each engine frame moves the queued
 * cells closer to their target until the component disables itself. The constructor settles the
 * new grid first, so that each test starts without leftover fades or resets.
 */
using System.Numerics;
using Orrin.Engine;

namespace Orrin.HexMap.Tests.Model;

public class ShaderDataTests : HexMapTest
{
    private readonly HexGrid grid;
    private readonly HexCellShaderData data;

    public ShaderDataTests()
    {
        grid = CreateGrid(10, 10);
        data = grid.ShaderData;
        Settle();
    }

    [Fact]
    public void VisibilityFadesInAndOutAtTheTransitionSpeedThenTheComponentSleeps()
    {
        HexCell cell = grid.GetCell(3, 3);
        cell.IncreaseVisibility();
        Assert.Equal(255, data.GetTexel(cell.Index).B);

        Engine.RunFrame(); // 1/60 s × 255 → 4 per frame
        var texel = data.GetTexel(cell.Index);
        Assert.Equal((4, 4, 255), (texel.R, texel.G, texel.B));
        // Frame 64 would reach 256 and is held at 255. The marker is still set then, because it
        // clears only in a frame that finds nothing to change.
        Engine.RunFrames(63); // 64 × 4 ≥ 255
        texel = data.GetTexel(cell.Index);
        Assert.Equal((255, 255, 255), (texel.R, texel.G, texel.B));
        Assert.True(data.Enabled);
        Engine.RunFrame(); // nothing left to fade: the marker clears and the component sleeps
        texel = data.GetTexel(cell.Index);
        Assert.Equal((255, 255, 0), (texel.R, texel.G, texel.B));
        Assert.False(data.Enabled);
        Assert.Equal(texel, data.Texture!.Pixels[cell.Index]);

        cell.DecreaseVisibility();
        // Two frames at 4 each take visibility from 255 to 247.
        Engine.RunFrames(2);
        texel = data.GetTexel(cell.Index);
        Assert.Equal((247, 255), (texel.R, texel.G)); // exploration never fades out
    }

    /// <summary>
    /// 0.001 s × 255 is about 0.26 and would truncate to 0, leaving the fade stuck. The minimum
    /// step of 1 gives 3 after three frames.
    /// </summary>
    [Fact]
    public void AVeryShortFrameStillAdvancesFadesByOne()
    {
        Backend.FrameTime = 0.001f;
        HexCell cell = grid.GetCell(3, 3);
        cell.IncreaseVisibility();
        Engine.RunFrames(3);
        Assert.Equal(3, data.GetTexel(cell.Index).R);
    }

    [Fact]
    public void ACellShownAndHiddenInOneFrameIsQueuedOnceAndSettlesAtItsState()
    {
        HexCell cell = grid.GetCell(3, 3);
        cell.IncreaseVisibility();
        cell.DecreaseVisibility();
        cell.IncreaseVisibility();
        cell.DecreaseVisibility();
        // The B marker is already set after the first change, and four changes must still leave
        // one entry.
        Assert.Equal(1, data.TransitioningCount);

        Engine.RunFrame();
        var texel = data.GetTexel(cell.Index);
        Assert.Equal((0, 4), (texel.R, texel.G)); // explored fades in, visibility stays hidden
    }

    [Fact]
    public void ImmediateModeJumpsAndQueuesNothing()
    {
        data.ImmediateMode = true;
        HexCell seen = grid.GetCell(3, 3);
        HexCell edge = grid.GetCell(0, 3);
        seen.IncreaseVisibility();
        edge.IncreaseVisibility();
        Assert.Equal((255, 255), (data.GetTexel(seen.Index).R, data.GetTexel(seen.Index).G));
        // A border cell stays dark although its visibility was increased, because it cannot be
        // explored.
        Assert.Equal((0, 0), (data.GetTexel(edge.Index).R, data.GetTexel(edge.Index).G));
        seen.DecreaseVisibility();
        Assert.Equal((0, 255), (data.GetTexel(seen.Index).R, data.GetTexel(seen.Index).G));
        Assert.Equal(0, data.TransitioningCount);
    }

    [Fact]
    public void MapDataAndTerrainFillTheirChannels()
    {
        HexCell cell = grid.GetCell(2, 2);
        cell.TerrainTypeIndex = 4;
        cell.SetMapData(0.5f);
        Assert.Equal((127, 4), (data.GetTexel(cell.Index).B, data.GetTexel(cell.Index).A));
        cell.SetMapData(-1f);
        Assert.Equal(0, data.GetTexel(cell.Index).B);
        cell.SetMapData(1f);
        // Full map data ends at 254, which keeps it apart from the 255 that marks a running fade.
        // In the same way 0.5 gives 127, and negative input is held at 0.
        Assert.Equal(254, data.GetTexel(cell.Index).B);
    }

    /// <summary>
    /// The view elevation is the higher of ground and water surface. Raising the ground to 1
    /// changes it from 0 to 1 on a dry cell, but leaves it at 3 under water of level 3.
    /// </summary>
    [Theory]
    [InlineData(0, true)]   // a dry cell raised: sight lines over it changed
    [InlineData(3, false)]  // a submerged cell whose bed stays below the surface: nothing changed
    public void ChangingTheViewElevationResetsVisibilityInTheNextUpdate(int waterLevel, bool reset)
    {
        HexCell cell = grid.GetCell(4, 4);
        cell.WaterLevel = waterLevel;
        // Setting the water level can itself request a reset, which must be used up before the
        // elevation change is judged.
        Settle();
        HexCell watched = grid.GetCell(6, 6);
        watched.IncreaseVisibility(); // a viewer no unit accounts for

        cell.Elevation = 1;
        Assert.Equal(reset, data.NeedsVisibilityReset);
        Settle();

        // A reset rebuilds the counts from the units alone, so the count added by hand disappears;
        // without a reset it stays 1.
        Assert.Equal(reset ? 0 : 1, watched.VisibilityCount);
    }

    [Fact]
    public void TheTextureIsPublishedAndFollowsTheMapSize()
    {
        var texture = data.Texture!;
        Assert.Same(texture, ShaderGlobals.GetTexture(HexCellShaderData.CellDataProperty));
        Assert.Equal(FilterMode.Point, texture.Filter);
        Assert.Equal((WrapMode.Repeat, WrapMode.Clamp), (texture.WrapU, texture.WrapV));
        // The vector holds 1 / width, 1 / height, width and height.
        Assert.Equal(new Vector4(0.1f, 0.1f, 10, 10), ShaderGlobals.GetVector(HexCellShaderData.CellDataTexelSizeProperty));

        grid.GetCell(3, 3).TerrainTypeIndex = 2;
        grid.CreateMap(10, 10, false);
        // Index 33 is cell (3, 3) in rows of 10. A new map of the same size must still wipe the
        // old terrain type.
        Assert.Equal(0, data.GetTexel(33).A);

        grid.CreateMap(20, 5, true);
        Assert.Same(texture, ShaderGlobals.GetTexture(HexCellShaderData.CellDataProperty));
        Assert.Equal((20, 5), (texture.Width, texture.Height));
        Assert.Equal(new Vector4(0.05f, 0.2f, 20, 5), ShaderGlobals.GetVector(HexCellShaderData.CellDataTexelSizeProperty));
        // Index 99 is the last cell of the 20 × 5 map, so the data was resized along with the
        // texture.
        Assert.Equal(0, data.GetTexel(99).A);
    }
}
