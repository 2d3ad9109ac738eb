/*
 * Draws small RGBA textures in memory from formulas, with no image files. Shape asks the caller's
 * distance function about each pixel and turns the answer into coverage and outline; RoundedBox,
 * Circle and Star are building blocks for such functions. The texture methods fill a byte array of
 * their own through Put and hand it to a new Texture, so no state is kept between calls.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Demo;

/// <summary>Small textures drawn in code: soft shapes with dark outlines, gradients and speckled fills.</summary>
internal static class ProceduralArt
{
    /// <summary>Rasterizes a signed distance (in pixels, negative inside) with a fill, a dark rim and soft edges.</summary>
    public static Texture Shape(int w, int h, Func<Vector2, float> distance, Color fill, Color outline, float outlineWidth, string name, Color? shade = null)
    {
        var data = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = distance(p);
                // Coverage falls from 1 at d = -0.5 to 0 at d = 0.5, a soft edge one pixel wide.
                // The rim blends in the same way around d = -outlineWidth: for a width of 6 it is
                // 0 at d = -6.5 and 1 from -5.5 outward.
                var alpha = MathUtil.Clamp01(0.5f - d);
                var rim = MathUtil.Clamp01(d + outlineWidth + 0.5f);
                var body = fill;
                if (shade is { } s)
                    body = Color.Lerp(fill, s, y / (float)h * 0.6f);
                var c = Color.Lerp(body, outline, rim);
                Put(data, w, x, y, c, alpha * c.A);
            }
        }
        return new Texture(w, h, data, name);
    }

    public static float RoundedBox(Vector2 p, Vector2 center, Vector2 half, float radius)
    {
        // The half size includes the rounding: with centre 64, half 58 and radius 16, p = (122,
        // 64) gives q = (16, -42) and 16 + 0 - 16 = 0, right on the edge.
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public static float Circle(Vector2 p, Vector2 center, float r) => Vector2.Distance(p, center) - r;

    public static float Star(Vector2 p, Vector2 center, float outer, float inner, int points)
    {
        var d = p - center;
        // Angle 0 points to smaller y. Below, t is 1 at a segment's ends, where r is inner, and 0
        // in its middle, where r is outer; with five points the first tip is at 36 degrees.
        var a = MathF.Atan2(d.X, -d.Y);
        var seg = MathF.Tau / points;
        var t = MathF.Abs(((a % seg) + seg) % seg - seg / 2) / (seg / 2);
        var r = inner + (outer - inner) * (1 - t) * (1 - t) * 0.6f + (outer - inner) * (1 - t) * 0.4f;
        return (d.Length() - r) * 0.8f;
    }

    public static Texture VerticalGradient(int w, int h, Color top, Color bottom, string name)
    {
        var data = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            // Dividing by h - 1 gives the last row exactly the bottom colour; h must be at least
            // 2.
            var c = Color.Lerp(top, bottom, y / (float)(h - 1));
            for (var x = 0; x < w; x++)
                Put(data, w, x, y, c, c.A);
        }
        return new Texture(w, h, data, name);
    }

    /// <summary>A tiling fill with soft speckles (soil, stone).</summary>
    public static Texture Speckled(int size, Color baseColor, Color speck, int seed, string name)
    {
        var rnd = new Random(seed);
        var data = new byte[size * size * 4];
        for (var i = 0; i < size * size; i++)
            Put(data, size, i % size, i / size, baseColor, 1);
        for (var k = 0; k < size / 2; k++)
        {
            var cx = rnd.Next(size);
            var cy = rnd.Next(size);
            var r = 1.5f + (float)rnd.NextDouble() * 3f;
            for (var y = -5; y <= 5; y++)
            {
                for (var x = -5; x <= 5; x++)
                {
                    var d = MathF.Sqrt(x * x + y * y);
                    if (d > r)
                        continue;
                    // Wrapping carries a speck over the border to the opposite side, so repeated
                    // tiles meet without a seam. Adding size first avoids a negative remainder: -3
                    // becomes 61 at size 64.
                    var px = (cx + x + size) % size;
                    var py = (cy + y + size) % size;
                    var c = Color.Lerp(baseColor, speck, 0.7f * (1 - d / r));
                    Put(data, size, px, py, c, 1);
                }
            }
        }
        return new Texture(size, size, data, name) { Wrap = TextureWrap.Repeat };
    }

    private static void Put(byte[] data, int w, int x, int y, Color c, float alpha)
    {
        var i = (y * w + x) * 4;
        data[i] = Texture.ToByte(c.R);
        data[i + 1] = Texture.ToByte(c.G);
        data[i + 2] = Texture.ToByte(c.B);
        data[i + 3] = Texture.ToByte(alpha);
    }
}
