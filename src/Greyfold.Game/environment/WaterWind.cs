using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A fan over the river whose wind, once a step button switches it on, pushes the player along +x while she is in
/// its zone. It blows only while the camera sees it: then its "Fan" spins and its "Effect" streaks show; the press
/// also starts its "SoundClip" zone.
/// </summary>
public class WaterWind : Behaviour, IStepButtonReceiver
{
    /// <summary>Horizontal force added to the player's controller each frame in the wind, at 60 frames a second.</summary>
    public const float Push = 2f;

    /// <summary>The frame rate <see cref="Push"/> is given for.</summary>
    public const float PushFrameRate = 60f;

    /// <summary>Degrees per second the fan turns about z.</summary>
    public const float FanSpeed = -400f;

    /// <summary>The wind blows (set in the scene: from the start).</summary>
    public bool WindOn;

    /// <summary>The camera sees the fan.</summary>
    [NonSerialized] public bool CanAction;

    /// <summary>The player is in the wind.</summary>
    [NonSerialized] public bool PlayerOn;

    [NonSerialized] public Character? _Player;
    [NonSerialized] public CharacterController2D? _CharacterController;
    [NonSerialized] public Transform? Fan;
    [NonSerialized] public SceneObject? Effect;
    [NonSerialized] public SceneObject? SoundClip;

    protected override void OnStart()
    {
        Fan = Transform.Find("Fan");
        Effect = Transform.Find("Effect")?.SceneObject;
        SoundClip = Transform.Find("SoundClip")?.SceneObject;
        if (WindOn)
            return;
        Effect?.SetActive(false);
        SoundClip?.SetActive(false);
    }

    /// <summary>Switches the wind: on also starts the streaks and the sound; off only stills the wind.</summary>
    public void SetAction(bool state)
    {
        WindOn = state;
        if (!state)
            return;
        SoundClip?.SetActive(true);
        if (Effect is { IsDestroyed: false } effect)
        {
            effect.SetActive(true);
            effect.GetComponent<ParticleEmitter>()?.Play();
        }
    }

    void IStepButtonReceiver.StepPress(StepButton button) => SetAction(true);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("MainCamera"))
        {
            CanAction = true;
        }
        else if (other.CompareTag("Player") && other.GetComponentInParent<Character>() is { } player)
        {
            PlayerOn = true;
            _Player = player;
            _CharacterController = player.Controller;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("MainCamera"))
            CanAction = false;
        else if (other.CompareTag("Player"))
            PlayerOn = false;
    }

    protected override void OnUpdate()
    {
        if (!CanAction || !WindOn)
            return;
        Fan?.Rotate(new Vector3(0, 0, FanSpeed * Time.Delta));
        // The wind carries the living, not a body hanging where it died. The push is per frame at 60 frames a
        // second and scaled by the frame time, so a faster screen is not a stronger wind.
        if (PlayerOn && _CharacterController is { } controller
                && _Player?.ConditionState.CurrentState != CharacterStates.CharacterConditions.Dead)
            controller.AddHorizontalForce(Push * PushFrameRate * Time.Delta);
    }
}
