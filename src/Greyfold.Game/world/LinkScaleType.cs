namespace Greyfold.Game;

/// <summary>Runs the scalers on its children "0", "1", ... while it is on; they hold their size while it is off.</summary>
public class LinkScaleType : LinkType<ScailType>
{
    public ScailType?[] _ScailType => Group;
}
