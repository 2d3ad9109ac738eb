using System.Numerics;

namespace Greyfold.Engine;

/// <summary>
/// A sprite drawn as a strip of columns that sway up and down in a travelling wave (water, flags, grass).
/// <see cref="Frequency"/> is waves across the sprite's width, <see cref="Speed"/> waves per second; the wave runs
/// on scaled time, so a paused game holds it still.
/// </summary>
public sealed class WavySprite : Renderer
{
    [SerializeField] private Sprite? sprite;
    public Color Color = Color.White;
    /// <summary>Height of the sway in world units.</summary>
    public float Amplitude = 0.1f;
    public float Frequency = 1f;
    public float Speed = 0.5f;
    public int Segments = 16;
    /// <summary>The bottom edge stays put and the sway grows towards the top.</summary>
    public bool PinBottom;

    private MeshVertex[] verts = [];
    private int[] idx = [];

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    /// <summary>World vertices of the strip as drawn this frame: pairs bottom/top from left to right.</summary>
    public ReadOnlySpan<MeshVertex> Vertices
    {
        get
        {
            Prepare();
            return verts;
        }
    }

    internal override void Prepare()
    {
        var z = Transform.Position.Z;
        if (sprite is null)
        {
            WorldBounds = new Bounds(Transform.Position, Vector3.Zero);
            return;
        }
        var seg = Math.Clamp(Segments, 1, 256);
        var count = (seg + 1) * 2;
        if (verts.Length != count)
        {
            verts = new MeshVertex[count];
            idx = new int[seg * 6];
            for (var i = 0; i < seg; i++)
            {
                var a = i * 2;
                idx[i * 6] = a;
                idx[i * 6 + 1] = a + 2;
                idx[i * 6 + 2] = a + 3;
                idx[i * 6 + 3] = a;
                idx[i * 6 + 4] = a + 3;
                idx[i * 6 + 5] = a + 1;
            }
        }
        WorldBasis(out var o, out var ax, out var ay);
        var size = sprite.Size;
        var x0 = -sprite.Pivot.X * size.X;
        var y0 = -sprite.Pivot.Y * size.Y;
        var time = (float)(GameRuntime.TryCurrent?.Clock.Now ?? 0);
        // Reduced motion draws the sprite still.
        var amplitude = GameRuntime.TryCurrent?.Platform.Settings.ReducedMotion == true ? 0f : Amplitude;
        float u0 = sprite.U0, u1 = sprite.U1, v0 = sprite.V0, v1 = sprite.V1;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i <= seg; i++)
        {
            var f = i / (float)seg;
            var x = x0 + f * size.X;
            var wave = amplitude * MathF.Sin(2 * MathF.PI * (Frequency * f - Speed * time));
            var bottom = o + ax * x + ay * (y0 + (PinBottom ? 0 : wave));
            var top = o + ax * x + ay * (y0 + size.Y + wave);
            var u = u0 + (u1 - u0) * f;
            verts[i * 2] = new MeshVertex(bottom.XY(), new Vector2(u, v1), Color);
            verts[i * 2 + 1] = new MeshVertex(top.XY(), new Vector2(u, v0), Color);
            min = Vector2.Min(min, Vector2.Min(bottom.XY(), top.XY()));
            max = Vector2.Max(max, Vector2.Max(bottom.XY(), top.XY()));
        }
        WorldBounds = Bounds.FromMinMax(new Vector3(min, z), new Vector3(max, z));
    }

    internal override void Draw(IRenderBackend backend)
    {
        if (sprite is null || verts.Length == 0)
            return;
        backend.DrawMesh(sprite.Texture, SharedMaterial, verts, idx);
    }
}
