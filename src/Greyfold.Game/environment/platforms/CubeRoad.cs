using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A big cube whose front face is the road: each step-button press rolls it a quarter turn, about x in colour (the
/// bottom face comes up to the front) and about y in the grey world (the right face comes round). Only the face
/// toward the viewer carries its colliders; while it rolls the blocker "Coll" keeps the player off.
/// </summary>
public class CubeRoad : Behaviour, IStepButtonReceiver
{
    public const int FaceCount = 6;
    public const float RollFactor = 3f;
    public const float EndAngle = 89f;
    public const float FrontZ = -0.59f;
    public const string RollSound = "SFX/GearDoor";

    /// <summary>The cube is rolling.</summary>
    [NonSerialized] public bool CanAction;

    /// <summary>The roll under way is the colour one (about x).</summary>
    [NonSerialized] public bool NormalMode = true;

    [NonSerialized] public Transform? Pivot;
    [NonSerialized] public Transform? Cube;
    [NonSerialized] public SceneObject? Blocker;
    [NonSerialized] public Transform?[] Faces = new Transform?[FaceCount];
    [NonSerialized] public AudioClip? _AudioClip;

    private ChangePlayType? _ChangePlayType;
    private readonly SpriteRenderer?[] _pictures = new SpriteRenderer?[FaceCount];
    private readonly SpriteRenderer[][] _details = new SpriteRenderer[FaceCount][];
    private readonly int[] _rank = new int[FaceCount];
    private int _baseOrder;

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        Pivot = Transform.Find("Pos");
        Cube = Transform.Find("Cube");
        Blocker = Transform.Find("Coll")?.SceneObject;
        Blocker?.SetActive(false);
        NormalMode = true;
        _baseOrder = int.MaxValue;
        for (var i = 0; i < FaceCount; i++)
        {
            Faces[i] = Cube?.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            _pictures[i] = Faces[i]?.SceneObject.GetComponent<SpriteRenderer>();
            _details[i] = Faces[i] is { } f ? [.. f.SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Where(r => r != _pictures[i])] : [];
            if (_pictures[i] is { } r)
                _baseOrder = Math.Min(_baseOrder, r.SortingOrder);
        }
        if (_baseOrder == int.MaxValue)
            _baseOrder = 0;
        ShowFrontRoad();
        SortFaces();
    }

    /// <summary>Rolls the cube a quarter turn; ignored while it is rolling.</summary>
    public void SetAction()
    {
        if (CanAction || Pivot is null || Cube is null)
            return;
        CanAction = true;
        Blocker?.SetActive(true);
        AudioController.Instance?.SetOneSourcePlay(_AudioClip ??= Resources.Load<AudioClip>(RollSound), SceneObject);
        foreach (var face in Faces)
        {
            if (face is null)
                continue;
            face.SetParent(Pivot);
            face.Find("Coll")?.SceneObject.SetActive(false);
        }
        NormalMode = _ChangePlayType is not { type: ChangePlayType.GameType.reverse };
    }

    /// <summary>A step on the button rolls the cube.</summary>
    public void StepPress(StepButton button) => SetAction();

    protected override void OnUpdate()
    {
        if (!CanAction || Pivot is null || Cube is null)
            return;
        var axis = NormalMode ? Vector3.UnitX : Vector3.UnitY;
        var end = Quaternion.CreateFromAxisAngle(axis, 90f * MathUtil.Deg2Rad);
        Pivot.LocalRotation = Quaternion.Slerp(Pivot.LocalRotation, end, MathF.Min(1f, RollFactor * Time.Delta));
        SortFaces();
        // A one-way test on the angle: a long frame must not jump past a narrow window and roll for ever.
        if (AngleOf(Pivot.LocalRotation) < EndAngle)
            return;
        Blocker?.SetActive(false);
        Pivot.LocalRotation = end;
        foreach (var face in Faces)
            face?.SetParent(Cube);
        ShowFrontRoad();
        Pivot.LocalRotation = Quaternion.Identity;
        CanAction = false;
        SortFaces();
    }

    // Only the face toward the viewer is walkable; the others would stack their ledges onto the same plane.
    private void ShowFrontRoad()
    {
        foreach (var face in Faces)
            face?.Find("Coll")?.SceneObject.SetActive(face.LocalPosition.Z < FrontZ);
    }

    private static float AngleOf(Quaternion q) => 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(q.W))) * MathUtil.Rad2Deg;

    // Nearer faces draw over farther ones, so the turning cube reads as solid; what is drawn on a face (its ledges)
    // sits just above it.
    private void SortFaces()
    {
        for (var i = 0; i < FaceCount; i++)
        {
            _rank[i] = 0;
            if (Faces[i] is not { } a)
                continue;
            for (var j = 0; j < FaceCount; j++)
            {
                if (j != i && Faces[j] is { } b && b.Position.Z > a.Position.Z)
                    _rank[i]++;
            }
        }
        for (var i = 0; i < FaceCount; i++)
        {
            if (_pictures[i] is { } r)
                r.SortingOrder = _baseOrder + 2 * _rank[i];
            foreach (var detail in _details[i] ?? [])
                detail.SortingOrder = _baseOrder + 2 * _rank[i] + 1;
        }
    }
}
