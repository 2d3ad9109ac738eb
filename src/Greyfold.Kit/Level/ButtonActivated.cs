using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// An activation zone: a player entering it activates it at once (<see cref="AutoActivation"/>) or when pressing
/// the action button inside. It has a number of uses unless unlimited.
/// </summary>
public class ButtonActivated : Behaviour
{
    public bool AutoActivation = true;
    public bool UnlimitedActivations = true;
    public int MaxNumberOfActivations = 1;

    /// <summary>Only characters of the player type count.</summary>
    public bool RequiresPlayerType = true;

    [NonSerialized]
    public int NumberOfActivationsLeft;

    [NonSerialized]
    public bool Activated;

    [NonSerialized]
    protected Character? _characterInZone;

    public event Action<ButtonActivated>? OnActivation;

    protected override void OnCreate() => NumberOfActivationsLeft = MaxNumberOfActivations;

    public bool HasUseLeft => UnlimitedActivations || NumberOfActivationsLeft > 0;

    protected override void OnTriggerEnter(Collider other)
    {
        var c = other.GetComponentInParent<Character>();
        if (c is null || RequiresPlayerType && !c.IsPlayer)
            return;
        _characterInZone = c;
        TriggerEnter(c);
        if (AutoActivation)
            TriggerButtonAction();
    }

    protected override void OnTriggerExit(Collider other)
    {
        var c = other.GetComponentInParent<Character>();
        if (c is not null && c == _characterInZone)
        {
            _characterInZone = null;
            TriggerExit(c);
        }
    }

    protected virtual void TriggerEnter(Character character)
    {
    }

    protected virtual void TriggerExit(Character character)
    {
    }

    protected override void OnUpdate()
    {
        if (AutoActivation || _characterInZone is null)
            return;
        if (_characterInZone.LinkedInputManager?.ActionButton.IsDown == true)
            TriggerButtonAction();
    }

    /// <summary>Activates the zone when it has a use left; a spent zone ignores it.</summary>
    public virtual void TriggerButtonAction()
    {
        if (!HasUseLeft)
            return;
        ActivateZone();
    }

    /// <summary>The activation itself: uses one use and tells the listeners.</summary>
    protected virtual void ActivateZone()
    {
        if (!UnlimitedActivations)
            NumberOfActivationsLeft--;
        Activated = true;
        OnActivation?.Invoke(this);
    }

    public Character? CharacterInZone => _characterInZone;
}
