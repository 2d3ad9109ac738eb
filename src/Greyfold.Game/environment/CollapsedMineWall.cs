/*
 * Runs one breakable wall section through a standing state and a collapsing state, with a picture
 * cross-fade running in both. The start step finds the numbered wall children and the supports,
 * picks their pictures, records their poses and makes them stand. When a collider tagged as the
 * front enters, a flag is set, and each update then keeps the pieces under physics until the
 * respawn reset clears it. The reset depends on the poses recorded at start, so these must be
 * taken before anything falls.
 */
using System.Globalization;
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A section of shored tunnel wall: its pieces and props stand still, passing through everything, until the
/// collapse front reaches the section; then it falls apart and stays down until the next respawn puts it back
/// exactly as it stood, with the same pictures. Each piece shows its "ChangeSprite" picture in the grey world.
/// </summary>
public class CollapsedMineWall : Behaviour, IRespawnReset
{
    public const int SupportCount = 3;
    public const string SoundPath = "SFX/Stone_Broken";

    /// <summary>Strength of the jolt when a section comes down in view, in units.</summary>
    public const float CollapseShake = 0.12f;

    /// <summary>
    /// Wall children are looked up by the names "0" to WallCount - 1, even ones as top pieces and
    /// odd ones as bottom pieces. A negative count is treated as 0.
    /// </summary>
    public int WallCount = 2;

    public Sprite?[] TopWallNormalSprite = new Sprite?[4];
    public Sprite?[] BottomWallNormalSprite = new Sprite?[4];
    public Sprite?[] SupportNormalSprite = new Sprite?[2];
    public Sprite?[] TopWallReverseSprite = new Sprite?[4];
    public Sprite?[] BottomWallReverseSprite = new Sprite?[4];
    public Sprite?[] SupportReverseSprite = new Sprite?[2];

    /// <summary>The variant drawn last.</summary>
    [NonSerialized] public int wallsprite;

    /// <summary>Collapsing.</summary>
    [NonSerialized] public bool CanAction;

    [NonSerialized] public Transform?[] Wall = [];
    [NonSerialized] public Transform?[] Support = new Transform?[SupportCount];
    [NonSerialized] public Vector3[] WallPos = [];
    [NonSerialized] public Vector3[] WallAngle = [];
    [NonSerialized] public Vector3[] SupportPos = new Vector3[SupportCount];
    [NonSerialized] public Vector3[] SupportAngle = new Vector3[SupportCount];
    [NonSerialized] public ChangePlayType? _ChangePlayType;
    [NonSerialized] public AudioClip? _AudioClip;

    /// <summary>How far the pieces show their grey-world picture: 0 the normal one, 1 the other.</summary>
    [NonSerialized] public float ChangeAlpha;

    /// <summary>
    /// Filled once at start. Reverse is null for a piece with no "ChangeSprite" renderer, and such
    /// a piece is left out of the fade.
    /// </summary>
    private readonly List<(SpriteRenderer Normal, SpriteRenderer? Reverse)> _looks = [];

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        _AudioClip = Resources.Load<AudioClip>(SoundPath);
        var count = Math.Max(0, WallCount);
        Wall = new Transform?[count];
        WallPos = new Vector3[count];
        WallAngle = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var wall = Transform.Find(i.ToString(CultureInfo.InvariantCulture));
            Wall[i] = wall;
            if (wall is null)
                continue;
            // A top piece picks a variant; the bottom piece after it matches.
            if (i % 2 == 0)
                wallsprite = Rng.Range(0, 4);
            // A missing top piece is skipped before the draw, so its bottom piece reuses the last
            // variant drawn, or 0 if there was none.
            if (i % 2 == 0)
                Draw(wall, TopWallNormalSprite, TopWallReverseSprite, wallsprite);
            else
                Draw(wall, BottomWallNormalSprite, BottomWallReverseSprite, wallsprite);
            WallPos[i] = wall.Position;
            WallAngle[i] = wall.EulerAngles;
        }
        for (var j = 0; j < SupportCount; j++)
        {
            var support = Transform.Find("Support" + j.ToString(CultureInfo.InvariantCulture));
            Support[j] = support;
            if (support is null)
                continue;
            // Tilts the support by a whole number of degrees from -10 to 10. The pose is recorded
            // after this, so a respawn restores the same tilt instead of adding another.
            support.EulerAngles += new Vector3(0, 0, Rng.Range(-10, 11));
            Draw(support, SupportNormalSprite, SupportReverseSprite, Rng.Range(0, 2));
            SupportPos[j] = support.Position;
            SupportAngle[j] = support.EulerAngles;
        }
        foreach (var piece in Pieces())
        {
            if (piece.SceneObject.GetComponent<SpriteRenderer>() is { } normal)
                _looks.Add((normal, piece.Find("ChangeSprite")?.SceneObject.GetComponent<SpriteRenderer>()));
            Stand(piece);
        }
        ShowLooks();
    }

    /// <summary>
    /// An empty slot or a variant past the end of an array leaves that renderer's picture as the
    /// scene set it; the normal and grey pictures are handled independently.
    /// </summary>
    private static void Draw(Transform piece, Sprite?[] normal, Sprite?[] reverse, int variant)
    {
        if (variant < normal.Length && normal[variant] is { } n && piece.SceneObject.GetComponent<SpriteRenderer>() is { } r)
            r.Sprite = n;
        if (variant < reverse.Length && reverse[variant] is { } g
            && piece.Find("ChangeSprite")?.SceneObject.GetComponent<SpriteRenderer>() is { } c)
            c.Sprite = g;
    }

    private IEnumerable<Transform> Pieces()
    {
        foreach (var w in Wall)
        {
            if (w is not null)
                yield return w;
        }
        foreach (var s in Support)
        {
            if (s is not null)
                yield return s;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The flag also blocks repeats: a front entering again during the collapse neither replays
        // the sound nor shakes the camera.
        if (!other.CompareTag(CollapsedMineTrigger.FrontTag) || CanAction)
            return;
        CanAction = true;
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
        // Size times aspect is half the view width: with size 5 and aspect 1.6, the jolt comes
        // only if the camera is less than 8 units away in x.
        if (CameraController.Main is { IsDestroyed: false } camera
            && MathF.Abs(camera.Transform.Position.X - Transform.Position.X) < camera.OrthographicSize * camera.Aspect)
            camera.Shake(CollapseShake, 0.6f);
    }

    protected override void OnUpdate()
    {
        ShowLooks();
        if (!CanAction)
            return;
        // Applied again on every update while the flag is set, so making a piece stand lasts only
        // if the flag is cleared too.
        foreach (var piece in Pieces())
        {
            if (piece.SceneObject.GetComponent<RigidBody>() is { } body)
            {
                body.BodyType = RigidBodyType.Dynamic;
                // Clears only the rotation freeze; other constraints on the body are kept.
                body.Constraints &= ~RigidBodyConstraints.FreezeRotation;
            }
            if (piece.SceneObject.GetComponent<Collider>() is { } collider)
                collider.IsTrigger = false;
        }
    }

    /// <summary>Cross-fades each piece to its grey-world picture and back, at the world's fade rate.</summary>
    private void ShowLooks()
    {
        var grey = _ChangePlayType?.type == ChangePlayType.GameType.reverse;
        var speed = _ChangePlayType?.ChangeSpeed ?? 1f;
        // A full fade takes 1 / speed seconds, so 0.5 s at speed 2. With no ChangePlayType in the
        // scene the target stays 0 and the normal pictures show.
        ChangeAlpha = MathUtil.MoveTowards(ChangeAlpha, grey ? 1f : 0f, speed * Time.Delta);
        foreach (var (normal, reverse) in _looks)
        {
            if (reverse is null)
                continue;
            normal.Color = normal.Color with { A = 1f - ChangeAlpha };
            reverse.Color = reverse.Color with { A = ChangeAlpha };
        }
    }

    private static void Stand(Transform piece)
    {
        if (piece.SceneObject.GetComponent<RigidBody>() is { } body)
        {
            body.BodyType = RigidBodyType.Kinematic;
            // Clears the motion left over from a fall, so the piece does not drift or spin on from
            // where it is put back.
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0;
            body.Constraints |= RigidBodyConstraints.FreezeRotation;
        }
        if (piece.SceneObject.GetComponent<Collider>() is { } collider)
            collider.IsTrigger = true;
    }

    /// <summary>The section stands again, every piece where and as it stood; the pictures are not drawn again.</summary>
    public void Initialization()
    {
        // Cleared first, since the next update would otherwise turn the restored pieces dynamic
        // again.
        CanAction = false;
        for (var i = 0; i < Wall.Length; i++)
        {
            if (Wall[i] is not { } wall)
                continue;
            Stand(wall);
            wall.Position = WallPos[i];
            wall.EulerAngles = WallAngle[i];
        }
        for (var j = 0; j < SupportCount; j++)
        {
            if (Support[j] is not { } support)
                continue;
            Stand(support);
            support.Position = SupportPos[j];
            support.EulerAngles = SupportAngle[j];
        }
    }
}
