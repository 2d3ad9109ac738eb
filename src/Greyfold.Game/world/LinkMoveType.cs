namespace Greyfold.Game;

/// <summary>Runs the movers on its children "0", "1", ... while it is on; they stop where they are while it is off.</summary>
public class LinkMoveType : LinkType<MoveType>
{
    public MoveType?[] _MoveType => Group;
}
