/*
 * Pins down the arithmetic of the fog grid without a scene. A test builds a FOWMap with Grid,
 * marks tiles in sight with ComputeFog, and calls Blur to turn that state into the alphas of
 * blurBuffer: 0 in sight, 150 never seen, 151 seen earlier. FreshFog goes between two rounds to
 * age the tiles in sight, and alphas are read only after Blur. The remaining tests cover indexing,
 * the collecting of obstacles, and the angle tests by which one tile hides another.
 */
using FogOfWar;
using Orrin.Engine;

namespace Orrin.Tests.Fog;

public sealed class FogGridTests : Orrin.Tests.Startup.HeadlessEngineTest
{
    /// <summary>
    /// The callback edits the array, indexed [x, y], before InitMap reads it; without one, the grid
    /// has no obstacles.
    /// </summary>
    private static FOWMap Grid(int w, int h, Action<int[,]>? obstacles = null)
    {
        var data = new int[w, h];
        obstacles?.Invoke(data);
        var map = new FOWMap();
        map.InitMap(data);
        return map;
    }

    private static int CountAlpha(FOWMap map, int alpha) => map.blurBuffer.Count(c => c.A == alpha);

    [Fact]
    public void AFreshGridIsUnseenEverywhereAndItsMaskReachesTheTexture()
    {
        var map = Grid(7, 5);
        map.Blur();
        Assert.All(map.blurBuffer, c => Assert.Equal(new Color32(0, 0, 0, 150), c));
        Assert.Equal(35, map.map.Count);
        // Tiles are stored row by row at x + y * width, so (3, 4) is at 3 + 4 * 7 = 31.
        Assert.Equal((3, 4), (map.map[3 + 4 * 7].x, map.map[3 + 4 * 7].y));
        Assert.Equal(map.blurBuffer, map.texBuffer!.Pixels);
        // Headless, the blit copies texels: without the blur shader loaded, the fog is the mask.
        Assert.Equal(map.blurBuffer, Graphics.ReadPixels(map.FogTexture!));
        Assert.Null(map.blurMat);
    }

    /// <summary>
    /// A circle counts the offsets with i² + j² ≤ range²: 149 for 49, and 28 more for 56.25, from
    /// the sums 50, 52 and 53. A box uses the whole part of the range, so 7 and 7.5 both give 15 ×
    /// 15 = 225. Range 0 reveals just the viewer's own tile; an undefined shape, a negative range
    /// or NaN reveals nothing.
    /// </summary>
    [Theory]
    [InlineData(FowViewerType.Circle, 7f, 149)]
    [InlineData(FowViewerType.Box, 7f, 225)]
    [InlineData(FowViewerType.Circle, 7.5f, 177)]
    [InlineData(FowViewerType.Box, 7.5f, 225)]
    [InlineData(FowViewerType.Circle, 0f, 1)]
    [InlineData((FowViewerType)2, 7f, 0)]
    [InlineData(FowViewerType.Circle, -3f, 0)]
    [InlineData(FowViewerType.Circle, float.NaN, 0)]
    public void AViewerInTheMiddleRevealsItsShape(FowViewerType type, float range, int revealed)
    {
        var map = Grid(41, 41);
        map.ComputeFog(20, 20, range, type);
        map.Blur();
        Assert.Equal(revealed, CountAlpha(map, 0));
        Assert.Equal(41 * 41 - revealed, CountAlpha(map, 150));
    }

    [Fact]
    public void TheRevealIsClippedToTheGridAndAHugeRangeCoversItAtOnce()
    {
        var map = Grid(30, 20);
        map.ComputeFog(0, 0, 7f, FowViewerType.Box);
        map.Blur();
        // From the corner only offsets 0 to 7 fall inside the grid on each axis.
        Assert.Equal(8 * 8, CountAlpha(map, 0));

        // The viewer stands outside the grid. The work has to be limited to the grid's tiles,
        // since stepping through offsets up to a billion would not end in reasonable time.
        map.ComputeFog(-1000, 5, 1e9f, FowViewerType.Circle);
        map.Blur();
        Assert.Equal(30 * 20, CountAlpha(map, 0));
    }

    [Fact]
    public void TilesSeenBeforeAgeTo151AndKeepTheirInSightMark()
    {
        var map = Grid(60, 60);
        map.ComputeFog(15, 15, 7f, FowViewerType.Circle);
        map.Blur();
        map.FreshFog();
        map.ComputeFog(45, 45, 7f, FowViewerType.Circle);
        map.Blur();
        Assert.Equal(149, CountAlpha(map, 0));
        Assert.Equal(149, CountAlpha(map, 151));
        Assert.Equal(60 * 60 - 2 * 149, CountAlpha(map, 150));
        // The indexer reads the stored state, not the mask: both tiles have alpha 150 here, and
        // the red channel tells the aged tile (255) from the one in sight (150).
        Assert.Equal(new Color32(255, 0, 150, 150), map[15, 15]);
        Assert.Equal(new Color32(150, 0, 150, 150), map[45, 45]);

        // Seen again, a tile is in sight again.
        map.FreshFog();
        map.ComputeFog(15, 15, 7f, FowViewerType.Circle);
        map.Blur();
        Assert.Equal(149, CountAlpha(map, 0));
        Assert.Equal(149, CountAlpha(map, 151));

        // Blur derives the mask anew from the stored state, so a changed seenAlpha shows without
        // another ComputeFog.
        map.seenAlpha = 70;
        map.Blur();
        Assert.Equal(149, CountAlpha(map, 70));
    }

    [Fact]
    public void QueriesOutsideTheGridAnswerNone()
    {
        var map = Grid(10, 8);
        Assert.Equal(-1, map.Index(-1, 0));
        Assert.Equal(-1, map.Index(10, 0));
        Assert.Equal(-1, map.Index(0, 8));
        Assert.Equal(19, map.Index(9, 1));
        Assert.Null(map.GetTile(10, 0));
        Assert.Equal(default, map[-1, 0]);
        map[-1, 0] = new Color32(1, 2, 3, 4);
        // Without a check on x, this would land at 10 + 3 * 10 = 40, which is tile (0, 4).
        map[10, 3] = new Color32(1, 2, 3, 4);
        Assert.Equal(default, map[-1, 0]);
        Assert.All(map.colorBuffer, c => Assert.Equal(new Color32(0, 0, 0, 150), c));
        map[2, 3] = new Color32(1, 2, 3, 4);
        Assert.Equal(new Color32(1, 2, 3, 4), map.colorBuffer[32]);
    }

    [Fact]
    public void AnObstacleMapWithoutTilesIsRefusedClearly()
    {
        var map = new FOWMap();
        // Assert.Throws wants the exact exception type, so an empty map and a null one must raise
        // different exceptions.
        Assert.Throws<ArgumentException>(() => map.InitMap(new int[0, 4]));
        Assert.Throws<ArgumentNullException>(() => map.InitMap(null!));
    }

    [Fact]
    public void ObstaclesComeNearestFirstWithoutTheCentreAndWithinTheTruncatedLimit()
    {
        // Centre (10, 10); range 7.5 gives the limit 7 × 7.5 = 52.5.
        var map = Grid(21, 21, d =>
        {
            d[10, 10] = 1;             // the centre itself
            d[17, 11] = 1;             // 49 + 1 = 50: inside
            d[17, 12] = 1;             // 49 + 4 = 53: outside
            d[15, 15] = 1;             // 50: inside, ties with (17, 11)
            d[9, 10] = 1;              // 1
            d[11, 11] = 1;             // 2
            d[10, 8] = 1;              // 4
            d[8, 10] = 1;              // 4, ties with (10, 8)
            d[12, 12] = 2;             // not type 1
        });
        // Sorted by squared distance 1, 2, 4, 4, 50, 50. In both ties the tile with the lower x
        // comes first, which is not the row order the grid is stored in.
        var found = map.GetObstacle(10, 10, 7.5f).Select(t => (t.x, t.y)).ToList();
        Assert.Equal(new[] { (9, 10), (11, 11), (8, 10), (10, 8), (15, 15), (17, 11) }, found);
        Assert.Empty(map.GetObstacle(10, 10, float.NaN));
    }

    /// <summary>
    /// The last number is a limit on the tangent of the angle. Opposite directions also have
    /// tangent 0, yet stay visible under a limit of 10, so the test must look at the direction as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 2, 0, 0.001f, true)]    // same direction
    [InlineData(1, 0, -2, 0, 10f, false)]     // opposite directions
    [InlineData(0, 1, 0, 3, 0.001f, true)]    // vertical: inverse slopes
    [InlineData(0, -1, 0, 3, 10f, false)]
    [InlineData(1, 0, 0, 1, 10f, false)]      // right angle
    [InlineData(0, 0, 5, 5, 0.001f, true)]    // zero offset counts as hidden
    [InlineData(2, 1, 4, 2, 0.001f, true)]
    [InlineData(2, 1, 4, 3, 0.1f, false)]     // tangent 0.1538 ≥ 0.1
    [InlineData(2, 1, 4, 3, 0.2f, true)]
    public void TheOcclusionTestComparesTheAngleBetweenTheTwoDirections(int x1, int y1, int x2, int y2, float z, bool hidden)
    {
        Assert.Equal(hidden, FOWTool.CantDisplay(x1, y1, x2, y2, z));
    }

    [Fact]
    public void ATileShadowsTheLaterTilesInItsConeThatNarrowsWithDistance()
    {
        var ob = new FOWTile(1, 2, 0);
        var behind = new FOWTile(0, 5, 0);
        var wide = new FOWTile(0, 5, 2);     // tangent 0.4, cone π / (4 / 1.2 + 6) ≈ 0.337
        var slightly = new FOWTile(0, 6, 1); // tangent 0.1667
        var before = new FOWTile(0, 4, 0);
        var tiles = new List<FOWTile> { before, ob, behind, wide, slightly };
        Assert.True(behind.CantDisplay(ob, 0, 0));
        Assert.False(wide.CantDisplay(ob, 0, 0));
        // RayCast looks only at tiles listed after the caller, which is why "before" is left out
        // although it lies on the same line and further away. The list is therefore expected
        // nearest first, as GetObstacle returns it.
        Assert.Equal(new[] { behind, slightly }, ob.RayCast(0, 0, tiles));
        // Not in the list: every tile is looked at, the listed twin at the same spot included.
        Assert.Equal(new[] { before, ob, behind, slightly }, new FOWTile(1, 2, 0).RayCast(0, 0, tiles));
        // Far away, the same offsets fall outside the narrower cone.
        var farOb = new FOWTile(1, 20, 0);
        // At squared distance 400 the cone shrinks to π / (400 / 1.2 + 6) ≈ 0.009, below this
        // tile's tangent of 3 / 40 = 0.075. The near tile's cone of 0.337 on the next line easily
        // covers 1 / 40.
        Assert.False(new FOWTile(0, 40, 3).CantDisplay(farOb, 0, 0));
        Assert.True(new FOWTile(0, 40, 1).CantDisplay(new FOWTile(1, 2, 0), 0, 0));
        // The result is the squared distance: 3² + 4² = 25, not 5.
        Assert.Equal(25, ob.Distance(5, 4));
    }
}
