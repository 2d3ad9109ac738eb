using System.Numerics;

namespace Greyfold.Engine;

/// <summary>
/// Draws a sprite as one quad. The quad follows the full 3-D transform and is projected straight onto the view,
/// so a turn about x or y shows as a foreshortened sprite.
/// </summary>
public sealed class SpriteRenderer : Renderer, ISpriteTarget, IColorTarget
{
    [SerializeField] private Sprite? sprite;
    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;

    private Quad quad;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    // Sprite keys of animation clips arrive as loaded assets; anything that is not a sprite clears it.
    object? ISpriteTarget.SpriteAsset { set => sprite = value as Sprite; }

    Color IColorTarget.Color { get => Color; set => Color = value; }

    /// <summary>The quad as it will be drawn this frame, in world units.</summary>
    public Quad GetWorldQuad()
    {
        Prepare();
        return quad;
    }

    internal override void Prepare()
    {
        var z = Transform.Position.Z;
        if (sprite is null)
        {
            WorldBounds = new Bounds(Transform.Position, Vector3.Zero);
            return;
        }
        WorldBasis(out var o, out var ax, out var ay);
        var size = sprite.Size;
        var x0 = -sprite.Pivot.X * size.X;
        var y0 = -sprite.Pivot.Y * size.Y;
        var x1 = x0 + size.X;
        var y1 = y0 + size.Y;
        if (FlipX)
            (x0, x1) = (-x0, -x1);
        if (FlipY)
            (y0, y1) = (-y0, -y1);
        quad.P0 = (o + ax * x0 + ay * y0).XY();
        quad.P1 = (o + ax * x1 + ay * y0).XY();
        quad.P2 = (o + ax * x1 + ay * y1).XY();
        quad.P3 = (o + ax * x0 + ay * y1).XY();
        float u0 = sprite.U0, u1 = sprite.U1, v0 = sprite.V0, v1 = sprite.V1;
        quad.Uv0 = new Vector2(u0, v1);
        quad.Uv1 = new Vector2(u1, v1);
        quad.Uv2 = new Vector2(u1, v0);
        quad.Uv3 = new Vector2(u0, v0);
        quad.Color = Color;
        WorldBounds = Renderer.BoundsOf([quad.P0, quad.P1, quad.P2, quad.P3], z);
    }

    internal override void Draw(IRenderBackend backend)
    {
        if (sprite is null || Color.A <= 0f)
            return;
        backend.DrawQuad(sprite.Texture, SharedMaterial, quad);
    }
}
