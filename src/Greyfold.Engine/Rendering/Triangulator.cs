/*
 * Turns point paths into index and vertex lists that can be drawn as a mesh; TerrainShape gets its
 * fill and its edge strip here. No state is kept between calls: results are appended to the
 * caller's lists, while the scratch list is cleared and overwritten. Filling works on a shrinking
 * list of point indices, with IsEar choosing which corner to cut, so the triples still refer to
 * the points as passed in. The strip offsets each path point to both sides along the direction and
 * distance MiterNormal gives.
 */
using System.Numerics;

namespace Greyfold.Engine;

/// <summary>Polygon helpers for terrain: ear clipping of simple polygons and thick strips along paths.</summary>
public static class Triangulator
{
    /// <summary>Twice the signed area; positive when counter-clockwise.</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        var a = 0f;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            a += p[j].X * p[i].Y - p[i].X * p[j].Y;
        // The cross products sum to twice the area, so the halved result is the area itself: a
        // counter-clockwise unit square sums to 2 and returns 1.
        return a * 0.5f;
    }

    /// <summary>
    /// Triangulates a simple polygon (either winding, no holes) by ear clipping. Appends index triples into the
    /// points, every triangle counter-clockwise, and returns how many indices were written.
    /// </summary>
    public static int Triangulate(ReadOnlySpan<Vector2> points, List<int> indices, List<int>? scratch = null)
    {
        var start = indices.Count;
        var v = scratch ?? [];
        v.Clear();
        // Skip repeated points, they make zero-length edges.
        for (var i = 0; i < points.Length; i++)
        {
            // Compares with the last point kept, and the limit is a squared distance, so points
            // closer than 1e-6 units merge.
            if (v.Count > 0 && Vector2.DistanceSquared(points[v[^1]], points[i]) < 1e-12f)
                continue;
            v.Add(i);
        }
        if (v.Count > 1 && Vector2.DistanceSquared(points[v[0]], points[v[^1]]) < 1e-12f)
            v.RemoveAt(v.Count - 1);
        if (v.Count < 3)
            return 0;
        var area = 0f;
        for (int i = 0, j = v.Count - 1; i < v.Count; j = i++)
            area += points[v[j]].X * points[v[i]].Y - points[v[i]].X * points[v[j]].Y;
        // IsEar accepts only left turns, so a clockwise outline has to be walked backwards.
        if (area < 0)
            v.Reverse();

        var guard = 0;
        var i0 = 0;
        while (v.Count > 3 && guard < v.Count * v.Count * 2 + 16)
        {
            guard++;
            var n = v.Count;
            var found = false;
            for (var k = 0; k < n; k++)
            {
                var ip = v[(i0 + k + n - 1) % n];
                var ic = v[(i0 + k) % n];
                var inx = v[(i0 + k + 1) % n];
                if (!IsEar(points, v, ip, ic, inx))
                    continue;
                indices.Add(ip);
                indices.Add(ic);
                indices.Add(inx);
                v.RemoveAt((i0 + k) % n);
                // The following vertex has slid into the removed slot, so the next search starts
                // there; the modulo wraps when the last slot was cut, such as slot 4 of 5 becoming
                // 0.
                i0 = (i0 + k) % v.Count;
                found = true;
                break;
            }
            if (found)
                continue;
            // No proper ear: the rest is degenerate (collinear) or self-touching. Drop a flat vertex and go on.
            var dropped = false;
            for (var k = 0; k < n; k++)
            {
                var a = points[v[(k + n - 1) % n]];
                var b = points[v[k]];
                var c = points[v[(k + 1) % n]];
                // Parallel neighbouring edges span no area, so this vertex can go without a
                // triangle.
                if (MathF.Abs(Cross(b - a, c - b)) < 1e-9f)
                {
                    v.RemoveAt(k);
                    dropped = true;
                    break;
                }
            }
            // Triangles already written stay in the list and are counted in the result.
            if (!dropped)
                break;
        }
        if (v.Count == 3 && Cross(points[v[1]] - points[v[0]], points[v[2]] - points[v[1]]) > 1e-12f)
        {
            indices.Add(v[0]);
            indices.Add(v[1]);
            indices.Add(v[2]);
        }
        return indices.Count - start;
    }

    /// <summary>
    /// A corner is an ear when it turns left and no other remaining vertex lies in or on its
    /// triangle.
    /// </summary>
    private static bool IsEar(ReadOnlySpan<Vector2> p, List<int> v, int ia, int ib, int ic)
    {
        var a = p[ia];
        var b = p[ib];
        var c = p[ic];
        if (Cross(b - a, c - b) <= 1e-12f)
            return false;
        for (var k = 0; k < v.Count; k++)
        {
            var iv = v[k];
            if (iv == ia || iv == ib || iv == ic)
                continue;
            var q = p[iv];
            // InTriangle counts the border as inside, so without this a vertex at the same
            // position as a corner, where the outline touches itself, would block the ear.
            if (q == a || q == b || q == c)
                continue;
            if (InTriangle(q, a, b, c))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Holds only for counter-clockwise a, b, c, which IsEar's turn test ensures.
    /// </summary>
    private static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, q - a) >= 0 && Cross(c - b, q - b) >= 0 && Cross(a - c, q - c) >= 0;

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// A strip of the given width centred on a path, with mitred corners (capped at three times the half width).
    /// Writes two vertices per point (plus one pair to close a loop) and the triangles between them; u runs along
    /// the path in units of <paramref name="uvLength"/>, v from 0 (left side) to 1.
    /// </summary>
    public static void Strip(ReadOnlySpan<Vector2> path, bool closed, float width, float endWidth, Color color, Color endColor,
        float uvLength, List<MeshVertex> vertices, List<int> indices)
    {
        var n = path.Length;
        if (n < 2)
            return;
        // Indices are offset by the vertices already present, so several strips can share the
        // lists.
        var baseIndex = vertices.Count;
        var total = 0f;
        for (var i = 1; i < n; i++)
            total += Vector2.Distance(path[i - 1], path[i]);
        if (closed)
            total += Vector2.Distance(path[n - 1], path[0]);
        var along = 0f;
        // A loop repeats its first point so that u runs on to the full length instead of jumping
        // back to 0: a closed unit square with uvLength 2 ends at u = 2, with 10 vertices and 24
        // indices.
        var count = closed ? n + 1 : n;
        for (var k = 0; k < count; k++)
        {
            var i = k % n;
            if (k > 0)
                along += Vector2.Distance(path[(k - 1) % n], path[i]);
            var t = total > 0 ? along / total : 0f;
            var half = MathUtil.LerpUnclamped(width, endWidth, t) * 0.5f;
            var normal = MiterNormal(path, i, closed, half, out var miterLength);
            var col = Color.Lerp(color, endColor, t);
            // Without a positive uvLength the texture stretches once over the whole path.
            var u = uvLength > 0 ? along / uvLength : t;
            vertices.Add(new MeshVertex(path[i] + normal * miterLength, new Vector2(u, 0), col));
            vertices.Add(new MeshVertex(path[i] - normal * miterLength, new Vector2(u, 1), col));
        }
        for (var k = 0; k < count - 1; k++)
        {
            var a = baseIndex + k * 2;
            // Each pair is left then right, so a+1, a+3, a+2 and a+1, a+2, a both wind
            // counter-clockwise.
            indices.Add(a + 1);
            indices.Add(a + 3);
            indices.Add(a + 2);
            indices.Add(a + 1);
            indices.Add(a + 2);
            indices.Add(a);
        }
    }

    private static Vector2 MiterNormal(ReadOnlySpan<Vector2> p, int i, bool closed, float half, out float length)
    {
        var n = p.Length;
        var hasPrev = closed || i > 0;
        var hasNext = closed || i < n - 1;
        var prev = hasPrev ? Normal(p[(i + n - 1) % n], p[i]) : Vector2.Zero;
        var next = hasNext ? Normal(p[i], p[(i + 1) % n]) : Vector2.Zero;
        if (!hasPrev)
        {
            length = half;
            return next;
        }
        if (!hasNext)
        {
            length = half;
            return prev;
        }
        var m = prev + next;
        // The normals cancel where the path doubles back, and normalizing their sum would divide
        // by almost zero.
        if (m.LengthSquared() < 1e-10f)
        {
            length = half;
            return next;
        }
        m = Vector2.Normalize(m);
        var d = Vector2.Dot(m, next);
        // Dividing by the cosine of half the turn keeps the strip's width through a corner: a
        // right angle has d = 0.707 and gives 1.41 times half. The cap takes over below d = 1/3.
        length = d > 1e-3f ? MathF.Min(half / d, half * 3f) : half * 3f;
        return m;
    }

    private static Vector2 Normal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var len = d.Length();
        // The normal points left of travel, so direction (1, 0) gives (0, 1); coincident points
        // give zero rather than NaN.
        return len < 1e-9f ? Vector2.Zero : new Vector2(-d.Y / len, d.X / len);
    }
}
