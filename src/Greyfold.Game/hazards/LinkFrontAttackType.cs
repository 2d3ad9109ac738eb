namespace Greyfold.Game;

/// <summary>Runs the front attackers on its children "0", "1", ... while it is on; they freeze while it is off.</summary>
public class LinkFrontAttackType : LinkType<FrontAttackType>
{
    public FrontAttackType?[] _FrontAttackType => Group;
}
