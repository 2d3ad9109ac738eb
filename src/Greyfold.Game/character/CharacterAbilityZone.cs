using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// A spot in the stage that calls the player's elemental change and star pose: while the player stands in it the
/// change to <see cref="Element"/> is allowed (the player holds the action button, or the zone holds it for them
/// with <see cref="AutoChange"/>), and walking in can strike the star pose. It is how stage data reaches those two
/// abilities.
/// </summary>
public class CharacterAbilityZone : Behaviour
{
    public const string PlayerTag = "Player";

    /// <summary>"Water", "Fire" or "Normal"; empty for a zone that changes no element.</summary>
    public string Element = "";

    /// <summary>The change happens on entering, without the action button.</summary>
    public bool AutoChange;

    /// <summary>Walking in strikes the star pose.</summary>
    public bool StarPose;

    /// <summary>The zone acts on the first entry only.</summary>
    public bool OneTime;

    [NonSerialized] public bool Used;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag) || (OneTime && Used) || other.GetComponentInParent<Character>() is not { } character)
            return;
        Used = true;
        foreach (var change in Changes(character))
        {
            change.CanChanges(true);
            if (AutoChange)
                change.AutoChanges(true);
        }
        if (StarPose)
            character.FindAbility<CharacterGetStar>()?.GetStarStart();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(PlayerTag) || other.GetComponentInParent<Character>() is not { } character)
            return;
        foreach (var change in Changes(character))
        {
            change.CanChanges(false);
            if (AutoChange)
                change.AutoChanges(false);
        }
    }

    private IEnumerable<CharacterElemebtChange> Changes(Character character)
    {
        if (Element.Length == 0)
            yield break;
        foreach (var ability in character.Abilities)
        {
            if (ability is CharacterElemebtChange change && change.Elem == Element)
                yield return change;
        }
    }
}
