/*
 * Maps points between world, viewport and screen space for an orthographic view, and packs the
 * same view into a CameraView for drawing. WorldToViewportPoint and ViewportToWorldPoint apply the
 * camera's position, turn and size in opposite directions; the two screen conversions only add the
 * viewport's place on the surface. OnEnable lists the camera with a render system and OnDisable
 * takes it off, so registration follows the enabled state.
 */
using System.Numerics;

namespace Greyfold.Engine;

public enum CameraClear
{
    SolidColor,
    Nothing,
}

/// <summary>
/// An orthographic camera looking down -z. <see cref="OrthographicSize"/> is half the visible height in world units;
/// the width follows the aspect of its viewport. Cameras draw in <see cref="Depth"/> order, lowest first.
/// Screen points are in pixels from the bottom-left corner of the surface, y up.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float OrthographicSize = 5f;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClear ClearFlags = CameraClear.SolidColor;
    public float Depth;
    /// <summary>Layers this camera draws.</summary>
    public int CullingMask = LayerMask.Everything;
    /// <summary>Part of the surface, 0..1, origin bottom-left.</summary>
    public Rect Viewport = new(0, 0, 1, 1);

    /// <summary>
    /// Remembers the system chosen in OnEnable, so that OnDisable leaves the same list even if the
    /// current render system has changed since.
    /// </summary>
    private RenderSystem? system;
    internal long Serial;

    /// <summary>The running game's main camera: see <see cref="RenderSystem.MainCamera"/>.</summary>
    public static Camera? Main => RenderSystem.Current.MainCamera;

    public static int AllCamerasCount => RenderSystem.Current.Cameras.Count;

    public float Aspect
    {
        get
        {
            var (w, h) = PixelSize();
            return h <= 0 ? 1f : w / h;
        }
    }

    /// <summary>The world rectangle in view (ignoring the camera's own turn).</summary>
    public Rect WorldRect
    {
        get
        {
            var c = Transform.Position.XY();
            var hh = OrthographicSize;
            var hw = hh * Aspect;
            return new Rect(c.X - hw, c.Y - hh, hw * 2, hh * 2);
        }
    }

    public CameraView GetView(int surfaceWidth, int surfaceHeight)
    {
        // Viewport counts y up from the bottom but PixelRect counts down from the top, hence 1 -
        // YMax: a viewport over the upper half (Y 0.5, Height 0.5) of a 1080 surface starts at
        // pixel row 0 and is 540 high.
        var px = new Rect(Viewport.X * surfaceWidth, (1 - Viewport.YMax) * surfaceHeight, Viewport.Width * surfaceWidth, Viewport.Height * surfaceHeight);
        // Taken from the surface passed in, whereas Aspect reads the render system's screen size;
        // a viewport without height gets 1 instead of a division by zero.
        var aspect = px.Height <= 0 ? 1f : px.Width / px.Height;
        return new CameraView
        {
            Center = Transform.Position.XY(),
            HalfHeight = OrthographicSize,
            HalfWidth = OrthographicSize * aspect,
            Angle = Transform.EulerAngles.Z * MathUtil.Deg2Rad,
            PixelRect = px,
            Clear = ClearFlags == CameraClear.SolidColor,
            Background = BackgroundColor,
        };
    }

    /// <summary>0..1 across the viewport, z = distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        // Turning by the negative angle undoes the camera's own turn, so the divisions below work
        // on upright axes. With size 5, a point 5 units above an unturned camera gets 5 / 10 + 0.5
        // = 1, the top edge.
        var local = Rotate(world.XY() - Transform.Position.XY(), -AngleRad);
        var hh = OrthographicSize;
        var hw = hh * Aspect;
        return new Vector3(local.X / (2 * hw) + 0.5f, local.Y / (2 * hh) + 0.5f, world.Z - Transform.Position.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var hh = OrthographicSize;
        var hw = hh * Aspect;
        var local = new Vector2((viewport.X - 0.5f) * 2 * hw, (viewport.Y - 0.5f) * 2 * hh);
        var w = Rotate(local, AngleRad) + Transform.Position.XY();
        return new Vector3(w, Transform.Position.Z + viewport.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var sw = RenderSystem.Current.ScreenWidth;
        var sh = RenderSystem.Current.ScreenHeight;
        return new Vector3((Viewport.X + v.X * Viewport.Width) * sw, (Viewport.Y + v.Y * Viewport.Height) * sh, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var sw = RenderSystem.Current.ScreenWidth;
        var sh = RenderSystem.Current.ScreenHeight;
        // Undoes the last step of WorldToScreenPoint; the viewport and screen sizes are divisors
        // here, so they must not be zero.
        var vx = (screen.X / sw - Viewport.X) / Viewport.Width;
        var vy = (screen.Y / sh - Viewport.Y) / Viewport.Height;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    private float AngleRad => Transform.EulerAngles.Z * MathUtil.Deg2Rad;

    private (float w, float h) PixelSize()
    {
        // With no running game the size falls back to 1920 by 1080, so Aspect still gives 16:9 for
        // a full viewport.
        var rs = GameRuntime.TryCurrent?.Render;
        var sw = rs?.ScreenWidth ?? 1920;
        var sh = rs?.ScreenHeight ?? 1080;
        return (Viewport.Width * sw, Viewport.Height * sh);
    }

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        if (angle == 0)
            return v;
        var (s, c) = MathF.SinCos(angle);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        if (GameRuntime.TryCurrent is { } rt)
            Serial = rt.Render.NextSerial();
    }

    protected internal override void OnEnable()
    {
        system = SceneObject.Scene?.Runtime.Render ?? RenderSystem.Current;
        // A second enable must not list the camera twice.
        if (!system.Cameras.Contains(this))
            system.Cameras.Add(this);
    }

    protected internal override void OnDisable() => system?.Cameras.Remove(this);
}
