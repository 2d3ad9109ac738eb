using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>Something that wants to know when the player respawns at a checkpoint.</summary>
public interface IRespawnable
{
    void OnPlayerRespawn(CheckPoint checkpoint, Character player);
}

/// <summary>
/// A spawn point. The player is put here facing <see cref="_FacingDirection"/>; the objects registered with it are
/// told. Touching it makes it the level's current checkpoint.
/// </summary>
public class CheckPoint : Behaviour
{
    public enum FacingDirections
    {
        Left = 0,
        Right = 1,
    }

    public FacingDirections _FacingDirection = FacingDirections.Right;

    /// <summary>Set once touched; a reached checkpoint no longer becomes current again.</summary>
    [NonSerialized]
    public bool _reached;

    private readonly List<IRespawnable> listeners = [];

    public IReadOnlyList<IRespawnable> Listeners => listeners;

    /// <summary>Puts the player here, alive, and tells every listener.</summary>
    public virtual void SpawnPlayer(Character player)
    {
        player.RespawnAt(Transform, _FacingDirection);
        // Copy: a listener may register another while being told.
        foreach (var listener in listeners.ToArray())
        {
            if (listener is Component { IsDestroyed: true })
                continue;
            listener.OnPlayerRespawn(this, player);
        }
    }

    public void AssignObjectToCheckPoint(IRespawnable listener)
    {
        if (!listeners.Contains(listener))
            listeners.Add(listener);
    }

    public void RemoveObjectFromCheckPoint(IRespawnable listener) => listeners.Remove(listener);

    protected override void OnTriggerEnter(Collider other)
    {
        var character = other.GetComponentInParent<Character>();
        if (character is not { IsPlayer: true } || _reached)
            return;
        Reached(character);
    }

    /// <summary>The player touched this checkpoint.</summary>
    protected virtual void Reached(Character player)
    {
        LevelManagerBase.Instance?.SetCurrentCheckpoint(this);
    }
}
