/*
 * Alternates two timed phases, with AttackOn telling which one runs and AttackDelay holding the
 * seconds left in it. OnStart takes the stones' placed positions as the closed ones and moves the
 * stones out to the origin markers. The trigger callbacks only set CanAction, and OnUpdate then
 * moves the stones along x through Slide, so leaving the zone freezes the cycle and returning
 * resumes it at the same point. SoundOn limits the sound and the effect to one play per clap.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Two stones that clap together while the player is in their zone: they slide shut at 1 unit/s and stay shut for
/// the rest of two seconds, then part at half that speed for four. In the grey world their bodies are solid.
/// </summary>
public class ClapStones : Behaviour
{
    public const string SoundPath = "SFX/Killer_Small";
    public const float ClapSpeed = 1f;
    public const float OpenSpeed = 0.5f;
    /// <summary>
    /// At 1 unit/s a stone covers about 2 units in this time, and opening covers the same 2 units
    /// in 4 s at half the speed. A stone whose marker is farther away would turn back before
    /// closing.
    /// </summary>
    public const float ClapTime = 2f;
    public const float OpenTime = 4f;

    public bool CanAction;
    public bool AttackOn = true;
    public float AttackDelay = ClapTime;

    [NonSerialized] public Transform? LeftStone;
    [NonSerialized] public Transform? RightStone;
    [NonSerialized] public Vector3 LeftAttackPos;
    [NonSerialized] public Vector3 RightAttackPos;
    [NonSerialized] public Vector3 LeftOriginPos;
    [NonSerialized] public Vector3 RightOriginPos;
    [NonSerialized] public BoxCollider? LeftStoneColl;
    [NonSerialized] public BoxCollider? RightStoneColl;
    [NonSerialized] public bool SoundOn;
    [NonSerialized] public SceneObject? Effect;
    [NonSerialized] public AudioClip? _AudioClip;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        LeftStone = Transform.Find("LeftStone");
        RightStone = Transform.Find("RightStone");
        // Must be read before the stones are moved below, since their scene positions are the
        // closed ones. A missing marker falls back to this position, and that stone then stays
        // put.
        LeftAttackPos = LeftStone?.Position ?? Transform.Position;
        RightAttackPos = RightStone?.Position ?? Transform.Position;
        LeftOriginPos = Transform.Find("LeftOriginPos")?.Position ?? LeftAttackPos;
        RightOriginPos = Transform.Find("RightOriginPos")?.Position ?? RightAttackPos;
        if (LeftStone is not null)
            LeftStone.Position = LeftOriginPos;
        if (RightStone is not null)
            RightStone.Position = RightOriginPos;
        LeftStoneColl = LeftStone?.Find("ChangeSprite")?.SceneObject.GetComponent<BoxCollider>();
        RightStoneColl = RightStone?.Find("ChangeSprite")?.SceneObject.GetComponent<BoxCollider>();
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
        Effect = Transform.Find("Effect")?.SceneObject;
        Effect?.SetActive(false);
        SoundOn = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
            CanAction = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player"))
            CanAction = false;
    }

    protected override void OnUpdate()
    {
        // Set ahead of the CanAction test, so the bodies follow the mode even while no player is
        // in the zone.
        var solid = _ChangePlayType is { type: ChangePlayType.GameType.reverse };
        if (LeftStoneColl is not null)
            LeftStoneColl.Enabled = solid;
        if (RightStoneColl is not null)
            RightStoneColl.Enabled = solid;
        if (!CanAction || LeftStone is null || RightStone is null)
            return;
        var dt = Time.Delta;
        if (AttackOn)
        {
            Slide(LeftStone, LeftAttackPos.X, ClapSpeed * dt);
            // Slide stands first in the condition so the right stone moves whatever SoundOn says.
            // Its arrival alone triggers the sound; the left stone's result is not used.
            if (Slide(RightStone, RightAttackPos.X, ClapSpeed * dt) && SoundOn)
            {
                SoundOn = false;
                AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
                if (Effect is { IsDestroyed: false } effect)
                {
                    effect.SetActive(true);
                    effect.GetComponent<ParticleEmitter>()?.Play();
                }
            }
            AttackDelay -= dt;
            if (AttackDelay < 0)
            {
                AttackOn = false;
                AttackDelay = OpenTime;
            }
            return;
        }
        Slide(LeftStone, LeftOriginPos.X, OpenSpeed * dt);
        Slide(RightStone, RightOriginPos.X, OpenSpeed * dt);
        AttackDelay -= dt;
        if (AttackDelay < 0)
        {
            // Hides the effect and re-arms SoundOn so that the next clap can play both again.
            Effect?.SetActive(false);
            AttackOn = true;
            AttackDelay = ClapTime;
            SoundOn = true;
        }
    }

    /// <summary>Slides a stone along x towards <paramref name="x"/>; true once it is there.</summary>
    private static bool Slide(Transform stone, float x, float step)
    {
        var p = stone.Position;
        stone.Position = p with { X = MathUtil.MoveTowards(p.X, x, step) };
        return MathF.Abs(stone.Position.X - x) < 1e-5f;
    }
}
