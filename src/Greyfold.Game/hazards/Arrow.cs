using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// One arrow of a launcher's pool. It chases the point "Target" that its rig carries along a curve ("MTarget"
/// drifts forward, "RTarget" swings the point about itself), so it flies in an arc; it sticks where a short ray
/// meets the ground, fades and goes back to the pool. In a mode whose value is <see cref="NormalType.Stop"/> it
/// freezes where it is, harmless and solid (layer "Platforms"), and flies on from there once the mode lets it.
/// </summary>
public class Arrow : Behaviour
{
    /// <summary>What the arrow sticks in: layer 8 ("Platforms").</summary>
    public const int GroundMask = 256;

    public const float RayLength = 0.1f;
    public const float StuckTime = 3f;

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

    public NormalType normalType = NormalType.Move;
    public ReverseType reverseType = ReverseType.Stop;

    /// <summary>Flies to the right when set, to the left otherwise.</summary>
    public bool GoRight;

    /// <summary>Nominal flight speed, units per second.</summary>
    public float ArrowSpeed;

    /// <summary>Nominal speed of the carrier "MTarget", units per second.</summary>
    public float MSpeed;

    /// <summary>Turn rate of the pivot "RTarget" about each axis, degrees per second.</summary>
    public Vector3 RSpeed;

    /// <summary>Taken from the pool: flying or stuck.</summary>
    [NonSerialized] public bool CanAction;

    /// <summary>Stuck, counting down to its return.</summary>
    [NonSerialized] public bool Reload;

    [NonSerialized] public float AlphaDelay = StuckTime;
    [NonSerialized] public float _ArrowSpeed;
    [NonSerialized] public float _MSpeed;
    [NonSerialized] public Vector2 MTargetPos;
    [NonSerialized] public Vector2 RTargetPos;
    [NonSerialized] public Vector2 TargetPos;
    [NonSerialized] public Vector2 ArrowPos;

    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public Transform? MTarget;
    [NonSerialized] public Transform? RTarget;
    [NonSerialized] public Transform? Target;
    [NonSerialized] public SpriteRenderer? _SpriteRenderer;
    [NonSerialized] public Collider? KillerCollider;

    private int platformsLayer;
    private int defaultLayer;

    // The arrow's point lay inside solid ground last frame (a pooled arrow waits inside its launcher's rock).
    private bool inGround;

    /// <summary>The mode value for the current world mode says stop: frozen, harmless, solid.</summary>
    public bool Stopped => (_ChangePlayType?.type ?? ChangePlayType.GameType.normal) == ChangePlayType.GameType.reverse
        ? reverseType == ReverseType.Stop
        : normalType == NormalType.Stop;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        MTarget = Transform.Parent?.Find("MTarget");
        RTarget = MTarget?.Find("RTarget");
        Target = RTarget?.Find("Target");
        _SpriteRenderer = GetComponent<SpriteRenderer>();
        KillerCollider = Transform.Find("Killer")?.SceneObject.GetComponent<Collider>();
        MTargetPos = MTarget?.Position.XY() ?? Vector2.Zero;
        RTargetPos = RTarget?.Position.XY() ?? Vector2.Zero;
        TargetPos = Target?.Position.XY() ?? Vector2.Zero;
        ArrowPos = Transform.Position.XY();
        _ArrowSpeed = Rng.Range(ArrowSpeed - 0.3f, ArrowSpeed + 0.3f);
        _MSpeed = Rng.Range(MSpeed - 0.2f, MSpeed + 0.2f);
        platformsLayer = LayerMask.NameToLayer("Platforms");
        defaultLayer = LayerMask.NameToLayer("Default");
        SetKiller(true);
        if (MTarget is null || Target is null)
            Log.Warning($"Arrow on '{SceneObject.Path}' has no \"MTarget\" > \"RTarget\" > \"Target\" beside it; it will not fly.");
    }

    /// <summary>Taken from the pool (true): shown opaque and lethal.</summary>
    public void SetAction(bool state)
    {
        CanAction = state;
        if (!state)
            return;
        SetColor(1f);
        SetKiller(true);
        inGround = InGround(Transform.Position.XY());
    }

    /// <summary>Back to the pool: invisible at the launcher, its rig as it started, new speeds for the next flight.</summary>
    public void Initialization()
    {
        if (MTarget is not null)
            MTarget.Position = MTargetPos.WithZ(0);
        if (RTarget is not null)
            RTarget.Position = RTargetPos.WithZ(0);
        if (Target is not null)
            Target.Position = TargetPos.WithZ(0);
        SetColor(0f);
        Transform.Position = ArrowPos.WithZ(0);
        CanAction = false;
        Reload = false;
        AlphaDelay = StuckTime;
        _ArrowSpeed = Rng.Range(ArrowSpeed - 0.5f, ArrowSpeed + 0.5f);
        _MSpeed = Rng.Range(MSpeed - 0.2f, MSpeed + 0.2f);
    }

    protected override void OnUpdate()
    {
        if (Stopped)
        {
            SetKiller(false);
            SceneObject.Layer = platformsLayer;
            return;
        }
        if (SceneObject.Layer == platformsLayer)
            SceneObject.Layer = defaultLayer;

        var dt = Time.Delta;
        if (CanAction)
        {
            var position = Transform.Position.XY();
            var ahead = GoRight ? Vector2.UnitX : -Vector2.UnitX;
            // The short rays miss ground they start inside: an arrow that crosses a corner between two frames would
            // fly on through the rock and out of it, so coming into ground sticks it too.
            var inside = InGround(position);
            var stuck = Reload
                || Physics.Raycast(position, -Vector2.UnitY, RayLength, GroundMask).Collider is not null
                || Physics.Raycast(position, ahead, RayLength, GroundMask).Collider is not null
                || (inside && !inGround);
            inGround = inside;
            if (stuck)
            {
                Reload = true;
                SetKiller(false);
            }
            else
            {
                Fly(dt);
            }
        }

        if (!Reload)
            return;
        AlphaDelay -= dt;
        if (AlphaDelay < 0)
            Initialization();
        // The last second of a stuck arrow fades it out.
        if (AlphaDelay < 1)
            SetColor(AlphaDelay);
    }

    private void Fly(float dt)
    {
        SetKiller(true);
        if (MTarget is null || RTarget is null || Target is null)
            return;
        var forward = GoRight ? MTarget.Right : -MTarget.Right;
        MTarget.Position += forward * (_MSpeed * dt);
        RTarget.Rotate(RSpeed * ((GoRight ? -1f : 1f) * dt));
        var to = Target.Position.XY() - Transform.Position.XY();
        if (to != Vector2.Zero)
            Transform.EulerAngles = new Vector3(0, 0, MathF.Atan2(to.Y, to.X) * MathUtil.Rad2Deg);
        Transform.Position = MathUtil.MoveTowards(Transform.Position.XY(), Target.Position.XY(), _ArrowSpeed * dt).WithZ(0);
    }

    private static bool InGround(Vector2 point)
    {
        foreach (var collider in Physics.OverlapPointAll(point, GroundMask))
        {
            if (!collider.IsTrigger)
                return true;
        }
        return false;
    }

    private void SetKiller(bool state)
    {
        if (KillerCollider is { } killer && killer.Enabled != state)
            killer.Enabled = state;
    }

    private void SetColor(float alpha)
    {
        if (_SpriteRenderer is { } sprite)
            sprite.Color = new Color(1f, 1f, 1f, alpha);
    }
}
