/*
 * Pins the arithmetic of HexDirection and of the static HexMetrics helpers for corners, edges,
 * terraces, walls, the hash grid and noise. Most expected values are worked out by hand from an
 * outer radius of 10, an inner radius of about 8.66 and a solid share of 0.8. The helpers share
 * static state: InitializeHashGrid must run before SampleHashGrid means anything for a seed, and
 * wrapSize changes what SampleNoise returns near the west edge. AssertClose serves the noise
 * tests, where rounding rules out exact equality.
 */
using System.Numerics;
using Orrin.Engine;
using static Orrin.HexDirection;

namespace Orrin.HexMap.Tests.Model;

public class DirectionAndMetricsTests : HexMapTest
{
    /// <summary>
    /// Directions run from NE = 0 clockwise to NW = 5, so the first and last rows matter most: two
    /// back from NE must give W, and two on from NW must give E.
    /// </summary>
    [Theory]
    //          dir  opposite previous next  previous2 next2
    [InlineData(NE, SW, NW, E, W, SE)]
    [InlineData(E, W, NE, SE, NW, SW)]
    [InlineData(SE, NW, E, SW, NE, W)]
    [InlineData(SW, NE, SE, W, E, NW)]
    [InlineData(W, E, SW, NW, SE, NE)]
    [InlineData(NW, SE, W, NE, SW, E)]
    public void DirectionsWrapAroundAtBothEnds(HexDirection d, HexDirection opposite, HexDirection previous, HexDirection next, HexDirection previous2, HexDirection next2)
    {
        Assert.Equal(opposite, d.Opposite());
        Assert.Equal(previous, d.Previous());
        Assert.Equal(next, d.Next());
        Assert.Equal(previous2, d.Previous2());
        Assert.Equal(next2, d.Next2());
    }

    [Fact]
    public void StoredConstantsKeepSinglePrecision()
    {
        // In single precision 1f - 0.8f gives 0.19999999f, a different float from 0.2f. The
        // comparison is exact, so a rounded literal in its place fails here.
        Assert.Equal(0.19999999f, HexMetrics.blendFactor);
        Assert.Equal(0.39999998f, HexMetrics.waterBlendFactor);
        Assert.Equal(8.660254f, HexMetrics.innerRadius);
        Assert.Equal(17.320507f, HexMetrics.innerDiameter, 5);
        Assert.Equal(1.1547005f, HexMetrics.innerToOuter, 6);
        // With one terrace step of size 1, a slope is covered in a single stride, which is why
        // TerraceLerp below reaches its end at step 1.
        Assert.Equal(1, HexMetrics.terraceSteps);
        Assert.Equal(1f, HexMetrics.horizontalTerraceStepSize);
        Assert.Equal(1f, HexMetrics.verticalTerraceStepSize);
    }

    [Fact]
    public void CornersCloseTheHexagonAndEdgeHelpersScaleThem()
    {
        // The last direction must end on the corner where the first begins, or the outline would
        // stay open.
        Assert.Equal(HexMetrics.GetFirstCorner(NE), HexMetrics.GetSecondCorner(NW));
        Assert.Equal(new Vector3(HexMetrics.innerRadius, 0, 5), HexMetrics.GetSecondCorner(NE));
        Assert.Equal(new Vector3(0, 0, -10), HexMetrics.GetFirstCorner(SW));
        // Every edge faces its direction: the middle of edge d points at the neighbour's centre.
        var middle = HexMetrics.GetSolidEdgeMiddle(E);
        // The eastern corners are (8.66, 5) and (8.66, -5) in X and Z; their mean, scaled by 0.8,
        // lies on the X axis at about 6.93.
        Assert.Equal(HexMetrics.innerRadius * 0.8f, middle.X, 4);
        Assert.Equal(0f, middle.Z, 5);
        // A bridge covers the blend strips of both cells, hence the inner diameter and not the
        // radius.
        Assert.Equal(HexMetrics.GetBridge(E) * 2f, new Vector3(HexMetrics.innerDiameter * HexMetrics.blendFactor, 0, 0) * 2f);
        Assert.Equal(3, HexMetrics.GetFeatureThresholds(2).Length);
        Assert.Equal(0.1f, HexMetrics.GetFeatureThresholds(0)[2]);
    }

    /// <summary>
    /// The sign of the difference does not matter: 0 is flat, 1 in either direction is a slope, and
    /// 2 or more is a cliff.
    /// </summary>
    [Theory]
    [InlineData(2, 2, HexEdgeType.Flat)]
    [InlineData(2, 3, HexEdgeType.Slope)]
    [InlineData(3, 2, HexEdgeType.Slope)]
    [InlineData(2, 4, HexEdgeType.Cliff)]
    [InlineData(5, 0, HexEdgeType.Cliff)]
    public void EdgeTypeFollowsTheElevationDifference(int a, int b, HexEdgeType expected) =>
        Assert.Equal(expected, HexMetrics.GetEdgeType(a, b));

    [Fact]
    public void TerraceAndWallInterpolation()
    {
        var a = new Vector3(1, 3, 2);
        var b = new Vector3(7, 6, -4);
        Assert.Equal(b, HexMetrics.TerraceLerp(a, b, 1));
        Assert.Equal(a, HexMetrics.TerraceLerp(a, b, 0));
        Assert.Equal(new Color(0, 1, 0, 1), HexMetrics.TerraceLerp(new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), 1));

        // Walls run along the midpoint; with these constants their base sits on the higher side, minus the base offset.
        Assert.Equal(new Vector3(4, 5, -1), HexMetrics.WallLerp(a, b));
        // Swapping the ends must give the same point, since either cell may come first: the height
        // is 6 - 1 = 5 both ways.
        Assert.Equal(new Vector3(4, 5, -1), HexMetrics.WallLerp(b, a));
        // The height difference of 5 is dropped before normalising, so the offset is level and
        // exactly 0.375 long.
        Assert.Equal(new Vector3(0.375f, 0, 0), HexMetrics.WallThicknessOffset(new Vector3(0, 0, 0), new Vector3(9, 5, 0)));
        // Points straight above each other leave a zero vector once height is dropped; plain
        // normalising would give NaN, so zero is expected.
        Assert.Equal(Vector3.Zero, HexMetrics.WallThicknessOffset(a, a + new Vector3(0, 4, 0)));
    }

    [Fact]
    public void HashGridIsDeterministicAndLeavesTheRandomSequenceAlone()
    {
        // Records the first two values of seed 99 undisturbed. The same seed is then replayed with
        // a hash grid built between the draws, which must not shift the second value.
        EngineRandom.InitState(99);
        float expectedFirst = EngineRandom.Value;
        float expectedSecond = EngineRandom.Value;

        EngineRandom.InitState(99);
        float first = EngineRandom.Value;
        HexMetrics.InitializeHashGrid(1234);
        var atOrigin = HexMetrics.SampleHashGrid(Vector3.Zero);
        var far = HexMetrics.SampleHashGrid(new Vector3(500, 0, 700));
        float second = EngineRandom.Value;

        Assert.Equal(expectedFirst, first);
        Assert.Equal(expectedSecond, second);

        HexMetrics.InitializeHashGrid(1234);
        Assert.Equal(atOrigin, HexMetrics.SampleHashGrid(Vector3.Zero));
        Assert.Equal(far, HexMetrics.SampleHashGrid(new Vector3(500, 0, 700)));
        HexMetrics.InitializeHashGrid(4321);
        // Compares a sample far from the origin, to show that the seed reaches the table beyond
        // its first entry.
        Assert.NotEqual(far, HexMetrics.SampleHashGrid(new Vector3(500, 0, 700)));
        foreach (var v in new[] { atOrigin.a, atOrigin.b, atOrigin.c, atOrigin.d, atOrigin.e })
            Assert.InRange(v, 0f, 0.999f);
    }

    /// <summary>
    /// A hash cell is 4 units wide and the table repeats after 256 cells, or 1024 units. Truncation
    /// makes both -3.99 and 3.99 land in cell 0, while -4 gives index -1, which wraps to 255.
    /// </summary>
    [Fact]
    public void HashLookupTruncatesTowardsZeroAndWrapsNegatives()
    {
        HexMetrics.InitializeHashGrid(7);
        var cell0 = HexMetrics.SampleHashGrid(Vector3.Zero);
        Assert.Equal(cell0, HexMetrics.SampleHashGrid(new Vector3(-3.99f, 0, 3.99f)));
        Assert.Equal(cell0, HexMetrics.SampleHashGrid(new Vector3(3.99f, 0, -3.99f)));
        Assert.Equal(HexMetrics.SampleHashGrid(new Vector3(255 * 4, 0, 0)), HexMetrics.SampleHashGrid(new Vector3(-4, 0, 0)));
        Assert.Equal(HexMetrics.SampleHashGrid(new Vector3(0, 0, 255 * 4)), HexMetrics.SampleHashGrid(new Vector3(0, 0, -4)));
        Assert.Equal(HexMetrics.SampleHashGrid(new Vector3(8, 0, 12)), HexMetrics.SampleHashGrid(new Vector3(8 + 1024, 0, 12 + 1024)));
        Assert.NotEqual(cell0, HexMetrics.SampleHashGrid(new Vector3(4, 0, 0)));
    }

    /// <summary>
    /// The sample points run from negative to large positive coordinates. For the bilinear check,
    /// texel n has its centre at n + 0.5, so 4 / Width lies midway between texels 3 and 4, and 5.5
    /// / Height sits exactly on row 5.
    /// </summary>
    [Fact]
    public void NoiseTilesStaysInRangeAndPerturbsAtMostFourUnits()
    {
        var noise = NoiseTexture.Default;
        // Starting from opposite ends lets the two extremes bound every component sampled, and the
        // checks after the loop also demand that the noise comes near both 0 and 1.
        float min = 1, max = 0;
        for (int i = 0; i < 2000; i++)
        {
            var p = new Vector3(i * 7.3f - 3000, 0, i * 3.1f - 1000);
            var s = HexMetrics.SampleNoise(p);
            min = MathF.Min(min, MathF.Min(MathF.Min(s.X, s.Y), MathF.Min(s.Z, s.W)));
            max = MathF.Max(max, MathF.Max(MathF.Max(s.X, s.Y), MathF.Max(s.Z, s.W)));
            var moved = HexMetrics.Perturb(p) - p;
            // Height must be untouched, exactly and not just closely.
            Assert.Equal(0f, moved.Y);
            Assert.InRange(MathF.Abs(moved.X), 0f, 4f);
            Assert.InRange(MathF.Abs(moved.Z), 0f, 4f);
        }
        Assert.InRange(min, 0f, 0.2f);
        Assert.InRange(max, 0.8f, 1f);

        // Tiling: one texture period further along either axis samples the same.
        AssertClose(noise.GetPixelBilinear(0.3f, 0.7f), noise.GetPixelBilinear(1.3f, -0.3f));
        // Bilinear: halfway between two texel centres is their mean.
        AssertClose((noise.GetPixel(3, 5) + noise.GetPixel(4, 5)) * 0.5f, noise.GetPixelBilinear(4f / noise.Width, 5.5f / noise.Height));
        // Same seed, same texture.
        AssertClose(NoiseTexture.Generate(16, 3).GetPixel(5, 9), NoiseTexture.Generate(16, 3).GetPixel(5, 9));
    }

    [Fact]
    public void WrappingBlendsTheWestStripIntoTheFarEast()
    {
        HexMetrics.wrapSize = 20;
        // The map is about 346.4 units wide. The west point at 0.4 is below half a cell (8.66),
        // and the inland one lies 1 unit past one and a half cells (25.98).
        float width = 20 * HexMetrics.innerDiameter;
        var west = new Vector3(0.4f, 0, 52f);
        // West of half a cell the blend takes the far east's noise entirely, so the seam matches.
        AssertClose(HexMetrics.noiseSource!.GetPixelBilinear((west.X + width) * HexMetrics.noiseScale, west.Z * HexMetrics.noiseScale), HexMetrics.SampleNoise(west));
        // Beyond one and a half cells the map's own noise is used.
        var inland = new Vector3(HexMetrics.innerDiameter * 1.5f + 1, 0, 52f);
        AssertClose(HexMetrics.noiseSource.GetPixelBilinear(inland.X * HexMetrics.noiseScale, inland.Z * HexMetrics.noiseScale), HexMetrics.SampleNoise(inland));
    }

    private static void AssertClose(Vector4 expected, Vector4 actual)
    {
        // A NaN component also fails, because a comparison with NaN is false.
        Assert.True(Vector4.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
