using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A drawbridge of two planks, the second hinged on the end of the first (plank "0" and its child "0"): each release
/// lowers the next plank, with a creak, until it lies flat. A third release does nothing.
/// </summary>
public class ClearBridge : Behaviour, IRewardReceiver, IStepButtonReceiver
{
    public const int PlankCount = 2;
    public const float TurnSpeed = 50f;
    public const float FlatAngle = 5f;
    public const string LowerSound = "SFX/Seesaw";

    /// <summary>Which planks have been released.</summary>
    [NonSerialized] public bool[] Clear = new bool[PlankCount];

    [NonSerialized] public Transform?[] Planks = new Transform?[PlankCount];
    [NonSerialized] public AudioClip? _AudioClip;

    protected override void OnStart()
    {
        Planks[0] = Transform.Find("0");
        Planks[1] = Planks[0]?.Find("0");
        _AudioClip = Resources.Load<AudioClip>(LowerSound);
    }

    /// <summary>Releases the next plank.</summary>
    public void SetClear()
    {
        var next = Array.IndexOf(Clear, false);
        if (next < 0)
            return;
        Clear[next] = true;
        AudioController.Instance?.SetOneSourcePlay(_AudioClip, SceneObject);
    }

    public void Reward() => SetClear();

    public void StepPress(StepButton button) => SetClear();

    protected override void OnUpdate()
    {
        for (var i = 0; i < PlankCount; i++)
        {
            if (!Clear[i] || Planks[i] is not { } plank)
                continue;
            var z = plank.LocalEulerAngles.Z;
            if (z == 0)
                continue;
            plank.LocalEulerAngles = z > FlatAngle ? new Vector3(0, 0, z - TurnSpeed * Time.Delta) : Vector3.Zero;
        }
    }
}

/// <summary>
/// A bridge of two pieces that slide into place, one per release: piece "0" slides to the marker "Pos" and piece
/// "1" by the same way, keeping its place beside it.
/// </summary>
public class ClearSlideBridge : Behaviour, IRewardReceiver, IStepButtonReceiver
{
    public const int PieceCount = 2;
    public const float SlideSpeed = 0.8f;

    [NonSerialized] public bool[] Clear = new bool[PieceCount];
    [NonSerialized] public Transform?[] Pieces = new Transform?[PieceCount];
    [NonSerialized] public Vector3[] TargetPos = new Vector3[PieceCount];

    protected override void OnStart()
    {
        var pos = Transform.Find("Pos")?.Position;
        for (var i = 0; i < PieceCount; i++)
            Pieces[i] = Transform.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var first = Pieces[0]?.Position ?? Transform.Position;
        for (var i = 0; i < PieceCount; i++)
        {
            if (Pieces[i] is not { } piece)
                continue;
            TargetPos[i] = pos is { } to ? to + (piece.Position - first) : piece.Position;
        }
    }

    /// <summary>Releases the next piece.</summary>
    public void SetClear()
    {
        var next = Array.IndexOf(Clear, false);
        if (next >= 0)
            Clear[next] = true;
    }

    public void Reward() => SetClear();

    public void StepPress(StepButton button) => SetClear();

    protected override void OnUpdate()
    {
        for (var i = 0; i < PieceCount; i++)
        {
            if (Clear[i] && Pieces[i] is { } piece)
                piece.Position = MathUtil.MoveTowards(piece.Position, TargetPos[i], SlideSpeed * Time.Delta);
        }
    }
}
