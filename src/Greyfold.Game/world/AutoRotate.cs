using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// Spins its object — always, or with <see cref="ScriptActived"/> only while commanded by a trigger button — and turns
/// its <see cref="ChildPlatforms"/> back by as much so they stay level. Three named machines ("BlockMachin4",
/// "BlockMachin3", "360RotatePlatform") give themselves a proximity zone instead and turn only while the player is
/// in it. A respawn puts the recorded angle back.
/// </summary>
public class AutoRotate : Behaviour, IRespawnReset, ITriggerButtonReceiver
{
    public const string PlayerTag = "Player";

    /// <summary>The machines that make their own proximity zone, and its size.</summary>
    public static readonly IReadOnlyDictionary<string, Vector2> ProximityZones = new Dictionary<string, Vector2>
    {
        ["BlockMachin4"] = new(20, 20),
        ["BlockMachin3"] = new(10, 10),
        ["360RotatePlatform"] = new(7, 7),
    };

    public RotationType.Space RotationSpace = RotationType.Space.Self;

    /// <summary>Turn only while commanded (<see cref="ScriptSign"/>); clear: turn always.</summary>
    public bool ScriptActived;

    /// <summary>Pieces that counter-turn so they keep their orientation.</summary>
    public SceneObject?[] ChildPlatforms = [];

    /// <summary>The z angle recorded at start.</summary>
    [NonSerialized] public float RotateZ;

    /// <summary>The respawn reset restores the recorded angle.</summary>
    public bool Reset = true;

    /// <summary>Turn the other way (only while commanded).</summary>
    public bool MirrorRotate;

    /// <summary>The run command.</summary>
    [NonSerialized] public bool ScriptSign;

    /// <summary>The proximity zone a named machine adds to itself.</summary>
    [NonSerialized] public BoxCollider? Boxcoll;

    /// <summary>Degrees per second about each axis.</summary>
    public Vector3 RotationSpeed;

    private Quaternion[] childStart = [];

    public void ScriptOn(bool state) => ScriptSign = state;

    public void CanRotate(bool state) => ScriptSign = state;

    public void RotateChange(bool state) => MirrorRotate = state;

    public void Initialization()
    {
        if (!Reset)
            return;
        Transform.LocalEulerAngles = new Vector3(0, 0, RotateZ);
        // The pieces were turned back by as much as the wheel turned; with the wheel back they go back too, or they
        // would stand tilted by the angle the wheel had reached.
        for (var i = 0; i < ChildPlatforms.Length && i < childStart.Length; i++)
        {
            if (ChildPlatforms[i] is { IsDestroyed: false } piece)
                piece.Transform.LocalRotation = childStart[i];
        }
    }

    protected override void OnStart()
    {
        RotateZ = Transform.LocalEulerAngles.Z;
        childStart = ChildPlatforms.Select(p => p?.Transform.LocalRotation ?? Quaternion.Identity).ToArray();
        if (!ProximityZones.TryGetValue(SceneObject.Name, out var size) || GetComponent<BoxCollider>() is not null)
            return;
        Boxcoll = SceneObject.AddComponent<BoxCollider>();
        Boxcoll.Size = size;
        Boxcoll.IsTrigger = true;
        ScriptActived = true;
        Reset = false;
    }

    protected override void OnUpdate()
    {
        if (ScriptActived && !ScriptSign)
            return;
        var sign = ScriptActived && MirrorRotate ? -1f : 1f;
        var angle = RotationSpeed * (sign * Time.Delta);
        var world = RotationSpace == RotationType.Space.World;
        Transform.Rotate(angle, world);
        foreach (var piece in ChildPlatforms)
            piece?.Transform.Rotate(-angle, world);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (Boxcoll is not null && other.CompareTag(PlayerTag))
            ScriptSign = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Boxcoll is not null && other.CompareTag(PlayerTag))
            ScriptSign = false;
    }

    public void TriggerStart(CTriggerButton button) => ScriptOn(button.StartSwitchOn);

    public void TriggerBoxPress(CTriggerButton button) => ScriptOn(!button.StartSwitchOn);

    public void TriggerPlayerPress(CTriggerButton button) => ScriptOn(!button.StartSwitchOn);

    public void TriggerRelease(CTriggerButton button) => ScriptOn(button.StartSwitchOn);
}
