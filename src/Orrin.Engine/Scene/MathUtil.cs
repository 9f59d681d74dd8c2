/*
 * Converts between Euler angles, quaternions and look directions, and adds small scalar helpers
 * for wrapping, blending and stepping. The two Euler methods are a pair: ToEulerDegrees only
 * undoes the exact multiplication order used by FromEulerDegrees, so they must change together.
 */
using System.Numerics;

namespace Orrin.Engine;

/// <summary>Rotation helpers in the engine's convention: left-handed, Y up, Z forward, degrees.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Z roll first, then X pitch, then Y yaw.</summary>
    public static Quaternion FromEulerDegrees(Vector3 e)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * Deg2Rad);
        // In a quaternion product the right-hand factor acts first, hence qz, then qx, then qy.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Inverse of qy * qx * qz.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push sinX just past 1, where Asin gives NaN, so the pitch is pinned to plus
        // or minus 90 degrees there.
        float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Repeat(x * Rad2Deg, 360f), Repeat(y * Rad2Deg, 360f), Repeat(z * Rad2Deg, 360f));
    }

    /// <summary>Rotation whose forward (+Z) is <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        Vector3 right = Vector3.Cross(up, forward);
        // The cross product vanishes when up is parallel to forward. Looking straight up with up =
        // Y falls back to Z and gives right = -X; if forward lies along Z too, X is used.
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(Vector3.UnitZ, forward);
        if (right.LengthSquared() < 1e-12f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        Vector3 newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Wraps into 0 to length, for a positive length: -90 with 360 has floor(-0.25) = -1 and
    /// becomes 270. The clamp catches rounding at the ends, so length itself can be returned.
    /// </summary>
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Turns from one rotation toward another by at most maxDegrees.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= 1e-6f) return to;
        // The allowed share of the full angle is the Slerp fraction: 30 of 90 degrees gives 1/3.
        // The early return above keeps a zero angle out of this division.
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // A quaternion and its negation are the same rotation, so the sign is dropped and the
        // result stays within 0 to 180 degrees.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        // Rounding leaves equal rotations a hair below 1, which acos would turn into ~0.03 degrees.
        if (dot >= 1f - 1e-6f) return 0f;
        return 2f * MathF.Acos(dot) * Rad2Deg;
    }
}
