/*
 * Checks how EdgeVertices spreads five points along an edge and moves a whole edge along a terrace
 * step, on edges whose expected coordinates are short numbers.
 */
using System.Numerics;

namespace Orrin.HexMap.Tests.Mesh;

public class EdgeVerticesTests
{
    private static readonly Vector3 A = Vector3.Zero, B = new(6, 0, 0);

    [Fact]
    public void PlainEdgesSplitIntoQuarters()
    {
        var e = new EdgeVertices(A, new Vector3(8, 4, 0));
        Assert.Equal(new[] { A, new(2, 1, 0), new(4, 2, 0), new(6, 3, 0), new Vector3(8, 4, 0) }, new[] { e.v1, e.v2, e.v3, e.v4, e.v5 });
    }

    [Theory]
    [InlineData(1f / 6f, 1f, 5f)]
    [InlineData(2f, 6f, 0f)] // clamped: v2 at the far corner, v4 at the near one
    [InlineData(-1f, 0f, 6f)]
    public void OuterStepPullsTheInnerPointsTowardsTheEnds(float outerStep, float v2X, float v4X)
    {
        // On this edge of length 6 a step of 1/6 puts v2 at 1 and v4, mirrored, at 5, while v3
        // stays at 3 in the three rows, clamped or not.
        var e = new EdgeVertices(A, B, outerStep);
        Assert.Equal(A, e.v1);
        Assert.Equal(v2X, e.v2.X, 5);
        Assert.Equal(new Vector3(3, 0, 0), e.v3);
        Assert.Equal(v4X, e.v4.X, 5);
        Assert.Equal(B, e.v5);
    }

    [Fact]
    public void OneTerraceStepReachesTheFarEdge()
    {
        var a = new EdgeVertices(A, B);
        var b = new EdgeVertices(new Vector3(1, 3, 8), new Vector3(7, 3, 8));
        EdgeVertices t = EdgeVertices.TerraceLerp(a, b, 1);
        Assert.Equal(new[] { b.v1, b.v2, b.v3, b.v4, b.v5 }, new[] { t.v1, t.v2, t.v3, t.v4, t.v5 });
    }
}
