using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>The wheels of a mine cart, turning as the cart rolls (whatever moves the cart).</summary>
public class MineTrain : Behaviour
{
    /// <summary>Degrees per unit of travel and second of frame time.</summary>
    public const float Turn = 20000f;

    [NonSerialized] public Transform?[] Wheel = new Transform?[2];

    /// <summary>The cart's x in the previous frame.</summary>
    [NonSerialized] public float PosX;

    protected override void OnStart()
    {
        Wheel[0] = Transform.Find("0");
        Wheel[1] = Transform.Find("1");
        PosX = Transform.Position.X;
    }

    protected override void OnUpdate()
    {
        var x = Transform.Position.X;
        var degrees = Turn * Time.Delta * (PosX - x);
        foreach (var wheel in Wheel)
            wheel?.Rotate(new System.Numerics.Vector3(0, 0, degrees));
        PosX = x;
    }
}
