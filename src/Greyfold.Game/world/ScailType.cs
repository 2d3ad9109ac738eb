using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Grows to <see cref="MaxSize"/> or shrinks to <see cref="MinSize"/> per world mode while it runs; a
/// <see cref="LinkScaleType"/> runs a group of them together.
/// </summary>
public class ScailType : Behaviour, ILinkMember
{
    public enum NormalType
    {
        Max = 0,
        Min = 1,
    }

    public enum ReverseType
    {
        Max = 0,
        Min = 1,
    }

    public NormalType normalType;
    public ReverseType reverseType = ReverseType.Min;
    public Vector2 MaxSize = Vector2.One;
    public Vector2 MinSize;
    public bool CanAction;

    /// <summary>Scale units per second, as a share of <see cref="MaxSize"/>: twice the world fade's pace.</summary>
    [NonSerialized] public float ChangeSpeed = 2f;

    /// <summary>The running scale.</summary>
    [NonSerialized] public float Scailx;
    [NonSerialized] public float Scaily;
    [NonSerialized] public ChangePlayType? _ChangePlayType;

    bool ILinkMember.Running
    {
        get => CanAction;
        set => CanAction = value;
    }

    protected override void OnStart()
    {
        _ChangePlayType = FindObjectOfType<ChangePlayType>();
        ChangeSpeed = 2f * (_ChangePlayType?.ChangeSpeed ?? 1f);
        var start = normalType == NormalType.Max ? MaxSize : MinSize;
        // The running scale starts where the object is shown, so the first step does not pop it to nothing.
        (Scailx, Scaily) = (start.X, start.Y);
        Apply();
    }

    /// <summary>The size wanted in the current world mode.</summary>
    public bool WantsMax => _ChangePlayType?.type == ChangePlayType.GameType.reverse
        ? reverseType == ReverseType.Max
        : normalType == NormalType.Max;

    protected override void OnUpdate()
    {
        if (!CanAction)
            return;
        var step = Time.Delta * ChangeSpeed;
        if (WantsMax)
        {
            Scailx = MathF.Min(Scailx + step * MaxSize.X, MaxSize.X);
            Scaily = MathF.Min(Scaily + step * MaxSize.Y, MaxSize.Y);
        }
        else
        {
            Scailx = MathF.Max(Scailx - step * MaxSize.X, MinSize.X);
            Scaily = MathF.Max(Scaily - step * MaxSize.Y, MinSize.Y);
        }
        Apply();
    }

    private void Apply() => Transform.LocalScale = new Vector3(Scailx, Scaily, Transform.LocalScale.Z);
}
