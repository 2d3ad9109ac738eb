/*
 * Offers stateless helpers for clamping, blending, stepping and comparing scalars, vectors, angles
 * and rotations, with angles passed in and out in degrees. Angle360 is the base of the angle code:
 * Angle180 builds on it to get a signed shortest turn, which MoveTowardsAngle feeds to the scalar
 * MoveTowards. Rotations are System.Numerics quaternions, and RotateTowards turns a limit in
 * degrees into a Slerp fraction by way of Angle.
 */
using System.Numerics;

namespace Greyfold.Engine;

/// <summary>Scalar and vector helpers in the conventions the game's rules are written in (degrees, 0..360 angles).</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// The tolerance grows with the larger magnitude but has a floor of 1e-5, which applies below a
    /// magnitude of 10. At 1000 it is about 0.001.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-5f);

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta)
            return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Steps towards the target; arrives exactly when the remaining distance is not more than the step.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        var sq = d.LengthSquared();
        // Equal points return here because dividing by a zero distance would give NaN. The step's
        // sign is tested before squaring, which would hide that a negative step moves away from
        // the target.
        if (sq == 0 || (maxDistanceDelta >= 0 && sq <= maxDistanceDelta * maxDistanceDelta))
            return target;
        var dist = MathF.Sqrt(sq);
        return current + d / dist * maxDistanceDelta;
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var r = MoveTowards(new Vector3(current, 0), new Vector3(target, 0), maxDistanceDelta);
        return new Vector2(r.X, r.Y);
    }

    /// <summary>Wraps an angle into [0, 360).</summary>
    public static float Angle360(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0)
            a += 360f;
        // A tiny negative input such as -1e-9 rounds to exactly 360 after the addition, so it
        // becomes 0 to keep 360 out of the range.
        return a >= 360f ? 0f : a;
    }

    /// <summary>Wraps an angle into (-180, 180].</summary>
    public static float Angle180(float degrees)
    {
        var a = Angle360(degrees);
        return a > 180f ? a - 360f : a;
    }

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        // From 350 to 10 the difference of -340 wraps to 20, so a step of 5 gives 355. The result
        // is not wrapped: a step of 15 gives 365.
        var delta = Angle180(target - current);
        if (-maxDelta < delta && delta < maxDelta)
            return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>A rotation from Euler angles in degrees; z is applied first, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees, each in [0, 360), inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            // Gimbal lock: fold z into y.
            x = MathF.CopySign(MathF.PI / 2, sinX);
            // Only y and z combined can be recovered here: Euler(90, 30, 10) comes back as (90,
            // 20, 0), the same rotation.
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Angle360(x * Rad2Deg), Angle360(y * Rad2Deg), Angle360(z * Rad2Deg));
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // A quaternion and its negation are the same rotation, so the sign is dropped. The cap at
        // 1 keeps rounding from making Acos return NaN.
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        // Angle reports 0 for anything closer than about 0.16 degrees; returning the target then
        // also avoids dividing by zero.
        if (angle == 0f)
            return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 WithZ(this Vector2 v, float z = 0) => new(v.X, v.Y, z);
    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);
}
