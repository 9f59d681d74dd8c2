/*
 * Checks the curved arrow at two levels: the geometry returned by ArrowArc.Compute, and the
 * transforms and colours that ArrowRenderer writes into a headless scene. Scene tests take an
 * arrow from Arrow(), place it with SetPositions or SetEnd, and compare its segments with an arc
 * computed separately from the same chord, height and spacing. Local positions lie in the YZ plane
 * with the chord along local Z, so the same arc serves whatever direction the arrow takes in the
 * world. The tests advance game time themselves, which makes the scroll offset predictable.
 */
using System.Numerics;
using Orrin.Engine;
using Orrin.Tests.Startup;

namespace Orrin.Tests.Util;

public sealed class ArrowRendererTests : HeadlessEngineTest
{
    // Frames of a quarter second land exactly on whole seconds.
    public ArrowRendererTests() : base(frameTime: 0.25f) { }

    /// <summary>
    /// The templates hang under an inactive parent, so they stay out of the scene while their own
    /// active flags remain on. Height and segment length keep their defaults, which the tests match
    /// by passing 0.5 and 0.5 to ArrowArc.Compute.
    /// </summary>
    private ArrowRenderer Arrow()
    {
        var templates = new SceneObject("Templates", Engine);
        templates.SetActive(false);
        var segment = templates.CreateChild("Segment");
        // Three different channel values let the fade test notice a channel that was swapped or
        // overwritten.
        segment.AddComponent<MeshDisplay>().Color = new Color(1f, 0.5f, 0.25f, 1f);
        var head = templates.CreateChild("Head");
        var arrow = new SceneObject("Arrow", Engine).AddComponent<ArrowRenderer>();
        arrow.segmentPrefab = segment;
        arrow.arrowPrefab = head;
        return arrow;
    }

    [Fact]
    public void EndsTwoUnitsApartGiveTheArcOfRadius125WithFiveSegments()
    {
        // The radius is (1² + 0.5²) / (2 × 0.5) = 1.25. The centre then lies 0.75 below the chord,
        // so the half angle has cosine 0.75 / 1.25 = 0.6 and the length is 2 × 0.9273 × 1.25 =
        // 2.318. Steps of 0.5 fit four times into that, which makes five segments.
        var arc = ArrowArc.Compute(2f, 0.5f, 0.5f);
        Assert.Equal(1.25f, arc.Radius, 5);
        Assert.Equal(MathF.Acos(0.6f), arc.HalfAngle, 5);
        Assert.Equal(2.318f, arc.Length, 3);
        Assert.Equal(5, arc.Count);
        // Spacing is an angle in degrees: 0.5 / 1.25 = 0.4 radians, about 22.9 degrees. HalfAngle
        // is in radians and must be converted before it goes to RotateX.
        Assert.Equal(0.5f / 1.25f * 57.29578f, arc.Spacing, 4);
        AssertNear(Vector3.Zero, arc.Centre + arc.StartOffset);
        AssertNear(new Vector3(0, 0.5f, 1f), arc.Centre + ArrowArc.RotateX(arc.StartOffset, arc.HalfAngle * 57.29578f));
        AssertNear(new Vector3(0, 0, 2f), arc.Centre + ArrowArc.RotateX(arc.StartOffset, 2 * arc.HalfAngle * 57.29578f));
    }

    [Fact]
    public void SegmentsLieOnTheArcFacingOutAndTheHeadSitsAtTheEnd()
    {
        var arrow = Arrow();
        arrow.SetPositions(new Vector3(3, 1, 0), new Vector3(3, 1, 2));
        var arc = ArrowArc.Compute(2f, 0.5f, 0.5f);
        Assert.Equal(5, arrow.segments.Count);
        foreach (var s in arrow.segments)
        {
            var radial = s.LocalPosition - arc.Centre;
            Assert.Equal(1.25f, radial.Length(), 4);
            AssertNear(Vector3.Normalize(radial), Vector3.Transform(Vector3.UnitY, s.LocalRotation));
            Assert.Same(arrow.Transform, s.Parent);
        }
        AssertNear(new Vector3(0, 0, 2), arrow.arrow!.LocalPosition);
        // The centre is (0, -0.75, 1), so the radius to the end point (0, 0, 2) runs along (0,
        // 0.75, 1); the head's up axis follows it as the segments' do.
        AssertNear(Vector3.Normalize(new Vector3(0, 0.75f, 1f)), Vector3.Transform(Vector3.UnitY, arrow.arrow.LocalRotation));
        AssertNear(new Vector3(3, 1, 0), arrow.Transform.Position);
        AssertNear(new Vector3(3, 1, 2), arrow.arrow.Position);
        // The bulge is toward upwards in the world.
        Assert.True(arrow.segments[2].Position.Y > 1.3f);
    }

    [Fact]
    public void ThePatternScrollsAndRepeatsEveryWholeSecond()
    {
        var arrow = Arrow();
        // The chord now runs along world X, but the expected local positions do not change: the
        // arrow's own rotation carries the direction.
        arrow.SetPositions(Vector3.Zero, new Vector3(2, 0, 0));
        var arc = ArrowArc.Compute(2f, 0.5f, 0.5f);

        RunToGameTime(1.0);
        for (int i = 0; i < arc.Count; i++)
            AssertNear(arc.Centre + ArrowArc.RotateX(arc.StartOffset, i * arc.Spacing), arrow.segments[i].LocalPosition);
        // The positions are copied out here because the frames that follow move the same
        // transforms.
        var atOne = arrow.segments.Select(s => s.LocalPosition).ToArray();

        RunToGameTime(1.5);
        // The pattern advances one spacing a second, so half a second past a repeat leaves the
        // first segment half a spacing along.
        AssertNear(arc.Centre + ArrowArc.RotateX(arc.StartOffset, arc.Spacing / 2), arrow.segments[0].LocalPosition);
        Assert.True(arrow.segments[0].LocalPosition.Z > atOne[0].Z);

        RunToGameTime(3.0);
        for (int i = 0; i < arc.Count; i++) AssertNear(atOne[i], arrow.segments[i].LocalPosition);
        Assert.Equal(0.25f, arc.ScrollOffset(2.5, 0.5f) / arc.Spacing, 4); // half speed: a quarter spacing past the repeat
    }

    [Theory]
    [InlineData(0f, 5f, 1f, 0f)]
    [InlineData(-1f, 5f, 1f, 0f)]
    [InlineData(0.5f, 5f, 1f, 0.5f)]
    [InlineData(1f, 5f, 1f, 1f)]
    [InlineData(3f, 0.25f, 1f, 0.25f)]
    [InlineData(3f, 0f, 1f, 0f)]
    [InlineData(3f, -2f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 1f, 0f)]
    [InlineData(1f, 1f, 0f, 1f)]
    [InlineData(0f, 1f, 0f, 0f)] // 0 / 0 counts as 0
    public void TheFadeIsZeroAtEitherBoundAndFullAUnitInside(float d0, float d1, float max, float alpha)
    {
        // The row 0.5, 0.5, 1 gives 0 and not 0.5: the table fits the sum of both clamped ratios
        // less one, not the smaller ratio. For 3, 0.25, 1 that is 1 + 0.25 - 1 = 0.25.
        Assert.Equal(alpha, ArrowRenderer.GetAlpha(d0, d1, max), 5);
    }

    [Fact]
    public void SegmentsFadeInAtTheStartAndOutBeforeTheEndKeepingTheirColour()
    {
        var arrow = Arrow();
        arrow.SetPositions(Vector3.Zero, new Vector3(0, 0, 4));
        var arc = ArrowArc.Compute(4f, 0.5f, 0.5f);
        Assert.Equal(arrow.segments.Count, arrow.renderers.Count);
        for (int i = 0; i < arc.Count; i++)
        {
            var p = arrow.segments[i].LocalPosition;
            var c = arrow.renderers[i]!.Color;
            Assert.Equal((1f, 0.5f, 0.25f), (c.R, c.G, c.B));
            // The far bound lies 0.35 short of the end, and both distances are measured along the
            // chord, not along the arc.
            float expected = ArrowRenderer.GetAlpha(p.Z, 4f - 0.35f - p.Z, arc.FadeUnit);
            Assert.Equal(expected, c.A, 5);
            if (p.Z <= 0f || p.Z >= 4f - 0.35f) Assert.Equal(0f, c.A);
            if (p.Z >= arc.FadeUnit && p.Z <= 4f - 0.35f - arc.FadeUnit) Assert.Equal(1f, c.A);
        }
        Assert.Equal(0f, arrow.renderers[0]!.Color.A); // time 0: the first segment sits on the start
        // The ninth and last segment sits at about z = 3.85, already past the far bound of 3.65.
        Assert.Equal(0f, arrow.renderers[arc.Count - 1]!.Color.A);
        Assert.Contains(arrow.renderers, r => r!.Color.A == 1f);
        Assert.Null(arrow.arrow!.SceneObject.GetComponent<MeshDisplay>());
    }

    [Fact]
    public void AShorterArcParksSegmentsAndALongerOneReusesThem()
    {
        var arrow = Arrow();
        arrow.SetPositions(Vector3.Zero, new Vector3(0, 0, 2));
        var made = arrow.segments.ToArray();
        Assert.Equal(5, made.Length);

        arrow.SetEnd(new Vector3(0, 0, 0.6f));
        // The short chord still bulges by 0.5, so its arc is about 1.40 long: two whole steps,
        // three segments. The other two are switched off but stay in the list.
        int shortCount = ArrowArc.Compute(0.6f, 0.5f, 0.5f).Count;
        Assert.Equal(3, shortCount);
        Assert.Equal(made, arrow.segments);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < 3), made.Select(s => s.SceneObject.ActiveSelf));

        arrow.SetEnd(new Vector3(0, 0, 2));
        Assert.Equal(made, arrow.segments);
        Assert.All(made, s => Assert.True(s.SceneObject.ActiveSelf));
        Assert.Equal(6, arrow.Transform.ChildCount); // five segments and the head
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-1f, 0.5f)]
    [InlineData(1e-30f, 0.5f)]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.5f, float.NaN)]
    [InlineData(0.5f, 1e-9f)]
    public void HeightsAndSpacingsOutsideTheFormulasPutNoNaNIntoATransform(float height, float spacing)
    {
        var arrow = Arrow();
        arrow.height = height;
        arrow.segmentLength = spacing;
        arrow.SetPositions(new Vector3(1, 0, 1), new Vector3(1, 0, 3));
        Engine.RunFrame();
        AssertFinite(arrow);
        var arc = ArrowArc.Compute(2f, height, spacing);
        // A spacing of 1e-9 would ask for over two billion segments on this arc, so the count has
        // to be capped.
        Assert.True(arc.Count <= ArrowArc.MaxSegments);
        Assert.Equal(arc.Count, arrow.segments.Count(s => s.SceneObject.ActiveSelf));
        AssertNear(new Vector3(1, 0, 3), arrow.arrow!.Position);
        // The negated comparison also takes in NaN, which a test for height <= 0 would miss. The
        // height 1e-30 is positive and skips this branch.
        if (!(height > 0f) && spacing == 0.5f)
        {
            // Flat: a straight chain along the chord, five segments half a unit apart.
            Assert.Equal(5, arc.Count);
            Assert.All(arrow.segments, s => Assert.Equal(0f, s.LocalPosition.Y, 5));
        }
    }

    [Fact]
    public void EqualEndPointsHideTheChainAndKeepTheArrowTurned()
    {
        var arrow = Arrow();
        arrow.SetPositions(Vector3.Zero, new Vector3(2, 0, 0));
        // Coinciding ends give no direction to turn to, so the rotation from the last usable pair
        // must survive.
        var turned = arrow.Transform.Rotation;
        arrow.SetPositions(new Vector3(5, 0, 5), new Vector3(5, 0, 5));
        AssertFinite(arrow);
        Assert.All(arrow.segments, s => Assert.False(s.SceneObject.ActiveSelf));
        AssertNear(new Vector3(5, 0, 5), arrow.arrow!.Position);
        Assert.Equal(turned, arrow.Transform.Rotation);

        arrow.SetEnd(new Vector3(float.NaN, 0, 0));
        AssertFinite(arrow);
    }

    private static void AssertFinite(ArrowRenderer arrow)
    {
        var transforms = arrow.segments.Append(arrow.arrow!).Append(arrow.Transform);
        foreach (var t in transforms)
        {
            var p = t.LocalPosition;
            var q = t.LocalRotation;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{t.SceneObject.Name} at {p}");
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"{t.SceneObject.Name} turned {q}");
        }
    }

    /// <summary>
    /// The strict comparison also fails on NaN, since a NaN distance is not less than the
    /// tolerance.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
