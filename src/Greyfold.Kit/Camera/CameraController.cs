using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// Follows the player with smoothing and a look-ahead in the facing direction, kept inside the level bounds. Runs
/// in the late step, after everything moved. Following can be stopped (a death) and resumed. A shake trembles the
/// view on top of the follow without disturbing it.
/// </summary>
public class CameraController : Behaviour
{
    public bool FollowsPlayer = true;

    /// <summary>Smoothing time of the follow, in seconds.</summary>
    public float FollowSmoothTime = 0.1f;

    /// <summary>How far ahead of the character, in its facing direction, the camera aims.</summary>
    public float HorizontalLookDistance = 0.5f;

    public Vector3 CameraOffset = new(0, 0.5f, 0);

    /// <summary>Depth of the camera plane.</summary>
    public float CameraZ = -10f;

    public bool UseLevelBounds = true;

    /// <summary>Half the view height at factor 1.</summary>
    public float BaseOrthographicSize = 5f;

    /// <summary>Multiplies the base size (zoom zones change it).</summary>
    public float OrthographicSizeFactor = 1f;

    /// <summary>Width over height of the view, to keep the view's sides inside the bounds.</summary>
    public float Aspect = 16f / 9f;

    [NonSerialized]
    public Transform? Target;

    [NonSerialized]
    protected Vector3 _velocity;

    [NonSerialized]
    protected Bounds _levelBounds;

    [NonSerialized]
    protected bool _hasLevelBounds;

    /// <summary>The current half view height (the camera reads it).</summary>
    [NonSerialized]
    public float OrthographicSize;

    /// <summary>Strength of the running shake, in units; it fades to nothing over <see cref="ShakeTime"/>.</summary>
    [NonSerialized]
    public float ShakeAmplitude;

    /// <summary>Seconds left of the running shake.</summary>
    [NonSerialized]
    public float ShakeTime;

    [NonSerialized]
    private float _shakeDuration;

    [NonSerialized]
    private float _shakeClock;

    /// <summary>What the shake added to the position last frame; taken off again before the follow runs.</summary>
    [NonSerialized]
    private Vector3 _shakeOffset;

    /// <summary>The view's offset from where the follow put it, this frame.</summary>
    public Vector3 ShakeOffset => _shakeOffset;

    protected override void OnCreate() => OrthographicSize = BaseOrthographicSize * OrthographicSizeFactor;

    protected override void OnStart()
    {
        if (LevelManagerBase.Instance is { } lm)
        {
            _levelBounds = lm.LevelBounds;
            _hasLevelBounds = true;
            if (Target is null && lm.Players.Count > 0)
                SetTarget(lm.Players[0].Transform);
        }
        if (Target is not null)
            TeleportCameraToTarget();
    }

    public virtual void SetTarget(Transform? target) => Target = target;

    public virtual void StopFollowing() => FollowsPlayer = false;

    public virtual void StartFollowing() => FollowsPlayer = true;

    /// <summary>
    /// Trembles the view by up to <paramref name="amplitude"/> units for <paramref name="duration"/> seconds. A weaker
    /// or shorter request while one runs does not cut it short, so callers may ask every frame.
    /// </summary>
    public void Shake(float amplitude, float duration)
    {
        // Reduced motion: the view stays still (the sound and the rest of the moment still tell of it).
        if (amplitude <= 0 || duration <= 0 || GameRuntime.TryCurrent?.Platform.Settings.ReducedMotion == true)
            return;
        var now = ShakeTime > 0 ? ShakeAmplitude * ShakeTime / _shakeDuration : 0f;
        if (amplitude >= now)
        {
            ShakeAmplitude = amplitude;
            _shakeDuration = duration;
            ShakeTime = duration;
        }
        else if (duration > ShakeTime)
        {
            // Keep today's strength but last as long as asked.
            ShakeAmplitude = now;
            _shakeDuration = duration;
            ShakeTime = duration;
        }
    }

    public void SetLevelBounds(Bounds bounds)
    {
        _levelBounds = bounds;
        _hasLevelBounds = true;
    }

    protected override void OnLateUpdate()
    {
        if (Target is null || Target.SceneObject.IsDestroyed)
            return;
        Transform.Position -= _shakeOffset;
        _shakeOffset = Vector3.Zero;
        LevelBoundsUpdate();
        CameraStep();
        if (GetComponent<Camera>() is { } camera)
            camera.OrthographicSize = OrthographicSize;
        ShakeStep();
    }

    private void ShakeStep()
    {
        if (ShakeTime <= 0)
            return;
        var dt = Time.Delta;
        _shakeClock += dt;
        ShakeTime = MathF.Max(0, ShakeTime - dt);
        var strength = ShakeAmplitude * ShakeTime / _shakeDuration;
        // Two unrelated wobbles, not random numbers: the stage's random stream stays the same with or without a shake.
        var t = _shakeClock;
        _shakeOffset = new Vector3(
            strength * (0.6f * MathF.Sin(t * 53f) + 0.4f * MathF.Sin(t * 31f + 1.7f)),
            strength * (0.6f * MathF.Sin(t * 47f + 0.9f) + 0.4f * MathF.Sin(t * 29f + 2.3f)),
            0);
        Transform.Position += _shakeOffset;
    }

    /// <summary>Where the bounds come from each frame; the level may change them.</summary>
    protected virtual void LevelBoundsUpdate()
    {
        if (LevelManagerBase.Instance is { } lm)
        {
            _levelBounds = lm.LevelBounds;
            _hasLevelBounds = true;
        }
    }

    /// <summary>One late step: the follow. The game adds its looks and zoom around it.</summary>
    protected virtual void CameraStep()
    {
        if (FollowsPlayer)
            FollowPosition(TargetPosition(), FollowSmoothTime);
    }

    /// <summary>Where following the player aims: the target plus offset and look-ahead.</summary>
    protected virtual Vector3 TargetPosition()
    {
        var lookAhead = 0f;
        if (Target?.SceneObject.GetComponent<Character>() is { } c)
            lookAhead = c.FacingSign * HorizontalLookDistance;
        return Target!.Position + CameraOffset + new Vector3(lookAhead, 0, 0);
    }

    /// <summary>Moves smoothly towards a point (critically damped, no overshoot), kept inside the bounds.</summary>
    protected void FollowPosition(Vector3 goal, float smoothTime)
    {
        var current = Transform.Position;
        goal.Z = CameraZ;
        var next = SmoothDamp(current, goal, ref _velocity, MathF.Max(1e-4f, smoothTime), Time.Delta);
        next.Z = CameraZ;
        Transform.Position = ClampToBounds(next);
    }

    public void TeleportCameraToTarget()
    {
        if (Target is null)
            return;
        var p = TargetPosition();
        p.Z = CameraZ;
        _velocity = Vector3.Zero;
        _shakeOffset = Vector3.Zero;
        Transform.Position = ClampToBounds(p);
    }

    protected Vector3 ClampToBounds(Vector3 p)
    {
        if (!UseLevelBounds || !_hasLevelBounds)
            return p;
        var halfH = OrthographicSize;
        var halfW = OrthographicSize * Aspect;
        var min = _levelBounds.Min;
        var max = _levelBounds.Max;
        p.X = max.X - min.X <= 2 * halfW ? _levelBounds.Center.X : MathUtil.Clamp(p.X, min.X + halfW, max.X - halfW);
        p.Y = max.Y - min.Y <= 2 * halfH ? _levelBounds.Center.Y : MathUtil.Clamp(p.Y, min.Y + halfH, max.Y - halfH);
        return p;
    }

    private static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        if (dt <= 0)
            return current;
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (Vector3.Dot(target - current, output - target) > 0)
        {
            output = target;
            velocity = Vector3.Zero;
        }
        return output;
    }
}
