using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Base of the link objects: passes the link's on/off state to the <typeparamref name="T"/> on each of its
/// children "0", "1", .... While the link is on the whole group runs, while it is off it stops where it is; the
/// flag is written every frame, so the group follows the link whatever else writes it.
/// </summary>
public abstract class LinkType<T> : ObjectAbillity where T : class, ILinkMember
{
    /// <summary>The group, entry i from the child named "i"; filled when the link starts.</summary>
    [NonSerialized]
    public T?[] Group = [];

    /// <summary>Called once per member found at start, in child order.</summary>
    protected virtual void OnLinked(int index, T member)
    {
    }

    protected override void OnStart()
    {
        base.OnStart();
        Group = LinkGroup.Collect<T>(Transform);
        for (var i = 0; i < Group.Length; i++)
        {
            if (Group[i] is { } member)
                OnLinked(i, member);
        }
    }

    protected override void ProcessAbility() => SetAll(true);

    protected override void UnProcessAbility() => SetAll(false);

    public override void Initialization()
    {
    }

    private void SetAll(bool running)
    {
        foreach (var member in Group)
        {
            if (member is not null && member.Running != running)
                member.Running = running;
        }
    }
}

/// <summary>A member of a link group: its running flag (<c>CanAction</c>) follows the link.</summary>
public interface ILinkMember
{
    bool Running { get; set; }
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
