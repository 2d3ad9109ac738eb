/*
 * Runs a pendulum whose depth is faked by scale, on top of a cross-fade between blade and
 * platform. While running, OnUpdate waits out the start delay, picks moving or stopped from the
 * world mode, advances the cross-fade, calls Swing only when moving, and ends in Colour, which
 * writes the transparencies out. Swing steps Scail back and forth and derives depth, sorting
 * order, height, transparency and lethality from it. OnStart has to come first, as it finds the
 * children and fills the working copies of the tuning fields; steps whose child is missing are
 * skipped.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A blade that swings towards and away from the viewer: it grows and shrinks between half and full size, drifting
/// up and down as it goes, and is lethal only while it crosses the player's plane (scale strictly between 0.65 and
/// 0.85). In a mode set to <see cref="NormalType.Stop"/> it fades into a still platform. It runs while
/// <see cref="CanAction"/> is set, which its link object drives.
/// </summary>
public class Pendulum3DType : Behaviour, ILinkMember
{
    public const float MinScale = 0.5f;
    public const float MaxScale = 1f;
    public const float Middle = 0.75f;
    public const float LethalLow = 0.65f;
    public const float LethalHigh = 0.85f;

    /// <summary>Time the blade hangs at each end of its swing.</summary>
    public const float TurnDelay = 0.15f;

    /// <summary>Depths of the blade: behind the player's plane, and in front of it.</summary>
    public const float BackDepth = 1f;
    public const float FrontDepth = -2f;

    /// <summary>Sorting orders that put the blade behind the player and in front of it.</summary>
    public const int BackOrder = -1;
    public const int FrontOrder = 40;

    public enum NormalType
    {
        Move = 0,
        Stop = 1,
    }

    public enum ReverseType
    {
        Move = 0,
        Stop = 1,
    }

    public NormalType normalType;
    public ReverseType reverseType;

    /// <summary>Seconds before the first swing, so blades in a row can be set apart.</summary>
    public float FirstDelay;

    /// <summary>Scale change per second at the start of a swing.</summary>
    public float Speed = 0.5f;

    /// <summary>Drift speed at the start of a swing.</summary>
    public float PosSpeed = 0.5f;

    [NonSerialized] public SceneObject? Killer;
    [NonSerialized] public SceneObject? Platform;
    [NonSerialized] public SceneObject? Killer_Collider;
    [NonSerialized] public SpriteRenderer? Line;
    [NonSerialized] public SpriteRenderer? KillerRenderer;
    [NonSerialized] public SpriteRenderer? PlatformRenderer;
    [NonSerialized] public Vector3 PlatformPos;
    [NonSerialized] public float Scail = Middle;
    /// <summary>
    /// The underscored speeds and delay change during play, so the tuning fields above keep their
    /// set values.
    /// </summary>
    [NonSerialized] public float _Speed;
    [NonSerialized] public float _PosSpeed;
    [NonSerialized] public float _FirstDelay;
    /// <summary>
    /// Alpha fades the blade by depth. KillerAlpha and PlatformAlpha carry the mode fade and move
    /// by equal and opposite steps, so their sum stays at 1.
    /// </summary>
    [NonSerialized] public float Alpha = 1f;
    [NonSerialized] public float KillerAlpha = 1f;
    [NonSerialized] public float PlatformAlpha;
    [NonSerialized] public float DelayTime = TurnDelay;
    [NonSerialized] public float SouneVolume;
    [NonSerialized] public bool ScailUp = true;
    [NonSerialized] public bool AlphaUp;

    /// <summary>The blade swings; the link object sets and clears it.</summary>
    public bool CanAction;

    bool ILinkMember.Running
    {
        get => CanAction;
        set => CanAction = value;
    }

    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] private Collider? _platformCollider;
    /// <summary>
    /// Sits on Killer_Collider, so the blade's collider works only when two gates agree: Swing has
    /// the object active for the current scale, and the mode fade has this component enabled.
    /// </summary>
    [NonSerialized] private Collider? _bladeCollider;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        Killer = Transform.Find("Killer")?.SceneObject;
        Platform = Transform.Find("Platform")?.SceneObject;
        Killer_Collider = Killer?.Transform.Find("Collider")?.SceneObject;
        Line = Killer?.Transform.Find("Line")?.SceneObject.GetComponent<SpriteRenderer>();
        KillerRenderer = Killer?.GetComponent<SpriteRenderer>();
        PlatformRenderer = Platform?.GetComponent<SpriteRenderer>();
        _platformCollider = Platform?.GetComponent<Collider>();
        _bladeCollider = Killer_Collider?.GetComponent<Collider>();
        // Overrides whatever was set before this start, so a link object has to set it afterwards.
        CanAction = false;
        Scail = Middle;
        ScailUp = true;
        AlphaUp = false;
        _Speed = Speed;
        _PosSpeed = PosSpeed;
        _FirstDelay = FirstDelay;
        Alpha = 1f;
        KillerAlpha = 1f;
        PlatformAlpha = 0f;
        DelayTime = TurnDelay;
        if (Platform is not null)
            PlatformPos = Platform.Transform.Position;
        if (_platformCollider is not null)
            _platformCollider.Enabled = false;
        Colour();
    }

    protected override void OnUpdate()
    {
        // Returning before Colour freezes everything as it stands, a half-done fade and the
        // colliders included, and the next run resumes from there.
        if (!CanAction)
            return;
        var dt = Time.Delta;
        // Counts down only while running and is not refilled on a pause. The frame that uses up
        // the delay still returns, so the swing starts one frame later.
        if (_FirstDelay > 0)
        {
            _FirstDelay -= dt;
            return;
        }
        var fade = dt * (_ChangePlayType?.ChangeSpeed ?? 1f);
        // With no mode switch in the stage this is false, so normalType decides.
        var reverse = _ChangePlayType?.type == ChangePlayType.GameType.reverse;
        var stop = reverse ? reverseType == ReverseType.Stop : normalType == NormalType.Stop;
        if (stop)
        {
            if (SouneVolume > 0)
                SouneVolume -= dt;
            // A full fade takes 1 / ChangeSpeed seconds. If the mode flips with PlatformAlpha at
            // 0.4, the other branch carries on from KillerAlpha 0.6, so nothing jumps.
            if (PlatformAlpha < 1)
            {
                KillerAlpha -= fade;
                PlatformAlpha += fade;
                // The platform is solid from the first frame of the fade, while the blade's
                // collider is switched off only when the fade is complete.
                SetEnabled(_platformCollider, true);
            }
            else
            {
                KillerAlpha = 0;
                PlatformAlpha = 1;
                SetEnabled(_bladeCollider, false);
            }
        }
        else
        {
            if (SouneVolume < 1)
                SouneVolume += dt;
            // The platform stays solid until the blade is fully back, although Swing already moves
            // the blade during the fade.
            if (KillerAlpha < 1)
            {
                KillerAlpha += fade;
                PlatformAlpha -= fade;
            }
            else
            {
                KillerAlpha = 1;
                PlatformAlpha = 0;
                SetEnabled(_bladeCollider, true);
                SetEnabled(_platformCollider, false);
            }
            Swing(dt);
        }
        Colour();
    }

    private void Swing(float dt)
    {
        if (Killer is null)
            return;
        var blade = Killer.Transform;
        if (ScailUp)
        {
            // The hang at the large end: scale, depth and Alpha keep their last values until
            // TurnDelay runs out.
            if (Scail > MaxScale)
            {
                DelayTime -= dt;
                if (DelayTime < 0)
                {
                    ScailUp = false;
                    // Drops the overshoot of the last step, so the way back starts from exactly 1.
                    Scail = MaxScale;
                    DelayTime = TurnDelay;
                }
                return;
            }
            Scail += dt * _Speed;
            blade.LocalScale = new Vector3(Scail, Scail, 0);
            if (Scail <= Middle)
            {
                AlphaUp = true;
                // The swing gains speed towards the middle and loses it beyond. At 0.5 per second,
                // the 0.25 from end to middle takes about half a second and changes the speed by
                // about 0.035.
                _Speed += 0.07f * dt;
                SetDepth(blade, BackDepth);
            }
            else
            {
                AlphaUp = false;
                _Speed -= 0.07f * dt;
                SetDepth(blade, FrontDepth);
            }
            // The blade sinks up to 0.75 and rises after it, so the middle is the lowest point of
            // the arc. The speed changes mirror each other (+0.05, -0.5, +0.5, -0.05) and roughly
            // cancel over one pass.
            if (Scail < 0.65f)
                Drift(blade, 0.05f, -1, dt);
            else if (Scail < 0.75f)
                Drift(blade, -0.5f, -1, dt);
            else if (Scail < 0.85f)
                Drift(blade, 0.5f, 1, dt);
            else
                Drift(blade, -0.05f, 1, dt);
        }
        else
        {
            if (Scail < MinScale)
            {
                DelayTime -= dt;
                if (DelayTime < 0)
                {
                    ScailUp = true;
                    Scail = MinScale;
                    DelayTime = TurnDelay;
                }
                return;
            }
            Scail -= dt * _Speed;
            blade.LocalScale = new Vector3(Scail, Scail, 0);
            if (Scail >= Middle)
            {
                AlphaUp = true;
                _Speed += 0.07f * dt;
                SetDepth(blade, FrontDepth);
            }
            else
            {
                AlphaUp = false;
                _Speed -= 0.07f * dt;
                SetDepth(blade, BackDepth);
            }
            // Mirrors the growing half, again sinking towards 0.75 and rising after it. The band
            // limits are literals here, so changing the constants does not move them.
            if (Scail > 0.85f)
                Drift(blade, 0.05f, -1, dt);
            else if (Scail > 0.75f)
                Drift(blade, -0.5f, -1, dt);
            else if (Scail > 0.65f)
                Drift(blade, 0.5f, 1, dt);
            else
                Drift(blade, -0.05f, 1, dt);
        }

        // Lethal only while it crosses the player's plane; elsewhere it fades towards or away from view.
        if (Scail > LethalLow && Scail < LethalHigh)
        {
            Killer_Collider?.SetActive(true);
            // Resetting to 1 on each crossing keeps the fade steps outside the band from adding up
            // over many swings.
            Alpha = 1;
        }
        else
        {
            Killer_Collider?.SetActive(false);
            Alpha += (AlphaUp ? 0.5f : -0.5f) * dt;
        }
    }

    private void Drift(Transform blade, float speedChange, float direction, float dt)
    {
        _PosSpeed += speedChange * dt;
        blade.Position += new Vector3(0, direction * dt * _PosSpeed, 0);
    }

    private void SetDepth(Transform blade, float depth)
    {
        var p = blade.Position;
        blade.Position = new Vector3(p.X, p.Y, depth);
        // The sign of the depth picks the order; the line sits one below the blade, at 39 in front
        // or -2 behind.
        var order = depth < 0 ? FrontOrder : BackOrder;
        if (KillerRenderer is not null)
            KillerRenderer.SortingOrder = order;
        if (Line is not null)
            Line.SortingOrder = order - 1;
    }

    private void Colour()
    {
        // The two fades multiply: Alpha 0.8 halfway through a mode change shows as 0.4. Clamping
        // absorbs the fade's overshoot past 0 or 1.
        var killer = new Color(1, 1, 1, MathUtil.Clamp01(Alpha * KillerAlpha));
        if (KillerRenderer is not null)
            KillerRenderer.Color = killer;
        if (Line is not null)
            Line.Color = killer;
        if (PlatformRenderer is not null)
            PlatformRenderer.Color = new Color(1, 1, 1, MathUtil.Clamp01(PlatformAlpha));
        // Writes the world position back, so the platform stays put even if its parent moves.
        if (Platform is not null)
            Platform.Transform.Position = PlatformPos;
    }

    private static void SetEnabled(Collider? collider, bool on)
    {
        if (collider is not null)
            collider.Enabled = on;
    }
}
