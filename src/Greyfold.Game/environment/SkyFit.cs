using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A sky carried by the camera: scaled each frame, keeping its shape, so it covers the whole view at any window
/// shape and camera size, with no band of the camera's clear colour at the edges.
/// </summary>
public class SkyFit : Behaviour
{
    /// <summary>A little extra so rounding never leaves a one-pixel edge.</summary>
    public float Margin = 1.02f;

    [NonSerialized]
    public Camera? _Camera;

    [NonSerialized]
    public SpriteRenderer? _Renderer;

    protected override void OnStart()
    {
        _Camera = GetComponentInParent<Camera>();
        _Renderer = GetComponent<SpriteRenderer>();
    }

    protected override void OnLateUpdate()
    {
        if (_Camera is not { IsDestroyed: false } cam || _Renderer?.Sprite is not { } sprite)
            return;
        var size = sprite.Size;
        if (size.X <= 0 || size.Y <= 0)
            return;
        var view = cam.WorldRect;
        var s = MathF.Max(view.Width / size.X, view.Height / size.Y) * Margin;
        if (Transform.LocalScale.X != s)
            Transform.LocalScale = new Vector3(s, s, 1);
    }
}
