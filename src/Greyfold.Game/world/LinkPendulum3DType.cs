namespace Greyfold.Game;

/// <summary>Swings the depth pendulums on its children "0", "1", ... while it is on; they freeze while it is off.</summary>
public class LinkPendulum3DType : LinkType<Pendulum3DType>
{
    public Pendulum3DType?[] _Pendulum3DType => Group;
}
