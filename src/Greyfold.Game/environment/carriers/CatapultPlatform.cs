using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// The catapult's pad, on its arm: a player standing on it (seen by the standing ray from "BiganPos" towards
/// "ArrivePos") is thrown by the character's angle jump when the catapult fires, sideways at
/// −8 × <see cref="Angle"/> × the catapult's power units per second.
/// </summary>
public class CatapultPlatform : Behaviour
{
    public const string SoundPath = "SFX/Jumper";
    public const float RayLength = 0.5f;

    /// <summary>Copied from the catapult when it fires.</summary>
    [NonSerialized] public float HorizontalPower;

    /// <summary>The throw's angle factor; positive throws to the right.</summary>
    public float Angle = 60f;

    [NonSerialized] public bool PlayerOn;
    [NonSerialized] public bool CanAction;
    [NonSerialized] public Transform? BiganPos;
    [NonSerialized] public Transform? ArrivePos;
    [NonSerialized] public CharacterAngleJump? _CharacterAngleJump;
    [NonSerialized] public CharacterController2D? _controller;
    [NonSerialized] public Character? _character;
    [NonSerialized] public AudioClip? _AudioClip;

    protected override void OnStart()
    {
        BiganPos = Transform.Find("BiganPos");
        ArrivePos = Transform.Find("ArrivePos");
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
    }

    // Seen while staying, not only on entering: a player who drops onto the pad enters its zone in the air.
    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Player"))
            return;
        if (_character is null)
        {
            _character = other.GetComponentInParent<Character>();
            _CharacterAngleJump = _character?.FindAbility<CharacterAngleJump>();
            _controller = _character?.Controller;
        }
        PlayerOn = StandingRay.Hit(BiganPos, ArrivePos, RayLength);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player"))
            PlayerOn = false;
    }

    /// <summary>The catapult fires with <paramref name="power"/>: a player on the pad is thrown this frame.</summary>
    public void SetAction(float power)
    {
        // The catapult asks every grey-world frame; a player already thrown is not thrown again on the way up.
        if (!PlayerOn || CanAction || _CharacterAngleJump is { JumpOn: true })
            return;
        HorizontalPower = power;
        CanAction = true;
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
    }

    protected override void OnUpdate()
    {
        if (!CanAction)
            return;
        CanAction = false;
        PlayerOn = false;
        if (_CharacterAngleJump is not { } jump)
            return;
        jump.JumpOn = false;
        jump.TriggerOn = true;
        jump.Angle = Angle;
        jump.HorizontalPower = HorizontalPower;
        jump.CatapultJump();
        _character?.MovementState.ChangeState(CharacterStates.MovementStates.Falling);
    }

    /// <summary>Put back by its catapult on respawn: nobody on, no shot pending.</summary>
    public void Initialization() => PlayerOn = CanAction = false;
}
