namespace Greyfold.Engine;

/// <summary>A thing in a scene: a name, a tag, a layer, an active flag, a transform, components and children.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private int layer;

    /// <summary>Creates an object in the active scene (or a detached one when no runtime is running).</summary>
    public SceneObject(string name = "Object")
        : this(name, GameRuntime.TryCurrent?.SceneForNewObjects)
    {
    }

    internal SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        scene?.AddRoot(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are numbered 0 to 31.");
            if (layer == value)
                return;
            layer = value;
            Scene?.NotifyLayerChanged(this);
        }
    }

    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public ComponentList Components => new(components);

    /// <summary>True once destroyed (the object is removed at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Held in its scene's root list (kept here so adding a root is not a search of the list).</summary>
    internal bool InRootList { get; set; }

    /// <summary>Destroy was asked this frame; the object still runs until the frame ends.</summary>
    internal bool PendingDestroy { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf)
                    return false;
            }
            return Scene is not null;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Switches the object on or off. Lifecycle calls happen at once; passes already running skip it.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
            return;
        var was = ActiveInHierarchy;
        activeSelf = value;
        if (was != ActiveInHierarchy)
            PropagateActivation(ActiveInHierarchy);
    }

    // Re-parenting under an inactive parent (or out of one) changes the effective state; the refresh is idempotent.
    /// <summary>Sets the flag without lifecycle calls, while a copy is being placed.</summary>
    internal void SetActiveSilently(bool value) => activeSelf = value;

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            Scene?.OnRootChanged(this, true);
        }
        else
        {
            Scene?.OnRootChanged(this, false);
            if (parent.SceneObject.Scene is { } target && target != Scene)
                target.Adopt(this);
        }
        PropagateActivation(ActiveInHierarchy);
    }

    internal void PropagateActivation(bool active)
    {
        if (Scene is null || IsDestroyed || Scene.IsLoading)
            return;
        if (active)
        {
            // Creation steps of the whole object first, then enables, as when a scene loads.
            for (var i = 0; i < components.Count; i++)
                components[i].EnsureCreated();
            for (var i = 0; i < components.Count; i++)
                components[i].RefreshLive();
        }
        else
        {
            for (var i = 0; i < components.Count; i++)
                components[i].RefreshLive();
            if (components.Count > 0)
                Scene.Routines.StopOwnedBy(this);
        }
        var kids = Transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var child = kids[i].SceneObject;
            if (child.activeSelf)
                child.PropagateActivation(active);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component instance built elsewhere (scene loading, copying).</summary>
    internal Component AddComponent(Component component, bool runLifecycle = true)
    {
        if (component.SceneObject is not null)
            throw new InvalidOperationException("A component belongs to one object only.");
        component.SceneObject = this;
        components.Add(component);
        Scene?.Register(component);
        component.OnAttached();
        if (runLifecycle && ActiveInHierarchy && !Scene!.IsLoading)
        {
            component.EnsureCreated();
            component.RefreshLive();
        }
        return component;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public bool HasComponent<T>() where T : class => GetComponent<T>() is not null;

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
        return [.. list];
    }

    /// <summary>Components on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.Children)
        {
            var c = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>The first component of the kind on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>Global lookup by exact name among active objects of the loaded scenes.</summary>
    public static SceneObject? Find(string name) => GameRuntime.Current.Scenes.FindObject(name);

    /// <summary>Every active object with the tag.</summary>
    public static SceneObject[] FindWithTag(string tag) => GameRuntime.Current.Scenes.FindObjectsWithTag(tag);

    public override string ToString() => $"SceneObject({Name})";

    /// <summary>The object's path from its root, for messages.</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var t = Transform; t is not null; t = t.Parent)
                parts.Add(t.SceneObject.Name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }
}
