/*
 * Each frame runs one step of a two-phase cycle: with AttackOn set, Slam drops Part and holds it
 * on the marker; with it clear, RiseAndTurn lifts Part, and Turn finishes the quarter and sets
 * AttackOn again. OnStart has to run first, as it looks up the children and stores both end
 * positions. Main hangs under Rotater from the end of the rest to the end of the turn, and under
 * Part otherwise. Progress lives in fields that the grey world leaves alone, so a frozen hammer
 * carries on from the same point.
 */
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A hammer that slams down onto its marker, rests a second, rises back and turns its head a quarter, then slams
/// again, while the camera sees it. The grey world freezes it wherever it is, harmless, and makes its twin at the
/// top solid instead of its head.
/// </summary>
public class RotationHKiller : CameraZoneHazard
{
    public const string SoundPath = "SFX/Killer_Big";
    public const float SlamSpeed = 5f;
    public const float RiseSpeed = 1f;
    public const float TurnSpeed = 100f;
    public const float RestTime = 1f;

    /// <summary>The twin's alpha in the normal mode: a faint outline of where a surface stands in the grey world.</summary>
    public const float TwinGhostAlpha = 0.3f;

    [NonSerialized] public Transform? Part;
    [NonSerialized] public Transform? Main;
    [NonSerialized] public SceneObject? Lethal;
    [NonSerialized] public SceneObject? Platform;
    [NonSerialized] public Transform? Rotater;
    [NonSerialized] public SceneObject? Reverse;
    [NonSerialized] public Transform? ReverseRotater;
    [NonSerialized] public SceneObject? Effect;
    [NonSerialized] public Vector3 OriginPos;
    [NonSerialized] public Vector3 AttackPos;
    [NonSerialized] public bool AttackOn = true;
    /// <summary>
    /// Set when a rest ends and cleared once the quarter is done, so one slam gives one turn.
    /// </summary>
    [NonSerialized] public bool KillerRotate = true;
    [NonSerialized] public bool SoundOn;
    [NonSerialized] public float AttackDelay = RestTime;
    /// <summary>
    /// Degrees done of the current quarter; the last step may pass 90 before it goes back to 0.
    /// </summary>
    [NonSerialized] public float RotaterAngle;
    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public AudioClip? _AudioClip;

    private SpriteRenderer[] _twinSprites = [];
    private int _platforms;
    private int _default;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        Part = Transform.Find("Killer");
        Main = Part?.Find("Main");
        Lethal = Main?.Find("Killer")?.SceneObject;
        Platform = Main?.Find("Platform")?.SceneObject;
        Rotater = Part?.Find("Rotater");
        Reverse = Transform.Find("Reverse")?.SceneObject;
        ReverseRotater = Transform.Find("ReverseRotater");
        Effect = Transform.Find("Effect")?.SceneObject;
        Effect?.SetActive(false);
        OriginPos = Part?.Position ?? Transform.Position;
        AttackPos = Transform.Find("AttackPos")?.Position ?? OriginPos;
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
        _twinSprites = Reverse?.GetComponentsInChildren<SpriteRenderer>(includeInactive: true) ?? [];
        _platforms = LayerMask.NameToLayer("Platforms");
        _default = LayerMask.NameToLayer("Default");
        // OnUpdate sets the layers only while CanAction holds, so they need a starting value here.
        SetSurfaces(ChangePlayType.GameType.normal);
    }

    protected override void OnUpdate()
    {
        var mode = _ChangePlayType?.type ?? ChangePlayType.GameType.normal;
        // Comes before the CanAction check, so the twin keeps fading while the hammer itself
        // stands still.
        ShowTwin(mode);
        if (!CanAction || Part is null || Main is null || Rotater is null)
            return;
        SetSurfaces(mode);
        if (mode == ChangePlayType.GameType.reverse)
        {
            // Slam switches this on again if the head is still above the marker when the normal
            // mode returns.
            Lethal?.SetActive(false);
            return;
        }
        if (AttackOn)
            Slam();
        else
            RiseAndTurn();
    }

    private void Slam()
    {
        var part = Part!;
        if (part.Position.Y > AttackPos.Y)
        {
            Lethal?.SetActive(true);
            part.Position += -part.Up * (SlamSpeed * Time.Delta);
            return;
        }
        // Off from the landing until the next drop, so neither the rest nor the rise kills.
        Lethal?.SetActive(false);
        // SoundOn stays set until Turn ends, so only the first frame of the rest plays the impact.
        if (!SoundOn)
        {
            SoundOn = true;
            AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
            if (Effect is { IsDestroyed: false } effect)
            {
                effect.SetActive(true);
                effect.GetComponent<ParticleEmitter>()?.Play();
            }
        }
        // A step can end below the marker: at speed 5 a 0.02 s frame moves 0.1, so the landing
        // height is set exactly.
        part.Position = AttackPos;
        AttackDelay -= Time.Delta;
        if (AttackDelay > 0)
            return;
        AttackOn = false;
        KillerRotate = true;
        AttackDelay = RestTime;
        // Rotater is a child of Part, so Main still rises with it but can now be swung by
        // Rotater's angle.
        Main!.SetParent(Rotater, worldPositionStays: true);
        Effect?.SetActive(false);
    }

    private void RiseAndTurn()
    {
        var part = Part!;
        if (Effect is { ActiveSelf: true } effect)
            effect.SetActive(false);
        if (part.Position.Y < OriginPos.Y)
        {
            part.Position += new Vector3(0, RiseSpeed * Time.Delta, 0);
            // The step that reaches the top falls through, so the overshoot is removed and the
            // turn starts in the same frame.
            if (part.Position.Y < OriginPos.Y)
                return;
        }
        part.Position = OriginPos;
        if (KillerRotate)
            Turn();
    }

    private void Turn()
    {
        var rotater = Rotater!;
        if (RotaterAngle < 90f)
        {
            RotaterAngle += TurnSpeed * Time.Delta;
            // Clamped because steps rarely hit 90: 89.5 plus 2 degrees gives 91.5, shown as 90.
            rotater.LocalEulerAngles = new Vector3(0, 0, MathF.Min(RotaterAngle, 90f));
            if (RotaterAngle < 90f)
                return;
        }
        SoundOn = false;
        rotater.LocalEulerAngles = new Vector3(0, 0, 90f);
        // The twin takes its quarter in one frame: ReverseRotater carries it through 90 degrees,
        // hands it back, then returns to zero empty, ready for the next quarter.
        if (Reverse is not null && ReverseRotater is not null)
        {
            Reverse.Transform.SetParent(ReverseRotater, worldPositionStays: true);
            ReverseRotater.LocalEulerAngles = new Vector3(0, 0, 90f);
            Reverse.Transform.SetParent(Transform, worldPositionStays: true);
            ReverseRotater.LocalEulerAngles = Vector3.Zero;
        }
        // Main has to leave Rotater before the angle is zeroed, or the reset would undo the
        // quarter just made.
        Main!.SetParent(Part, worldPositionStays: true);
        rotater.LocalEulerAngles = Vector3.Zero;
        RotaterAngle = 0;
        KillerRotate = false;
        AttackOn = true;
    }

    /// <summary>Which surface is solid: the head's in the normal mode, the twin's in the grey world.</summary>
    private void SetSurfaces(ChangePlayType.GameType mode)
    {
        var grey = mode == ChangePlayType.GameType.reverse;
        if (Reverse is not null)
            Reverse.Layer = grey ? _platforms : _default;
        if (Platform is not null)
            Platform.Layer = grey ? _default : _platforms;
    }

    private void ShowTwin(ChangePlayType.GameType mode)
    {
        var target = mode == ChangePlayType.GameType.reverse ? 1f : TwinGhostAlpha;
        // With a ChangeSpeed of 1 the alpha moves 2 per second, so 0.3 to 1 takes 0.35 s.
        var speed = (_ChangePlayType?.ChangeSpeed ?? 1f) * 2f * Time.Delta;
        foreach (var sprite in _twinSprites)
            sprite.Color = sprite.Color with { A = MathUtil.MoveTowards(sprite.Color.A, target, speed) };
    }
}
