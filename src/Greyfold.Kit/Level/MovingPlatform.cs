using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// A platform travelling along path points (relative to where it starts) at a constant speed. Characters standing
/// on it ride along because their controller follows the ground.
/// </summary>
public class MovingPlatform : Behaviour, IRespawnable
{
    public enum CycleOptions
    {
        BackAndForth = 0,
        Loop = 1,
        OnlyOnce = 2,
    }

    /// <summary>Points relative to the start position; the first is usually zero.</summary>
    public List<Vector3> PathElements = [Vector3.Zero, new(3, 0, 0)];

    public float Speed = 1.5f;
    public CycleOptions CycleOption = CycleOptions.BackAndForth;

    /// <summary>Waits for <see cref="AuthorizeMovement"/> before moving.</summary>
    public bool ScriptActivated;

    /// <summary>Goes back to its start when the player respawns.</summary>
    public bool ResetPositionWhenPlayerRespawns = true;

    [NonSerialized]
    public bool CanMove = true;

    private Vector3 origin;
    private int currentIndex;
    private int direction = 1;
    private bool finished;

    public int CurrentIndex => currentIndex;
    public Vector3 Origin => origin;

    protected override void OnCreate()
    {
        origin = Transform.Position;
        ResetPath();
    }

    private void ResetPath()
    {
        currentIndex = PathElements.Count > 1 ? 1 : 0;
        direction = 1;
        finished = false;
        CanMove = !ScriptActivated;
    }

    public virtual void AuthorizeMovement() => CanMove = true;

    public virtual void ForbidMovement() => CanMove = false;

    public void ToggleMovementAuthorization() => CanMove = !CanMove;

    protected override void OnUpdate()
    {
        if (!CanMove || finished || PathElements.Count < 2)
            return;
        var step = Speed * Time.Delta;
        while (step > 0 && !finished)
        {
            var target = origin + PathElements[currentIndex];
            var pos = Transform.Position;
            var distance = Vector3.Distance(pos, target);
            if (distance > step)
            {
                Transform.Position = MathUtil.MoveTowards(pos, target, step);
                return;
            }
            Transform.Position = target;
            step -= distance;
            NextPoint();
        }
    }

    private void NextPoint()
    {
        var last = PathElements.Count - 1;
        switch (CycleOption)
        {
            case CycleOptions.Loop:
                currentIndex = (currentIndex + 1) % PathElements.Count;
                break;
            case CycleOptions.OnlyOnce:
                if (currentIndex >= last)
                    finished = true;
                else
                    currentIndex++;
                break;
            default:
                if (currentIndex + direction > last || currentIndex + direction < 0)
                    direction = -direction;
                currentIndex += direction;
                break;
        }
    }

    /// <summary>Back to the start, waiting again if script activated.</summary>
    public virtual void OnPlayerRespawn(CheckPoint checkpoint, Character player)
    {
        if (!ResetPositionWhenPlayerRespawns)
            return;
        Transform.Position = origin;
        ResetPath();
    }
}
