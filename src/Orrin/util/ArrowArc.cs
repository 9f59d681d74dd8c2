using System.Numerics;

namespace Orrin;

/// <summary>
/// The arc an <see cref="ArrowRenderer"/> draws, in the arrow's local frame: origin at the start,
/// z toward the end, y toward the bulge. The circle passes through both end points with its apex
/// <c>height</c> above the chord; segments sit every <c>segmentLength</c> of arc length, found by
/// turning the start point about the x axis through the centre.
/// Outside the formulas' range nothing turns into NaN: a height that is not positive (or so small
/// the radius overflows) gives a straight chain along the chord, the limit of ever flatter arcs;
/// end points closer than <see cref="MinDistance"/> or a segment length that is not positive give no
/// segments; at most <see cref="MaxSegments"/> segments are laid out.
/// </summary>
public readonly struct ArrowArc
{
    public const float MinDistance = 1e-4f;
    public const int MaxSegments = 1024;
    private const float Rad2Deg = 57.29578f;

    /// <summary>d: distance between the end points.</summary>
    public float Distance { get; }
    /// <summary>c: half the chord.</summary>
    public float HalfChord { get; }
    /// <summary>r: radius of the arc (infinite when straight).</summary>
    public float Radius { get; }
    /// <summary>θ: half the arc's angle, radians (0 when straight).</summary>
    public float HalfAngle { get; }
    /// <summary>Arc length from start to end.</summary>
    public float Length { get; }
    /// <summary>σ: angle between segments, degrees; along a straight chain, the spacing in length.</summary>
    public float Spacing { get; }
    /// <summary>n: number of segments.</summary>
    public int Count { get; }
    /// <summary>C: the circle's centre.</summary>
    public Vector3 Centre { get; }
    /// <summary>a: the start point relative to the centre.</summary>
    public Vector3 StartOffset { get; }
    /// <summary>u: the z distance half a segment spacing covers from the start; the fade's unit.</summary>
    public float FadeUnit { get; }
    public bool IsStraight { get; }

    private ArrowArc(float d, float c, float r, float theta, float length, float spacing, int count,
        Vector3 centre, Vector3 startOffset, float fadeUnit, bool straight)
    {
        Distance = d; HalfChord = c; Radius = r; HalfAngle = theta; Length = length; Spacing = spacing;
        Count = count; Centre = centre; StartOffset = startOffset; FadeUnit = fadeUnit; IsStraight = straight;
    }

    public static ArrowArc Compute(float distance, float height, float segmentLength)
    {
        bool spaced = segmentLength > 0f && float.IsFinite(segmentLength);
        if (!(distance >= MinDistance) || !float.IsFinite(distance))
            return new ArrowArc(float.IsFinite(distance) ? Math.Max(distance, 0f) : 0f, 0f, float.PositiveInfinity, 0f, 0f,
                spaced ? segmentLength : 0f, 0, Vector3.Zero, Vector3.Zero, spaced ? segmentLength * 0.5f : 0f, true);
        float c = distance / 2f;
        if (height > 0f && float.IsFinite(height))
        {
            float r = height / 2f + distance * distance / (8f * height);
            float cos = (r - height) / r;
            if (float.IsFinite(r) && float.IsFinite(cos))
            {
                float theta = MathF.Acos(Math.Clamp(cos, -1f, 1f));
                float length = 2f * theta * r;
                if (float.IsFinite(length) && theta > 0f)
                {
                    var centre = new Vector3(0f, -(r - height), c);
                    var a = new Vector3(0f, r - height, -c);
                    if (!spaced) return new ArrowArc(distance, c, r, theta, length, 0f, 0, centre, a, 0f, false);
                    float sigma = segmentLength / r * Rad2Deg;
                    float u = c + RotateX(a, sigma / 2f).Z;
                    return new ArrowArc(distance, c, r, theta, length, sigma, CountFor(length, segmentLength), centre, a, u, false);
                }
            }
        }
        // Flat: a chain along the chord.
        return new ArrowArc(distance, c, float.PositiveInfinity, 0f, distance, spaced ? segmentLength : 0f,
            spaced ? CountFor(distance, segmentLength) : 0, Vector3.Zero, Vector3.Zero, spaced ? segmentLength * 0.5f : 0f, true);
    }

    private static int CountFor(float length, float segmentLength)
    {
        double n = Math.Floor((double)length / segmentLength) + 1;
        return n >= MaxSegments ? MaxSegments : (int)n;
    }

    /// <summary>φ: how far the pattern has scrolled at <paramref name="time"/> seconds, 0 ≤ φ &lt; spacing.</summary>
    public float ScrollOffset(double time, float speed)
    {
        if (!(Spacing > 0f)) return 0f;
        double x = (double)Spacing * time * speed;
        if (!double.IsFinite(x)) return 0f;
        double phi = x - Math.Floor(x / Spacing) * Spacing;
        return phi >= Spacing || phi < 0 ? 0f : (float)phi;
    }

    /// <summary>Position of segment <paramref name="index"/> scrolled by φ.</summary>
    public Vector3 SegmentPosition(int index, float phi)
    {
        float along = phi + index * Spacing;
        return IsStraight ? new Vector3(0f, 0f, along) : Centre + RotateX(StartOffset, along);
    }

    /// <summary>The rotation that turns up (0, 1, 0) into the segment's radius direction.</summary>
    public Quaternion SegmentRotation(int index, float phi)
    {
        if (IsStraight) return Quaternion.Identity;
        return AboutX(-HalfAngle * Rad2Deg + phi + index * Spacing);
    }

    /// <summary>The arrow head sits at the end point.</summary>
    public Vector3 HeadPosition => new(0f, 0f, Distance);

    /// <summary>The rotation that turns up into the radius direction at the end.</summary>
    public Quaternion HeadRotation => IsStraight ? Quaternion.Identity : AboutX(HalfAngle * Rad2Deg);

    public static Vector3 RotateX(Vector3 v, float degrees) => Vector3.Transform(v, AboutX(degrees));

    private static Quaternion AboutX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees / Rad2Deg);
}
