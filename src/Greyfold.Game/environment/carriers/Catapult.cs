using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A crank-wound catapult. In the colour world the player grabs its crank ("Crank", a block that does not move) and
/// pushes: towards the crank (left) winds it, pulling away (right) lets it out; its arm ("Top") lowers and its
/// wheels turn. Flipping to the grey world fires it: the arm snaps up and its pad throws a player standing on it,
/// the farther the more it was wound. The winding is lost at the next colour-world frame.
/// </summary>
public class Catapult : Behaviour, IRespawnReset
{
    /// <summary>The power of an unwound catapult.</summary>
    public const float MinPower = -0.001f;

    /// <summary>The power of a fully wound catapult.</summary>
    public const float MaxPower = -0.01f;

    /// <summary>Power gained or lost per second of cranking.</summary>
    public const float WindRate = 0.002f;

    /// <summary>The arm's rest angle (up, after a shot) and its lowest, fully wound angle, degrees.</summary>
    public const float RestAngle = 310f;

    public const float WoundAngle = 25f;

    public float HorizontalPower = MinPower;

    /// <summary>Degrees per second the wheels turn while cranked; the arm turns at a fifth, the shot at three times.</summary>
    public Vector3 RotateSpeed = new(0, 0, -100);

    [NonSerialized] public bool CanReset;
    [NonSerialized] public SceneObject? Top;
    [NonSerialized] public SceneObject? Line;
    [NonSerialized] public SceneObject? Crank;
    [NonSerialized] public SceneObject?[] Wheel = new SceneObject?[3];
    [NonSerialized] public CatapultPlatform? Platform;
    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public Character? _Character;
    [NonSerialized] public CharacterPush? _CharacterPush;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        Top = Transform.Find("Top")?.SceneObject;
        Line = Top?.Transform.Find("Line")?.SceneObject;
        Crank = Transform.Find("Crank")?.SceneObject;
        Platform = Top?.GetComponentInChildren<CatapultPlatform>();
        var wheels = Transform.Find("Wheel");
        for (var i = 0; i < Wheel.Length; i++)
            Wheel[i] = wheels?.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture))?.SceneObject;
    }

    protected override void OnUpdate()
    {
        if (_Character is not { IsDestroyed: false })
        {
            _Character = FindObjectOfType<Character>();
            _CharacterPush = _Character?.FindAbility<CharacterPush>();
        }
        var dt = Time.Delta;
        if (_ChangePlayType?.type == ChangePlayType.GameType.reverse)
            Fire(dt);
        else
            Wind(dt);
        if (Line is not null)
            Line.Transform.Rotation = Quaternion.Identity;
    }

    private bool Pushing => _Character?.MovementState.CurrentState == CharacterStates.MovementStates.Pushing;

    // Only this catapult's own crank winds it: pushing a block elsewhere in the stage must not.
    private bool CrankHeld => Pushing && Crank is not null && _CharacterPush?.g_PushBox is { } held
        && (held == Crank || held.Transform.IsChildOf(Crank.Transform));

    private void Fire(float dt)
    {
        if (Pushing)
            return;
        Platform?.SetAction(HorizontalPower);
        CanReset = true;
        if (Top is null)
            return;
        var z = LocalZ(Top.Transform);
        if (z > RestAngle || z < 30f)
            Top.Transform.Rotate(RotateSpeed * (3f * dt));
        else
            Top.Transform.LocalEulerAngles = new Vector3(0, 0, RestAngle);
    }

    private void Wind(float dt)
    {
        if (CanReset)
        {
            CanReset = false;
            HorizontalPower = MinPower;
        }
        if (Top is not null)
        {
            var z = LocalZ(Top.Transform);
            if (z > WoundAngle && z < RestAngle)
            {
                if (z > 300f)
                    Top.Transform.LocalEulerAngles = new Vector3(0, 0, RestAngle);
                else if (z < 35f)
                    Top.Transform.LocalEulerAngles = new Vector3(0, 0, WoundAngle);
            }
        }
        if (!CrankHeld)
            return;
        var input = _Character?.LinkedInputManager?.PrimaryMovement.X ?? 0f;
        float sign;
        if (input > 0)
        {
            sign = 1f;
            if (HorizontalPower < MinPower)
                HorizontalPower = MathF.Min(MinPower, HorizontalPower + WindRate * dt);
        }
        else if (input < 0)
        {
            sign = -1f;
            if (HorizontalPower > MaxPower)
                HorizontalPower = MathF.Max(MaxPower, HorizontalPower - WindRate * dt);
        }
        else
        {
            return;
        }
        Top?.Transform.Rotate(RotateSpeed * (sign * 0.2f * dt));
        foreach (var wheel in Wheel)
            wheel?.Transform.Rotate(RotateSpeed * (sign * dt));
    }

    /// <summary>The respawn reset: unwound, the arm up, no shot pending.</summary>
    public void Initialization()
    {
        HorizontalPower = MinPower;
        CanReset = false;
        if (Top is not null)
            Top.Transform.LocalEulerAngles = new Vector3(0, 0, RestAngle);
        Platform?.Initialization();
    }

    private static float LocalZ(Transform t)
    {
        var z = t.LocalEulerAngles.Z;
        return z > 359.999f ? 0 : z;
    }
}
