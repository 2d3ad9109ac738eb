using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// Turns the character into one element (<see cref="Elem"/>: "Normal", "Water" or "Fire") while a change is allowed
/// and the action button is held, and dresses the body in that element's look. The elemental trigger buttons test
/// the state. Stage data allows the change (<see cref="CanChanges"/>) and may hold the button for the player
/// (<see cref="AutoChanges"/>); nothing else in the game calls them.
/// </summary>
public class CharacterElemebtChange : CharacterAbility
{
    public const string NormalElem = "Normal";
    public const string WaterElem = "Water";
    public const string FireElem = "Fire";

    /// <summary>Where each look sits in <see cref="Looks"/>.</summary>
    public const int StartLook = 0;
    public const int WaterLook = 1;
    public const int FireLook = 2;
    public const int NormalLook = 3;

    [NonSerialized] public StateMachine<CharacterStates.ElementalStates>? _ElementalStates;

    /// <summary>The character's body.</summary>
    public SpriteRenderer? Renderer;

    /// <summary>The body's looks: the start look, then Water, Fire and Normal. An empty entry shows no body overlay.</summary>
    public List<Sprite?> Looks = [];

    /// <summary>The element this ability changes to; any other text changes nothing.</summary>
    public string Elem = "";

    /// <summary>The action button is held (or stage data holds it).</summary>
    [NonSerialized] public bool ClickActionButton;

    /// <summary>A change is allowed.</summary>
    [NonSerialized] public bool CanChange;

    protected override void Initialization()
    {
        base.Initialization();
        ClickActionButton = false;
        CanChange = false;
    }

    protected override void OnStart()
    {
        base.OnStart();
        ShowLook(StartLook);
    }

    /// <summary>Allows or forbids the change.</summary>
    public void CanChanges(bool state) => CanChange = state;

    /// <summary>Holds or releases the action button for the player.</summary>
    public void AutoChanges(bool state) => ClickActionButton = state;

    protected override void HandleInput()
    {
        var action = InputManager!.ActionButton;
        if (action.IsHeld)
            ClickActionButton = true;
        else if (action.IsUp)
            ClickActionButton = false;
    }

    public override void ProcessAbility()
    {
        if (!CanChange || !ClickActionButton)
            return;
        _ElementalStates = _character.ElementalState;
        var (element, look) = Elem switch
        {
            NormalElem => (CharacterStates.ElementalStates.Normal, NormalLook),
            WaterElem => (CharacterStates.ElementalStates.Water, WaterLook),
            FireElem => (CharacterStates.ElementalStates.Fire, FireLook),
            _ => (default(CharacterStates.ElementalStates?), -1),
        };
        if (element is not { } e || _ElementalStates.CurrentState == e)
            return;
        PlayAbilityStartSfx();
        _ElementalStates.ChangeState(e);
        ShowLook(look);
    }

    private void ShowLook(int index)
    {
        if (Renderer is null || index < 0 || index >= Looks.Count)
            return;
        Renderer.Sprite = Looks[index];
        Renderer.Enabled = Looks[index] is not null;
    }
}
