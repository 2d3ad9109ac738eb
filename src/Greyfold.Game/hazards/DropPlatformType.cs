/*
 * Counts landings down in _StandingMax and lets ProcessAbility play what each one causes.
 * OnTriggerEnter lowers the count and sets Drop; while Drop is set, ProcessAbility shakes the
 * pieces, then either puts them back at count 1 or frees their bodies at count 0. Fade runs on
 * every call, with or without a landing, and also hands solidity between a parent bridge and this
 * platform. Initialization restores the count, the pictures and the pieces, relying on the
 * positions and bodies OnStart gathered.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A crumbling platform: the first landing cracks it, the next shakes it loose and its pieces fall. Shown only in
/// the reverse mode. Under a parent named "DropBridge" the parent is the solid bridge in the normal mode and this
/// platform takes its place in the reverse mode.
/// </summary>
public class DropPlatformType : ObjectAbillity
{
    public const string DropSoundPath = "SFX/Kiiler_DropPlatform";
    public const string BridgeName = "DropBridge";
    public const float CrackShakeTime = 0.3f;
    public const float FallShakeTime = 0.7f;
    public const float SoundDelay = 0.5f;
    public const float ShakeRange = 0.005f;
    public static readonly Vector2 ZoneSize = new(0.6f, 0.3f);

    /// <summary>Landings the platform takes: 2 = intact, then cracked, then falls; 1 = starts cracked.</summary>
    public int StandingMax = 2;

    [NonSerialized] public SceneObject? Step2Platform;
    [NonSerialized] public SceneObject?[] Step1Platform = [];
    [NonSerialized] public Vector2[] Step1PlatformPos = [];
    [NonSerialized] public int _StandingMax;
    [NonSerialized] public bool Drop;
    /// <summary>
    /// Set once the pieces have been freed. Under a bridge, Fade then keeps this object off the
    /// Platforms layer until Initialization clears the flag.
    /// </summary>
    [NonSerialized] public bool EndDrop;
    [NonSerialized] public float ActionDelay;
    [NonSerialized] public float ObjectAlpha = 1f;
    [NonSerialized] public AudioClip? _AudioClip;

    /// <summary>
    /// Shares its index with _renderers, Step1Platform and Step1PlatformPos: slot i belongs to the
    /// child named i, and holds null when that child or its body is missing.
    /// </summary>
    private RigidBody?[] _bodies = [];
    private SpriteRenderer?[] _renderers = [];
    private SpriteRenderer? _step2Renderer;
    private int _landingFrame = -1;

    protected override void OnStart()
    {
        base.OnStart();
        Step2Platform = Transform.Find("Step2Platform")?.SceneObject;
        _step2Renderer = Step2Platform?.GetComponent<SpriteRenderer>();
        // Every child but the intact picture is a numbered piece.
        var count = Math.Max(0, Transform.ChildCount - 1);
        // With five children this gives four slots, for the pieces 0 to 3; a childless platform
        // gives zero.
        Step1Platform = new SceneObject?[count];
        Step1PlatformPos = new Vector2[count];
        _bodies = new RigidBody?[count];
        _renderers = new SpriteRenderer?[count];
        for (var i = 0; i < count; i++)
        {
            var piece = Transform.Find(i.ToString(CultureInfo.InvariantCulture))?.SceneObject;
            Step1Platform[i] = piece;
            Step1PlatformPos[i] = piece?.Transform.Position.XY() ?? Vector2.Zero;
            _bodies[i] = piece?.GetComponent<RigidBody>();
            _renderers[i] = piece?.GetComponent<SpriteRenderer>();
        }
        _AudioClip = Resources.Load<AudioClip>(DropSoundPath);
        _StandingMax = StandingMax;
        ShowStage();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || _StandingMax <= 0)
            return;
        // A player box meeting both the solid box and the zone enters twice in one step: one landing.
        if (_landingFrame == Time.Frame)
            return;
        _landingFrame = Time.Frame;
        var was = _StandingMax;
        _StandingMax--;
        Drop = true;
        // With StandingMax at 2, the first landing goes from 2 to 1 and swaps the intact picture
        // for the pieces; the next goes from 1 to 0. With StandingMax at 1 the pieces show from
        // the start.
        if (was == 2)
            ShowPieces(true);
    }

    protected override void ProcessAbility()
    {
        Fade();
        if (!Drop)
            return;
        if (_StandingMax == 1)
        {
            Shake();
            // ActionDelay is not cleared by a landing, so one that comes 0.2 s into this shake
            // moves on to the fall stage with about 0.5 s left.
            if (ActionDelay > CrackShakeTime)
            {
                ActionDelay = 0;
                Drop = false;
                PiecesHome();
            }
        }
        else if (_StandingMax == 0)
        {
            Shake();
            if (ActionDelay > FallShakeTime)
            {
                ActionDelay = 0;
                Drop = false;
                EndDrop = true;
                StartRoutine(DropSound());
                foreach (var body in _bodies)
                {
                    // Lifting the constraints is what lets physics move the pieces; Initialization
                    // freezes them again.
                    if (body is not null)
                        body.Constraints = RigidBodyConstraints.None;
                }
            }
        }
    }

    private void Fade()
    {
        // Without a ChangePlayType the speed is 1 alpha per second, so the half-way swap below
        // comes after about 0.5 s.
        var speed = (_ChangePlayType?.ChangeSpeed ?? 1f) * Time.Delta;
        var reverse = Mode == ChangePlayType.GameType.reverse;
        if (reverse)
        {
            if (ObjectAlpha < 1)
                ObjectAlpha = Math.Min(1f, ObjectAlpha + speed);
        }
        else if (ObjectAlpha > 0)
        {
            ObjectAlpha = Math.Max(0f, ObjectAlpha - speed);
        }

        var color = new Color(1, 1, 1, ObjectAlpha);
        if (_step2Renderer is not null)
            _step2Renderer.Color = color;
        foreach (var r in _renderers)
        {
            if (r is not null)
                r.Color = color;
        }

        // The bridge swaps solidity when the picture is half there, not when the mode flips.
        if (Transform.Parent is not { } parent || parent.SceneObject.Name != BridgeName)
            return;
        // While the platform holds, these branches put one of the pair on Platforms and the other
        // on Default. At exactly 0.5 neither branch runs and the layers stay as they were.
        if (reverse && ObjectAlpha > 0.5f)
        {
            parent.SceneObject.Layer = LayerMask.NameToLayer("Default");
            SceneObject.Layer = LayerMask.NameToLayer(EndDrop ? "Default" : "Platforms");
        }
        else if (!reverse && ObjectAlpha < 0.5f)
        {
            parent.SceneObject.Layer = LayerMask.NameToLayer("Platforms");
            SceneObject.Layer = LayerMask.NameToLayer("Default");
        }
    }

    private void Shake()
    {
        ActionDelay += Time.Delta;
        foreach (var piece in Step1Platform)
        {
            if (piece is null)
                continue;
            // One random value serves both axes, so a piece jitters along a diagonal. The steps
            // add up and do not return by themselves, which is why PiecesHome follows the crack
            // shake.
            var r = Rng.Range(-ShakeRange, ShakeRange);
            piece.Transform.Position += new Vector3(r, r, 0);
        }
    }

    private void PiecesHome()
    {
        for (var i = 0; i < Step1Platform.Length; i++)
        {
            if (Step1Platform[i] is { } piece)
                piece.Transform.Position = Step1PlatformPos[i].WithZ(piece.Transform.Position.Z);
        }
    }

    /// <summary>The trigger zone: the trigger box when the platform also has a solid one, else its only box.</summary>
    public BoxCollider? Zone
    {
        get
        {
            BoxCollider? first = null;
            foreach (var c in SceneObject.Components)
            {
                if (c is not BoxCollider box)
                    continue;
                if (box.IsTrigger)
                    return box;
                // Remembers the first solid box but keeps looking, since a trigger may come later
                // in the list; with no box at all the result is null.
                first ??= box;
            }
            return first;
        }
    }

    private IEnumerator DropSound()
    {
        yield return Wait.Seconds(SoundDelay);
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
    }

    private void ShowStage()
    {
        var intact = _StandingMax >= 2;
        Step2Platform?.SetActive(intact);
        ShowPieces(!intact);
    }

    private void ShowPieces(bool pieces)
    {
        // Only hides the intact picture; ShowStage is what turns it back on.
        if (pieces)
            Step2Platform?.SetActive(false);
        foreach (var piece in Step1Platform)
            piece?.SetActive(pieces);
    }

    public override void Initialization()
    {
        Drop = false;
        EndDrop = false;
        ActionDelay = 0;
        _StandingMax = StandingMax;
        ShowStage();
        if (Zone is { } zone)
            zone.Size = ZoneSize;
        for (var i = 0; i < Step1Platform.Length; i++)
        {
            if (_bodies[i] is { } body)
            {
                // Frozen and stopped before being moved, so a piece that was falling carries no
                // speed into its restored position. The rotation is reset as well because a freed
                // piece may have turned.
                body.Constraints = RigidBodyConstraints.FreezeAll;
                body.Velocity = Vector2.Zero;
                body.AngularVelocity = 0;
            }
            if (Step1Platform[i] is { } piece)
            {
                piece.Transform.Position = Step1PlatformPos[i].WithZ(piece.Transform.Position.Z);
                piece.Transform.Rotation = Quaternion.Identity;
            }
        }
    }
}
