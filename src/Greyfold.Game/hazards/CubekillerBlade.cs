using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// The infinity cube's guillotine: each <see cref="SetAction"/> drops the blade to "Pos", holds it there for a
/// second and draws it back up.
/// </summary>
public class CubekillerBlade : Behaviour
{
    public const float RiseSpeed = 0.5f;

    [NonSerialized] public Transform? Blade;
    [NonSerialized] public Vector3 OriginPos;
    [NonSerialized] public Vector3 Pos;

    /// <summary>Fired at least once, so there is a blade to put back.</summary>
    [NonSerialized] public bool MotionDetectionAction;

    [NonSerialized] public bool CanAction;
    public bool Down = true;
    public float Speed = 1f;
    public float Delay = 1f;

    public void SetAction()
    {
        MotionDetectionAction = true;
        Blade = Transform.Find("Blade");
        // Fired again mid-drop, the blade keeps the rest position it had before the first one.
        if (Blade is not null && !CanAction)
            OriginPos = Blade.Position;
        Pos = Transform.Find("Pos")?.Position ?? OriginPos;
        CanAction = true;
        Blade?.SceneObject.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (!CanAction || Blade is null)
            return;
        var dt = Time.Delta;
        if (Down)
        {
            Speed += dt;
            Blade.Position -= new Vector3(0, Speed * dt, 0);
            if (Blade.Position.Y < Pos.Y)
            {
                Blade.Position = Pos;
                Down = false;
            }
            return;
        }
        if (Delay > 0)
        {
            Delay -= dt;
            return;
        }
        Blade.Position += new Vector3(0, RiseSpeed * dt, 0);
        if (Blade.Position.Y >= OriginPos.Y)
            Initialization();
    }

    public void Initialization()
    {
        if (!MotionDetectionAction)
            return;
        Speed = 1f;
        Delay = 1f;
        CanAction = false;
        Down = true;
        if (Blade is null)
            return;
        Blade.Position = OriginPos;
        Blade.SceneObject.SetActive(false);
    }
}
