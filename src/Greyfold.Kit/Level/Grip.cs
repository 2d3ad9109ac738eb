using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>A point a character with the grip ability hangs from when it touches it.</summary>
public class Grip : Behaviour, IRespawnReset
{
    /// <summary>Where the character's origin hangs, relative to the grip.</summary>
    public Vector2 GripOffset = new(0, -0.5f);

    /// <summary>After a reset the grip ignores characters this long.</summary>
    public float ReadyDelay = 1f;

    [NonSerialized]
    public bool Ready = true;

    private CharacterGrip? touchedBy;
    private double readyAt;

    /// <summary>The ability that last held this grip.</summary>
    public CharacterGrip? TouchedBy => touchedBy;

    protected override void OnTriggerEnter(Collider other) => Touch(other);

    protected override void OnTriggerStay(Collider other) => Touch(other);

    private void Touch(Collider other)
    {
        if (!Ready)
            return;
        var ability = other.GetComponentInParent<CharacterGrip>();
        if (ability is null || ability.IsGripping)
            return;
        if (ability.StartGripping(this))
            touchedBy = ability;
    }

    protected override void OnUpdate()
    {
        if (!Ready && Time.Now >= readyAt)
            Ready = true;
    }

    internal void Released(CharacterGrip ability)
    {
    }

    /// <summary>Respawn reset: lets go of a character that held this grip and rests for a moment.</summary>
    public virtual void Initialization()
    {
        if (touchedBy is null)
            return;
        Ready = false;
        readyAt = Time.Now + ReadyDelay;
        if (!touchedBy.IsDestroyed)
            touchedBy.LetGo();
    }
}
