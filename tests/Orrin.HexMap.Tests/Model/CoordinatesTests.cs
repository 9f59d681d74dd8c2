/*
 * Checks hex coordinate arithmetic: offset to cube conversion, text forms, position lookup,
 * wrapped distance and the binary form. Cell centres are worked out here independently of the
 * conversion under test, so a mistake in one is not hidden by the other. Wrapping is switched on
 * through the static HexMetrics.wrapSize, which construction and DistanceTo read at the time of
 * the call, so the moment a test sets it decides what its later lines mean.
 */
using System.Numerics;

namespace Orrin.HexMap.Tests.Model;

public class CoordinatesTests : HexMapTest
{
    /// <summary>
    /// z / 2 is an integer division, so the row shift is 0 on even rows and half a cell on odd
    /// ones: for z = 3, 1.5 - 1 = 0.5.
    /// </summary>
    private static Vector3 CentreOf(int x, int z) =>
        new((x + z * 0.5f - z / 2) * HexMetrics.innerDiameter, 0f, z * HexMetrics.outerRadius * 1.5f);

    /// <summary>
    /// Cube X is the offset column minus half the row, rounded down: (19, 14) gives 19 - 7 = 12.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(0, 1, 0, 1)]
    [InlineData(3, 4, 1, 4)]
    [InlineData(5, 3, 4, 3)]
    [InlineData(19, 14, 12, 14)]
    public void OffsetCoordinatesShiftEveryTwoRows(int ox, int oz, int x, int z)
    {
        var c = HexCoordinates.FromOffsetCoordinates(ox, oz);
        Assert.Equal((x, z, -x - z), (c.X, c.Z, c.Y));
    }

    [Fact]
    public void TextForms()
    {
        var c = new HexCoordinates(1, 4);
        Assert.Equal("(1, -5, 4)", c.ToString());
        Assert.Equal("1\n-5\n4", c.ToStringOnSeparateLines());
    }

    [Fact]
    public void EveryCellCentreAndAPointNearItResolveToThatCell()
    {
        for (int z = 0; z < 15; z++)
        for (int x = 0; x < 20; x++)
        {
            var expected = HexCoordinates.FromOffsetCoordinates(x, z);
            Assert.Equal(expected, HexCoordinates.FromPosition(CentreOf(x, z)));
            // The offset is about 7.2 long, less than the inner radius of 8.66, so the point stays
            // inside the hexagon whatever its direction.
            Assert.Equal(expected, HexCoordinates.FromPosition(CentreOf(x, z) + new Vector3(4f, 0, -6f)));
        }
    }

    [Theory]
    // Exactly between (0,0) and (1,0): 0.5 rounds to 0.
    [InlineData(1f, 0f, 0, 0)]
    // Between offset cells (1,1) and (2,1): 1.5 rounds to 2.
    [InlineData(4f, 15f, 2, 1)]
    // Between cube (-1,1) and (0,1): -0.5 rounds to 0.
    [InlineData(0f, 15f, 0, 1)]
    public void PositionsOnABoundaryRoundHalvesToEven(float innerRadii, float z, int cubeX, int cubeZ)
    {
        var c = HexCoordinates.FromPosition(new Vector3(innerRadii * HexMetrics.innerRadius, 0, z));
        Assert.Equal(new HexCoordinates(cubeX, cubeZ), c);
    }

    [Fact]
    public void WrappingNormalisesConstructionAndShortensDistancesAcrossTheSeam()
    {
        // Built and measured before wrapSize is set, to get the unwrapped distance of 19; the same
        // two values are measured again below with wrapping on.
        var west = HexCoordinates.FromOffsetCoordinates(0, 2);
        var east = HexCoordinates.FromOffsetCoordinates(19, 2);
        Assert.Equal(19, HexCoordinates.FromOffsetCoordinates(0, 0).DistanceTo(HexCoordinates.FromOffsetCoordinates(19, 0)));
        Assert.Equal(19, west.DistanceTo(east));

        HexMetrics.wrapSize = 20;
        Assert.Equal(19, new HexCoordinates(-1, 0).X);
        Assert.Equal(0, new HexCoordinates(20, 0).X);
        // The range check applies to the offset column, not to cube X: -2 + 2 / 2 = -1 is off the
        // map, so X becomes 18.
        Assert.Equal(18, new HexCoordinates(-2, 2).X);
        Assert.Equal(5, new HexCoordinates(5, 0).X);

        Assert.Equal(1, HexCoordinates.FromOffsetCoordinates(0, 0).DistanceTo(HexCoordinates.FromOffsetCoordinates(19, 0)));
        Assert.Equal(1, HexCoordinates.FromOffsetCoordinates(19, 1).DistanceTo(HexCoordinates.FromOffsetCoordinates(0, 1)));
        Assert.Equal(1, west.DistanceTo(east));
        Assert.Equal(1, east.DistanceTo(west));
        Assert.Equal(5, HexCoordinates.FromOffsetCoordinates(2, 0).DistanceTo(HexCoordinates.FromOffsetCoordinates(17, 0)));
        Assert.Equal(10, HexCoordinates.FromOffsetCoordinates(0, 0).DistanceTo(HexCoordinates.FromOffsetCoordinates(10, 0)));
        // The way across the seam moves 6 columns west in cube X while climbing 7 rows, so the
        // rows decide: 7. The direct way would cost 21.
        Assert.Equal(7, HexCoordinates.FromOffsetCoordinates(1, 0).DistanceTo(HexCoordinates.FromOffsetCoordinates(18, 7)));
    }

    [Fact]
    public void SaveWritesLittleEndianAndLoadKeepsStoredValues()
    {
        HexMetrics.wrapSize = 20;
        var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, true))
        {
            new HexCoordinates(3, -2).Save(w);
            // A raw X of 25 would become 5 in the constructor at this wrap size, so reading back
            // 25 shows that Load does not normalise.
            w.Write(25);
            w.Write(0);
        }
        Assert.Equal(new byte[] { 3, 0, 0, 0, 0xFE, 0xFF, 0xFF, 0xFF }, stream.ToArray()[..8]);

        stream.Position = 0;
        using var r = new BinaryReader(stream);
        Assert.Equal((3, -2), Pair(HexCoordinates.Load(r)));
        Assert.Equal((25, 0), Pair(HexCoordinates.Load(r)));
    }

    private static (int, int) Pair(HexCoordinates c) => (c.X, c.Z);
}
