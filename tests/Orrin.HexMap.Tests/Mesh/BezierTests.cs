/*
 * Checks the quadratic Bezier curve and its derivative at both ends and the middle, and the curve
 * also beyond its end.
 */
using System.Numerics;

namespace Orrin.HexMap.Tests.Mesh;

public class BezierTests
{
    private static readonly Vector3 A = new(1, 2, 3), B = new(5, -1, 7), C = new(-2, 4, 0);

    [Fact]
    public void PointsRunFromTheFirstToTheLastControlPoint()
    {
        Assert.Equal(A, Bezier.GetPoint(A, B, C, 0f));
        Assert.Equal(C, Bezier.GetPoint(A, B, C, 1f));
        Assert.Equal(A * 0.25f + B * 0.5f + C * 0.25f, Bezier.GetPoint(A, B, C, 0.5f));
        // At t = 2 the weights (1 - t)², 2(1 - t)t and t² are 1, -4 and 4.
        Assert.Equal(A - 4f * B + 4f * C, Bezier.GetPoint(A, B, C, 2f)); // t is not clamped
    }

    [Fact]
    public void DerivativeAtTheEndsPointsAlongTheControlLegs()
    {
        Assert.Equal(2f * (B - A), Bezier.GetDerivative(A, B, C, 0f));
        Assert.Equal(2f * (C - B), Bezier.GetDerivative(A, B, C, 1f));
        Assert.Equal(C - A, Bezier.GetDerivative(A, B, C, 0.5f));
    }
}
