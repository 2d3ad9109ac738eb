/*
 * Moves each blade along X and keeps its direction in KillerRightOn, so the blades turn back
 * independently of one another. OnStart finds the children "0" to "2", the "Killer" under each and
 * the two markers; OnUpdate then moves, spins and checks one blade at a time. While CanAction is
 * false it changes nothing, so directions are kept for the next run.
 */
using System.Globalization;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>Three spinning saw blades shuttling between two markers while the camera sees them.</summary>
public class SawBlade : CameraZoneHazard
{
    public const int BladeCount = 3;
    public const float Speed = 1f;

    /// <summary>Spin of a blade heading right, in degrees per second; heading left it spins the other way.</summary>
    public Vector3 RotateSpeed = new(0, 0, -200);

    [NonSerialized] public Transform?[] Killer = new Transform?[BladeCount];
    /// <summary>
    /// Spun instead of the blade's own transform, which only travels.
    /// </summary>
    [NonSerialized] public Transform?[] _Spinner = new Transform?[BladeCount];
    [NonSerialized] public Transform? XminPos;
    [NonSerialized] public Transform? XmaxPos;
    [NonSerialized] public bool[] KillerRightOn = [true, true, true];

    protected override void OnStart()
    {
        for (var i = 0; i < BladeCount; i++)
        {
            Killer[i] = Transform.Find(i.ToString(CultureInfo.InvariantCulture));
            _Spinner[i] = Killer[i]?.Find("Killer");
        }
        XminPos = Transform.Find("XminPos");
        XmaxPos = Transform.Find("XmaxPos");
    }

    protected override void OnUpdate()
    {
        // Without both markers a blade would have nowhere to turn back, so none moves.
        if (!CanAction || XminPos is null || XmaxPos is null)
            return;
        var dt = Time.Delta;
        for (var i = 0; i < BladeCount; i++)
        {
            if (Killer[i] is not { } blade)
                continue;
            if (KillerRightOn[i])
            {
                blade.Position += new Vector3(Speed * dt, 0, 0);
                _Spinner[i]?.Rotate(RotateSpeed * dt);
                // Tested after the step, so a blade slightly overshoots: with the marker at 5 and
                // a 0.02 s frame, 4.99 becomes 5.01, the flag flips, and the next frame brings it
                // back to 4.99.
                if (blade.Position.X > XmaxPos.Position.X)
                    KillerRightOn[i] = false;
            }
            else
            {
                blade.Position -= new Vector3(Speed * dt, 0, 0);
                _Spinner[i]?.Rotate(-RotateSpeed * dt);
                if (blade.Position.X < XminPos.Position.X)
                    KillerRightOn[i] = true;
            }
        }
    }
}
