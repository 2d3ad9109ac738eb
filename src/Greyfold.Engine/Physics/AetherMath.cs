using System.Numerics;
using System.Runtime.CompilerServices;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Greyfold.Engine;

/// <summary>Conversions between our vectors and the physics library's, and the 2D pose of a transform.</summary>
internal static class AetherMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static AVec ToA(this Vector2 v) => new(v.X, v.Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 ToN(this AVec v) => new(v.X, v.Y);

    /// <summary>World point of a body-local point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Apply(in AXf xf, AVec p) =>
        new(xf.q.R * p.X - xf.q.i * p.Y + xf.p.X, xf.q.i * p.X + xf.q.R * p.Y + xf.p.Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Rotate(in AXf xf, AVec v) => new(xf.q.R * v.X - xf.q.i * v.Y, xf.q.i * v.X + xf.q.R * v.Y);

    /// <summary>The angle in radians the object shows in the xy plane (its right vector's heading).</summary>
    public static float Angle2D(Transform t)
    {
        var r = t.Right;
        return MathF.Atan2(r.Y, r.X);
    }

    public static Vector2 Rotate(Vector2 v, float radians)
    {
        var (s, c) = MathF.SinCos(radians);
        return new Vector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
