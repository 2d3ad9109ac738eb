using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// A wheel or arm that spins per world mode while switched on, optionally carrying children that stay upright and
/// glide between two sets of markers that turn with it.
/// </summary>
public class RotationType : ObjectAbillity
{
    public enum NormalType
    {
        Move = 0,
        Stop = 1,
    }

    public enum ReverseType
    {
        Forward = 0,
        Reverse = 1,
        Stop = 2,
    }

    public enum NormalPosType
    {
        Origin = 0,
        Change = 1,
    }

    public enum ReversPosType
    {
        Origin = 0,
        Change = 1,
    }

    /// <summary>The space a rotation is made in.</summary>
    public enum Space
    {
        World = 0,
        Self = 1,
    }

    /// <summary>How fast a carried child glides to its marker, units per second.</summary>
    public const float ChildSpeed = 0.5f;

    public Space RotationSpace = Space.Self;
    public NormalType normalType;
    public ReverseType reverseType;
    public NormalPosType normalPosType;
    public ReversPosType reversPosType;

    /// <summary>Degrees per second about each axis.</summary>
    public Vector3 RotationSpeed;

    public bool CheckForChild;

    [NonSerialized] public Transform?[] Child = [];
    [NonSerialized] public Transform?[] OriginPos = [];
    [NonSerialized] public Transform?[] ChangePos = [];

    protected override void OnStart()
    {
        base.OnStart();
        if (!CheckForChild)
            return;
        // Each carried child comes with its two markers.
        var n = Transform.ChildCount / 3;
        Child = new Transform?[n];
        OriginPos = new Transform?[n];
        ChangePos = new Transform?[n];
        for (var i = 0; i < n; i++)
        {
            var name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Child[i] = Transform.Find(name);
            OriginPos[i] = Transform.Find("OriginPos" + name);
            ChangePos[i] = Transform.Find("ChangePos" + name);
        }
    }

    protected override void ProcessAbility()
    {
        var reverse = Mode == ChangePlayType.GameType.reverse;
        var turn = reverse
            ? reverseType switch
            {
                ReverseType.Forward => 1f,
                ReverseType.Reverse => -1f,
                _ => 0f,
            }
            : normalType == NormalType.Move ? 1f : 0f;
        if (turn != 0)
            Turn(turn);

        if (!CheckForChild)
            return;
        var change = reverse ? reversPosType == ReversPosType.Change : normalPosType == NormalPosType.Change;
        var step = ChildSpeed * Time.Delta;
        for (var i = 0; i < Child.Length; i++)
        {
            var marker = change ? ChangePos[i] : OriginPos[i];
            if (Child[i] is not { } child || marker is null)
                continue;
            child.Position = MathUtil.MoveTowards(child.Position, marker.Position, step).WithZ(0);
        }
    }

    private void Turn(float sign)
    {
        var world = RotationSpace == Space.World;
        var angle = RotationSpeed * (sign * Time.Delta);
        Transform.Rotate(angle, world);
        if (!CheckForChild)
            return;
        // Carried children turn back by as much, so they stay upright.
        foreach (var child in Child)
            child?.Rotate(-angle, world);
    }
}
