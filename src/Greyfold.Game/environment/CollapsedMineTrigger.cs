using System.Collections;
using System.Globalization;
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// The collapse front of a mine: it creeps to the right, showering dust and rocks from its markers and bringing
/// down the wall sections it reaches, and rumbles the camera when it is near. Shortly after the stage starts the
/// camera glides to its look point (a sibling "TargetPos"; a front without one has no such intro) to show it. At a
/// respawn it jumps back to the restart place of the first gate checkpoint the player has not reached.
/// </summary>
public class CollapsedMineTrigger : Behaviour, IRespawnReset, IWiringCheck
{
    public const string FrontTag = "CollapsedMineTrigger";
    public const int GateCount = 10;
    public const int DustCount = 10;
    public const int StoneCount = 20;
    public const float Speed = 0.3f;
    public const float DustScale = 0.02f;
    public const float StoneScale = 0.3f;
    public const float DustFallTime = 3f;
    public const float StoneFallTime = 10f;
    public const float IntroDelay = 2.5f;
    public const float IntroLook = 4f;

    /// <summary>Strength of the rumble with the front in the middle of the view, in units.</summary>
    public const float RumbleAmplitude = 0.04f;

    /// <summary>Restart gates, in stage order; the first empty slot ends the list.</summary>
    public CheckPoint?[] _CheckPoint = new CheckPoint?[GateCount];

    /// <summary>Rock templates; each rock picks one.</summary>
    public SceneObject?[] Stone = new SceneObject?[3];

    public SceneObject? Dust;

    [NonSerialized] public CollapsedMineStone?[] _Dust = new CollapsedMineStone?[DustCount];
    [NonSerialized] public CollapsedMineStone?[] _Dust1 = new CollapsedMineStone?[DustCount];
    [NonSerialized] public CollapsedMineStone?[] _Dust2 = new CollapsedMineStone?[DustCount];
    [NonSerialized] public CollapsedMineStone?[] _Stone = new CollapsedMineStone?[StoneCount];
    [NonSerialized] public float DustDelay = 0.3f;
    [NonSerialized] public float Dust1Delay = 0.3f;
    [NonSerialized] public float Dust2Delay = 0.3f;
    [NonSerialized] public float StoneDelay = 1f;
    [NonSerialized] public float CameraMoveTime;
    [NonSerialized] public bool CameraMoveAction;
    [NonSerialized] public Transform? DustPoint;
    [NonSerialized] public Transform? Dust1Point;
    [NonSerialized] public Transform? Dust2Point;
    [NonSerialized] public Transform? StonePoint;

    /// <summary>Restart x of each gate; NaN where the scene has no marker.</summary>
    [NonSerialized] public float[] TriggerPos = new float[GateCount];

    [NonSerialized] public Transform? GameraTarget;
    [NonSerialized] public CameraController? _CameraController;

    protected override void OnStart()
    {
        DustPoint = Transform.Find("DustPoint");
        Dust1Point = Transform.Find("Dust1Point");
        Dust2Point = Transform.Find("Dust2Point");
        StonePoint = Transform.Find("StonePoint");
        var x = Transform.Position.X;
        for (var i = 0; i < DustCount; i++)
        {
            _Dust[i] = MakeDust(DustPoint, x);
            _Dust1[i] = MakeDust(Dust1Point, x);
            _Dust2[i] = MakeDust(Dust2Point, x);
        }
        var stones = Stone.Where(s => s is { IsDestroyed: false }).ToArray();
        for (var i = 0; i < StoneCount && stones.Length > 0 && StonePoint is not null; i++)
        {
            var template = stones[Rng.Range(0, stones.Length)]!;
            _Stone[i] = MakePiece(template, StonePoint, x, StoneScale, -StoneFallTime);
        }
        var gates = Sibling("TriggerPos");
        for (var i = 0; i < GateCount; i++)
            TriggerPos[i] = gates?.Find(i.ToString(CultureInfo.InvariantCulture))?.Position.X ?? float.NaN;
        _CameraController = CameraController.Main;
        GameraTarget = Sibling("TargetPos");
        if (GameraTarget is not null)
            GameraTarget.Position = GameraTarget.Position with { Z = -10f };
    }

    private Transform? Sibling(string name)
    {
        if (Transform.Parent is { } parent)
            return parent.Find(name);
        return SceneObject.Scene?.Roots.FirstOrDefault(o => o.Name == name)?.Transform;
    }

    private CollapsedMineStone? MakeDust(Transform? marker, float x) =>
        Dust is { IsDestroyed: false } template && marker is not null
            ? MakePiece(template, marker, x, DustScale, -DustFallTime)
            : null;

    private static CollapsedMineStone? MakePiece(SceneObject template, Transform marker, float x, float scale, float actionTime)
    {
        var obj = Instantiate(template, new Vector3(x, marker.Position.Y, 0), Quaternion.Identity);
        obj.Transform.LocalScale = new Vector3(scale, scale, 1);
        var piece = obj.GetComponent<CollapsedMineStone>();
        if (piece is null)
        {
            Log.Warning($"CollapsedMineTrigger: the template \"{template.Name}\" has no CollapsedMineStone; its copy stays where it was made.");
            return null;
        }
        piece.Target = marker;
        piece.ActionTime = actionTime;
        return piece;
    }

    protected override void OnUpdate()
    {
        var dt = Time.Delta;
        if (!CameraMoveAction)
        {
            CameraMoveTime += dt;
            if (CameraMoveTime > IntroDelay)
                StartIntro();
        }
        Transform.Position += Transform.Right * (Speed * dt);
        Release(ref DustDelay, _Dust, 0.01f, 0.5f, dt);
        Release(ref Dust1Delay, _Dust1, 0.01f, 0.5f, dt);
        Release(ref Dust2Delay, _Dust2, 0.01f, 0.5f, dt);
        Release(ref StoneDelay, _Stone, 0.5f, 1f, dt);
        Rumble();
    }

    private void StartIntro()
    {
        CameraMoveAction = true;
        if (_CameraController is not { IsDestroyed: false } camera || GameraTarget is null)
            return;
        camera.CameraMoveOtherPos = true;
        camera.CameraSpeed = 1f;
        camera.LookOtherPosition(IntroLook, GameraTarget, false);
        StartRoutine(FollowSpeedBack(camera));
    }

    private static IEnumerator FollowSpeedBack(CameraController camera)
    {
        yield return Wait.Seconds(IntroLook);
        if (!camera.IsDestroyed)
            camera.CameraSpeed = 0.1f;
    }

    private static void Release(ref float delay, CollapsedMineStone?[] set, float min, float max, float dt)
    {
        delay -= dt;
        if (delay >= 0)
            return;
        delay = Rng.Range(min, max);
        foreach (var piece in set)
        {
            if (piece is { IsDestroyed: false, CanAction: false })
            {
                piece.SetAction();
                return;
            }
        }
    }

    /// <summary>The ground trembles while the front is in view, and fades out as it falls behind.</summary>
    private void Rumble()
    {
        if (_CameraController is not { IsDestroyed: false } camera)
            return;
        var halfWidth = camera.OrthographicSize * camera.Aspect;
        var distance = MathF.Abs(camera.Transform.Position.X - Transform.Position.X);
        var near = 1f - MathUtil.Clamp((distance - halfWidth) / halfWidth, 0f, 1f);
        if (near > 0)
            camera.Shake(RumbleAmplitude * near, 0.2f);
    }

    /// <summary>Back to the restart place of the first gate not reached; with every gate reached it stays.</summary>
    public void Initialization()
    {
        for (var i = 0; i < Math.Min(GateCount, _CheckPoint.Length); i++)
        {
            if (_CheckPoint[i] is not { } gate)
                return;
            if (gate.CheckPointPlayer)
                continue;
            if (!float.IsNaN(TriggerPos[i]))
                Transform.Position = new Vector3(TriggerPos[i], Transform.Position.Y, 0);
            return;
        }
    }

    public IEnumerable<string> WiringProblems()
    {
        foreach (var marker in new[] { "DustPoint", "Dust1Point", "Dust2Point", "StonePoint" })
        {
            if (Transform.Find(marker) is null)
                yield return $"CollapsedMineTrigger has no marker \"{marker}\"";
        }
        var gates = Sibling("TriggerPos");
        for (var i = 0; i < Math.Min(GateCount, _CheckPoint.Length) && _CheckPoint[i] is not null; i++)
        {
            if (gates?.Find(i.ToString(CultureInfo.InvariantCulture)) is null)
                yield return $"CollapsedMineTrigger._CheckPoint[{i}] is set but \"TriggerPos/{i}\" is missing";
        }
        if (Dust is null || Stone.All(s => s is null))
            yield return "CollapsedMineTrigger needs its Dust and Stone templates";
    }
}
