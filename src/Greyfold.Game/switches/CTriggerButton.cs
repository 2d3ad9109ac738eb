using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A button set into a floor (<see cref="Direction.Up"/>) or a ceiling (<see cref="Direction.Down"/>) that the player
/// or a box ("BOX") holds down. While it is held, <see cref="TargetObj"/> is switched to the opposite of
/// <see cref="StartSwitchOn"/>; when the last thing leaves, the moving platform, the jump pad and the rotators go
/// back. The button slides in, or tilts with <see cref="ButtonRotate"/>. A water or fire button takes only a player in
/// that elemental state, and no box.
/// </summary>
/// <remarks>
/// A ceiling button is drawn hanging: its object is turned upside down, so "down" along its own axis is up in the
/// world. The button keeps one flag for the player and one for boxes, not a count: of two boxes on it the first to
/// leave releases it.
/// </remarks>
public class CTriggerButton : Behaviour, IRespawnReset, IWiringCheck
{
    public enum Elemental
    {
        Normal = 0,
        Water = 1,
        Fire = 2,
    }

    public enum Direction
    {
        /// <summary>Faces up; pressing moves it down.</summary>
        Up = 0,

        /// <summary>Hangs from a ceiling; pressing moves it up.</summary>
        Down = 1,
    }

    public const string BoxTag = "BOX";

    /// <summary>The name a physics volume's object needs for the button to switch its zone.</summary>
    public const string WindName = "Wind";

    /// <summary>A jump pad's child shown with the pad.</summary>
    public const string PadWindName = "wind";

    /// <summary>The release slides back this many times as fast as the press.</summary>
    public const float ReleaseFactor = 5f;

    public RotationType.Space RotationSpace = RotationType.Space.Self;

    /// <summary>Which player may press: any, or only one in the water or fire state.</summary>
    public Elemental Elementals = Elemental.Normal;

    public Direction Directions = Direction.Up;

    /// <summary>At start, make the button's own box a trigger zone.</summary>
    public bool Triggerd = true;

    /// <summary>The switched object.</summary>
    public SceneObject? TargetObj;

    /// <summary>The target's state while the button is up; a press applies the negation.</summary>
    public bool StartSwitchOn;

    /// <summary>Once the player has pressed it, the button never comes up again (until a respawn).</summary>
    public bool OnlyOne;

    /// <summary>Only a box can press it.</summary>
    public bool OnlyBox;

    /// <summary>Only compared with 0: at 0 the button does not slide at all.</summary>
    public float ButtonDownPosition = -0.1f;

    /// <summary>Press slide, units per second; the release is five times as fast.</summary>
    public float ButtonDownspeed = 0.3f;

    /// <summary>Only compared with 0: at 0 the press slide stops after one frame's step.</summary>
    public float ButtonDownTime = 0.5f;

    /// <summary>Slide travel in world y between up and pressed.</summary>
    public float ButtonDownYPos;

    [NonSerialized] public bool ButtonDownOn;
    [NonSerialized] public bool ButtonUpOn;

    /// <summary>The button tilts instead of sliding.</summary>
    public bool ButtonRotate;

    /// <summary>Tilt speed, degrees per second.</summary>
    public Vector3 RotateSpeed;

    /// <summary>The press tilt ends once the z component of the rotation quaternion drops below this.</summary>
    public float MaxRotate;

    /// <summary>The player has pressed it (with <see cref="OnlyOne"/>).</summary>
    [NonSerialized] public bool OnlyOneMoved;

    [NonSerialized] public Vector3 Uppos;
    [NonSerialized] public Vector3 DownPos;
    [NonSerialized] public bool isBoxDown;
    [NonSerialized] public bool isPlayerDown;

    /// <summary>A box stayed on the button through a respawn; it presses again once the respawn is over.</summary>
    private bool boxPressAfterRespawn;

    /// <summary>The elemental state of the player who last tried to press.</summary>
    [NonSerialized] public CharacterStates.ElementalStates _ElementalStates;

    /// <summary>Shown with the button while the target's start state is on.</summary>
    public SceneObject?[] g_Particles = [];

    /// <summary>A look zone started (a scripted look) when the player presses.</summary>
    public CameraOtherPosMoved? _CameraOtherPosMoved;

    /// <summary>The target's kit kinds and receivers, found at start.</summary>
    [NonSerialized] public MovingPlatform? _MovingPlatform;
    [NonSerialized] public JumpPad? _JumpPad;
    [NonSerialized] public PhysicsVolume? _PhysicsVolume;

    public virtual void Initialization()
    {
        // A box left lying on the button sends no new contact, so without this the respawn would release it for good
        // and strand whatever it drives. The press waits a frame, until the target's own reset has run.
        boxPressAfterRespawn = isBoxDown;
        Transform.Position = Uppos;
        OnlyOneMoved = false;
        ButtonDownOn = false;
        ButtonUpOn = false;
        isBoxDown = boxPressAfterRespawn;
        isPlayerDown = false;
        Authorize(StartSwitchOn);
        ParticleUpdate();
    }

    protected override void OnStart()
    {
        if (GetComponent<BoxCollider>() is { } own && Triggerd)
            own.IsTrigger = true;
        Uppos = Transform.Position;
        var travel = Directions == Direction.Up ? -ButtonDownYPos : ButtonDownYPos;
        DownPos = Uppos + new Vector3(0, travel, 0);
        isBoxDown = false;
        isPlayerDown = false;
        FindTargetKinds();
        if (_MovingPlatform is { } platform)
        {
            // Waiting for a script is only read when the platform starts; its movement right is what it waits on.
            platform.ScriptActivated = !StartSwitchOn;
            Authorize(StartSwitchOn);
        }
        if (_JumpPad is not null)
            EnablePad(StartSwitchOn, animator: false);
        EnableWind(StartSwitchOn);
        foreach (var receiver in Receivers())
            receiver.TriggerStart(this);
        ParticleUpdate();
    }

    private void FindTargetKinds()
    {
        if (TargetObj is not { IsDestroyed: false } target)
            return;
        _MovingPlatform = target.GetComponent<MovingPlatform>();
        _JumpPad = target.GetComponent<JumpPad>();
        _PhysicsVolume = target.GetComponent<PhysicsVolume>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(BoxTag))
        {
            // A box is not an element: an elemental button ignores this contact entirely.
            if (Elementals != Elemental.Normal)
                return;
            if (!isPlayerDown)
                BoxPress();
            isBoxDown = true;
        }
        if (OnlyBox || (OnlyOne && OnlyOneMoved))
            return;
        if (other.GetComponentInParent<Character>() is not { } character)
            return;
        _ElementalStates = character.ElementalState.CurrentState;
        if (!Accepts(_ElementalStates))
            return;
        isPlayerDown = true;
        if (isBoxDown)
            return;
        PlayerPress();
    }

    private bool Accepts(CharacterStates.ElementalStates state) => Elementals switch
    {
        Elemental.Fire => state == CharacterStates.ElementalStates.Fire,
        Elemental.Water => state == CharacterStates.ElementalStates.Water,
        _ => true,
    };

    protected override void OnTriggerExit(Collider other)
    {
        if (OnlyOne)
            return;
        if (other.CompareTag(BoxTag))
        {
            isBoxDown = false;
            if (!isPlayerDown)
                Release();
        }
        if (other.GetComponentInParent<Character>() is not null)
        {
            isPlayerDown = false;
            if (!isBoxDown)
                Release();
        }
    }

    private void BoxPress()
    {
        Authorize(!StartSwitchOn);
        if (_JumpPad is not null)
            EnablePad(!StartSwitchOn, animator: true);
        EnableWind(!StartSwitchOn);
        foreach (var receiver in Receivers())
            receiver.TriggerBoxPress(this);
        ButtonDownOn = true;
        ButtonUpOn = false;
        ParticleUpdate();
    }

    private void PlayerPress()
    {
        ButtonDownOn = true;
        ButtonUpOn = false;
        if (_CameraOtherPosMoved is { IsDestroyed: false } look)
            look.ScriptActives(true);
        Authorize(!StartSwitchOn);
        if (_JumpPad is { } pad)
        {
            EnablePad(!StartSwitchOn, animator: false);
            pad.Transform.Find(PadWindName)?.SceneObject.SetActive(true);
        }
        EnableWind(!StartSwitchOn);
        if (_PhysicsVolume is { } volume)
        {
            foreach (var child in volume.ChildObject)
                child?.SetActive(true);
        }
        foreach (var receiver in Receivers())
            receiver.TriggerPlayerPress(this);
        OnlyOneMoved = true;
        ParticleUpdate();
    }

    private void Release()
    {
        ButtonDownOn = false;
        ButtonUpOn = true;
        Authorize(StartSwitchOn);
        if (_JumpPad is not null)
            EnablePad(StartSwitchOn, animator: true);
        // The wind, its objects and a look zone keep the pressed state.
        foreach (var receiver in Receivers())
            receiver.TriggerRelease(this);
        ParticleUpdate();
    }

    private void Authorize(bool state)
    {
        if (_MovingPlatform is not { IsDestroyed: false } platform)
            return;
        if (state)
            platform.AuthorizeMovement();
        else
            platform.ForbidMovement();
    }

    private void EnablePad(bool state, bool animator)
    {
        if (_JumpPad is not { IsDestroyed: false } pad)
            return;
        if (pad.GetComponent<BoxCollider>() is { } box)
            box.Enabled = state;
        if (animator && pad.GetComponent<Animator>() is { } anim)
            anim.Enabled = state;
    }

    private void EnableWind(bool state)
    {
        if (_PhysicsVolume is not { IsDestroyed: false } volume || volume.SceneObject.Name != WindName)
            return;
        if (volume.GetComponent<BoxCollider>() is { } box)
            box.Enabled = state;
    }

    private void ParticleUpdate()
    {
        if (!StartSwitchOn)
            return;
        foreach (var particle in g_Particles)
            particle?.SetActive(true);
    }

    private ITriggerButtonReceiver[] Receivers() =>
        TargetObj is { IsDestroyed: false } target ? target.GetComponents<ITriggerButtonReceiver>() : [];

    protected override void OnUpdate()
    {
        if (boxPressAfterRespawn)
        {
            boxPressAfterRespawn = false;
            if (isBoxDown)
                BoxPress();
        }
        var dt = Time.Delta;
        if (ButtonDownOn && !PressMotion(dt))
            return;
        if (ButtonUpOn)
            ReleaseMotion(dt);
    }

    /// <summary>One frame of the press; false when a frozen slide ends the frame's motion.</summary>
    private bool PressMotion(float dt)
    {
        if (ButtonRotate)
        {
            Transform.Rotate(RotateSpeed * dt, RotationSpace == RotationType.Space.World);
            if (Transform.Rotation.Z < MaxRotate)
                ButtonDownOn = false;
            return true;
        }
        if (ButtonDownPosition == 0f)
            return false;
        Transform.Position += -Transform.Up * (ButtonDownspeed * dt);
        var y = Transform.Position.Y;
        if (Directions == Direction.Up ? y < DownPos.Y : y > DownPos.Y)
        {
            ButtonDownOn = false;
            Transform.Position = DownPos;
        }
        if (ButtonDownTime == 0f)
            ButtonDownOn = false;
        return true;
    }

    private void ReleaseMotion(float dt)
    {
        if (ButtonRotate)
        {
            // No snap: the tilt stops at the first frame past upright.
            Transform.Rotate(-RotateSpeed * dt, RotationSpace == RotationType.Space.World);
            if (Transform.Rotation.Z > 0f)
                ButtonUpOn = false;
            return;
        }
        if (ButtonDownPosition == 0f)
            return;
        Transform.Position += Transform.Up * (ReleaseFactor * ButtonDownspeed * dt);
        var y = Transform.Position.Y;
        if (Directions == Direction.Up ? y > Uppos.Y : y < Uppos.Y)
        {
            Transform.Position = Uppos;
            ButtonUpOn = false;
        }
    }

    public IEnumerable<string> WiringProblems()
    {
        if (TargetObj is null)
        {
            yield return "CTriggerButton.TargetObj is not set";
            yield break;
        }
        var wind = TargetObj.GetComponent<PhysicsVolume>() is not null && TargetObj.Name == WindName;
        if (TargetObj.GetComponent<MovingPlatform>() is null && TargetObj.GetComponent<JumpPad>() is null && !wind
            && TargetObj.GetComponent<ITriggerButtonReceiver>() is null)
            yield return $"CTriggerButton.TargetObj \"/{TargetObj.Path}\" carries nothing a trigger button switches "
                + "(a moving platform, a jump pad, a physics volume named \"Wind\", a look zone or a rotator)";
    }
}
