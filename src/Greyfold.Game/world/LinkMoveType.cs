using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Passes its on/off state to the movers on its children "0", "1", ...: while it is on they run, while it is off
/// they stop where they are. It writes their flag every frame, so the group follows it whatever else writes it.
/// </summary>
public class LinkMoveType : ObjectAbillity
{
    public MoveType?[] _MoveType = [];

    protected override void OnStart()
    {
        base.OnStart();
        _MoveType = LinkGroup.Collect<MoveType>(Transform);
    }

    protected override void ProcessAbility()
    {
        foreach (var mover in _MoveType)
        {
            if (mover is not null && !mover.CanAction)
                mover.CanAction = true;
        }
    }

    protected override void UnProcessAbility()
    {
        foreach (var mover in _MoveType)
        {
            if (mover is not null && mover.CanAction)
                mover.CanAction = false;
        }
    }

    public override void Initialization()
    {
    }
}

/// <summary>Collects the linked component of a link object's numbered children.</summary>
public static class LinkGroup
{
    /// <summary>
    /// One entry per child: entry i is the component on the child named "i". A missing child or component leaves
    /// the entry empty (and says so), so one bad child does not stop the rest of the group.
    /// </summary>
    public static T?[] Collect<T>(Transform link) where T : class
    {
        var group = new T?[link.Children.Count];
        for (var i = 0; i < group.Length; i++)
        {
            var child = link.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            group[i] = child?.SceneObject.GetComponent<T>();
            if (group[i] is null)
                Log.Warning($"'{link.SceneObject.Path}' has no {typeof(T).Name} on a child named \"{i}\".");
        }
        return group;
    }
}
