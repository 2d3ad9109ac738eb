using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// Base of the level objects that act per world mode. An <see cref="ActiveSwitch"/> zone switches the object on;
/// while on it runs <see cref="ProcessAbility"/> every frame, while off <see cref="UnProcessAbility"/>.
/// Derived classes that override the start step call the base's first, so that the switch is found.
/// </summary>
public class ObjectAbillity : Behaviour, IRespawnReset
{
    /// <summary>What kind of object this is; kept with the scene, nothing acts on it.</summary>
    public enum AddAbility
    {
        None = 0,
        Move = 1,
        Rotete = 2,
        Scail = 3,
        Property = 4,
    }

    public AddAbility _AddAbility;

    [NonSerialized] public ChangePlayType? _ChangePlayType;

    /// <summary>The object is switched on.</summary>
    public bool CanBehavior;

    /// <summary>The respawn reset: puts the object back as it was when the stage started.</summary>
    public virtual void Initialization()
    {
    }

    protected override void OnStart() => _ChangePlayType = FindObjectOfType<ChangePlayType>();

    protected sealed override void OnUpdate()
    {
        if (CanBehavior)
            ProcessAbility();
        else
            UnProcessAbility();
    }

    /// <summary>The active step, every frame while switched on.</summary>
    protected virtual void ProcessAbility()
    {
    }

    /// <summary>The idle step, every frame while switched off.</summary>
    protected virtual void UnProcessAbility()
    {
    }

    public virtual void SetBehavior(bool state) => CanBehavior = state;

    /// <summary>The current world mode; normal when the stage has no switch.</summary>
    protected ChangePlayType.GameType Mode => _ChangePlayType?.type ?? ChangePlayType.GameType.normal;
}
