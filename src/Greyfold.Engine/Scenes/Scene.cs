using System.Collections.Concurrent;
using System.Reflection;

namespace Greyfold.Engine;

/// <summary>
/// One loaded scene: its root objects, a registry of every component in creation order (the engine order of
/// find-by-type), the step lists, routines, physics and random source. Passes run over the lists by index, so
/// code called from a pass may create, destroy or switch objects: new ones wait for their start step, destroyed
/// ones are removed at the end of the frame.
/// </summary>
public sealed class Scene
{
    // What reflection says about a type: the same for every game in the process, and concurrent.
    private static readonly ConcurrentDictionary<Type, StepMask> StepMasks = new();

    private readonly List<SceneObject> roots = [];
    private readonly List<Component> components = [];
    private readonly List<Behaviour> updaters = [];
    private readonly List<Behaviour> fixedUpdaters = [];
    private readonly List<Behaviour> lateUpdaters = [];
    private List<Component> pendingStart = [];
    private List<Component> startingNow = [];
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    private long nextOrder;
    private bool needsCompaction;

    internal Scene(GameRuntime runtime, string name, int buildIndex, int seed)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
        Random = new SceneRandom(seed);
        Physics = new PhysicsWorld(this);
    }

    /// <summary>The game this scene belongs to.</summary>
    public GameRuntime Runtime { get; }

    public string Name { get; }
    public int BuildIndex { get; }
    public SceneRandom Random { get; }
    public PhysicsWorld Physics { get; }
    internal RoutineScheduler Routines { get; } = new();
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>While true, objects are being built from a file and get no lifecycle calls yet.</summary>
    internal bool IsLoading { get; set; }

    /// <summary>
    /// A held scene is shown as it was built: its objects had their creation steps, but the frame runs no starts,
    /// fixed steps, physics, updates or routines for it (the stage editor's view). Letting go resumes them.
    /// </summary>
    public bool Held { get; set; }

    internal IReadOnlyList<Component> AllComponents => components;

    internal int RootIndex(SceneObject obj) => roots.IndexOf(obj);

    /// <summary>Adds a root object (and its subtree) to this scene.</summary>
    internal void AddRoot(SceneObject obj)
    {
        Adopt(obj);
        AddToRoots(obj);
    }

    private void AddToRoots(SceneObject obj)
    {
        if (obj.InRootList)
            return;
        obj.InRootList = true;
        roots.Add(obj);
    }

    private void RemoveFromRoots(SceneObject obj)
    {
        if (!obj.InRootList)
            return;
        obj.InRootList = false;
        roots.Remove(obj);
    }

    internal void Adopt(SceneObject obj)
    {
        if (obj.Scene == this)
            return;
        obj.Scene?.Release(obj);
        obj.Scene = this;
        foreach (var c in obj.Components)
        {
            Register(c);
            // A live component moved before its start (kept across scenes from its creation step) starts here.
            if (c.IsActiveAndEnabled && !c.Started)
                QueueStart(c);
        }
        foreach (var child in obj.Transform.Children)
            Adopt(child.SceneObject);
    }

    /// <summary>Takes a subtree out of this scene's lists (it moves to another scene).</summary>
    private void Release(SceneObject obj)
    {
        RemoveFromRoots(obj);
        foreach (var c in obj.Components)
        {
            components.Remove(c);
            if (c is Behaviour b)
            {
                updaters.Remove(b);
                fixedUpdaters.Remove(b);
                lateUpdaters.Remove(b);
            }
            pendingStart.Remove(c);
        }
        foreach (var child in obj.Transform.Children)
            Release(child.SceneObject);
        obj.Scene = null;
    }

    internal void OnRootChanged(SceneObject obj, bool isRoot)
    {
        if (isRoot)
            AddToRoots(obj);
        else
            RemoveFromRoots(obj);
    }

    internal void Register(Component c)
    {
        c.Order = nextOrder++;
        components.Add(c);
        if (c is Behaviour b)
        {
            var mask = StepMasks.GetOrAdd(b.GetType(), ComputeMask);
            if ((mask & StepMask.Update) != 0)
                updaters.Add(b);
            if ((mask & StepMask.Fixed) != 0)
                fixedUpdaters.Add(b);
            if ((mask & StepMask.Late) != 0)
                lateUpdaters.Add(b);
        }
    }

    internal void QueueStart(Component c) => pendingStart.Add(c);

    internal void NotifyLayerChanged(SceneObject obj) => Physics.OnLayerChanged(obj);

    /// <summary>Makes every root live: creation steps, enables, queued starts.</summary>
    internal void Activate()
    {
        IsLoading = false;
        // A copy: creation steps may move objects out (kept across scenes) or add new roots.
        foreach (var r in roots.ToArray())
        {
            if (r.Scene == this && r.ActiveSelf)
                r.PropagateActivation(true);
        }
    }

    internal void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            (startingNow, pendingStart) = (pendingStart, startingNow);
            for (var i = 0; i < startingNow.Count; i++)
                startingNow[i].RunStart();
            startingNow.Clear();
        }
    }

    internal void RunFixedUpdate()
    {
        var n = fixedUpdaters.Count;
        for (var i = 0; i < n; i++)
        {
            var b = fixedUpdaters[i];
            if (!b.IsActiveAndEnabled || !b.Started)
                continue;
            try
            {
                b.OnFixedUpdate();
            }
            catch (Exception e)
            {
                GameRuntime.ReportException(b, nameof(Behaviour.OnFixedUpdate), e);
            }
        }
    }

    internal void RunUpdate(IFrameProbe? probe = null)
    {
        var n = updaters.Count;
        for (var i = 0; i < n; i++)
        {
            var b = updaters[i];
            if (!b.IsActiveAndEnabled || !b.Started)
                continue;
            try
            {
                b.OnUpdate();
            }
            catch (Exception e)
            {
                GameRuntime.ReportException(b, nameof(Behaviour.OnUpdate), e);
            }
            probe?.Updated(b);
        }
    }

    internal void RunLateUpdate()
    {
        var n = lateUpdaters.Count;
        for (var i = 0; i < n; i++)
        {
            var b = lateUpdaters[i];
            if (!b.IsActiveAndEnabled || !b.Started)
                continue;
            try
            {
                b.OnLateUpdate();
            }
            catch (Exception e)
            {
                GameRuntime.ReportException(b, nameof(Behaviour.OnLateUpdate), e);
            }
        }
    }

    /// <summary>Sends a message to every live behaviour (application quit and the like).</summary>
    internal void Broadcast(Action<Behaviour> call)
    {
        var n = components.Count;
        for (var i = 0; i < n; i++)
        {
            if (components[i] is Behaviour { IsActiveAndEnabled: true } b)
            {
                try
                {
                    call(b);
                }
                catch (Exception e)
                {
                    GameRuntime.ReportException(b, "broadcast", e);
                }
            }
        }
    }

    internal static void MarkDestroyed(SceneObject obj)
    {
        if (obj.PendingDestroy || obj.IsDestroyed)
            return;
        obj.PendingDestroy = true;
        if (obj.Scene is { } scene)
            scene.destroyQueue.Add(obj);
        else
            obj.IsDestroyed = true;
    }

    internal void QueueDestroy(Component c) => componentDestroyQueue.Add(c);

    /// <summary>Carries out the frame's destroys.</summary>
    internal void FlushDestroys()
    {
        if (destroyQueue.Count == 0 && componentDestroyQueue.Count == 0 && !needsCompaction)
            return;
        for (var i = 0; i < componentDestroyQueue.Count; i++)
        {
            var c = componentDestroyQueue[i];
            c.RunDestroy();
            c.SceneObject.RemoveComponent(c);
        }
        componentDestroyQueue.Clear();
        // Destroy callbacks may destroy more; loop until quiet.
        var rootsGone = false;
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            if (obj.IsDestroyed)
                continue;
            DestroyTree(obj);
            var parent = obj.Transform.Parent;
            if (parent is not null)
                parent.DetachChildForDestroy(obj.Transform);
            if (obj.InRootList)
            {
                obj.InRootList = false;
                rootsGone = true;
            }
        }
        destroyQueue.Clear();
        // One sweep, not a search per destroyed root: unloading a big scene stays linear.
        if (rootsGone)
            roots.RemoveAll(static r => !r.InRootList);
        components.RemoveAll(static c => c.IsDestroyed);
        updaters.RemoveAll(static c => c.IsDestroyed);
        fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
        lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        pendingStart.RemoveAll(static c => c.IsDestroyed);
        needsCompaction = false;
    }

    private static void DestroyTree(SceneObject obj)
    {
        foreach (var child in obj.Transform.Children)
            DestroyTree(child.SceneObject);
        foreach (var c in obj.Components)
        {
            c.RunDestroy();
            c.SetDestroyed();
        }
        obj.IsDestroyed = true;
        obj.Scene?.Routines.StopOwnedBy(obj);
    }

    /// <summary>Destroys everything (the scene is being replaced).</summary>
    internal void Unload()
    {
        foreach (var r in roots.ToArray())
            MarkDestroyed(r);
        FlushDestroys();
        Routines.Clear();
        Physics.Clear();
    }

    public T? FindObjectOfType<T>() where T : class
    {
        var n = components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = components[i];
            if (c is T t && !c.IsDestroyed && c.Created && c.SceneObject.ActiveInHierarchy)
                return t;
        }
        return null;
    }

    internal void CollectObjectsOfType<T>(List<T> into) where T : class
    {
        var n = components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = components[i];
            if (c is T t && !c.IsDestroyed && c.Created && c.SceneObject.ActiveInHierarchy)
                into.Add(t);
        }
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var r in roots)
        {
            var f = FindActive(r, name);
            if (f is not null)
                return f;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject obj, string name)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return null;
        if (obj.Name == name)
            return obj;
        foreach (var c in obj.Transform.Children)
        {
            var f = FindActive(c.SceneObject, name);
            if (f is not null)
                return f;
        }
        return null;
    }

    internal void CollectWithTag(SceneObject obj, string tag, List<SceneObject> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return;
        if (obj.Tag == tag)
            into.Add(obj);
        foreach (var c in obj.Transform.Children)
            CollectWithTag(c.SceneObject, tag, into);
    }

    /// <summary>Every object of the scene, depth first, active or not.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (var i = roots.Count - 1; i >= 0; i--)
            stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            var kids = o.Transform.Children;
            for (var i = kids.Count - 1; i >= 0; i--)
                stack.Push(kids[i].SceneObject);
        }
    }

    private static StepMask ComputeMask(Type t)
    {
        var mask = StepMask.None;
        if (Overrides(t, nameof(Behaviour.OnUpdate)))
            mask |= StepMask.Update;
        if (Overrides(t, nameof(Behaviour.OnFixedUpdate)))
            mask |= StepMask.Fixed;
        if (Overrides(t, nameof(Behaviour.OnLateUpdate)))
            mask |= StepMask.Late;
        return mask;
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    [Flags]
    private enum StepMask
    {
        None = 0,
        Update = 1,
        Fixed = 2,
        Late = 4,
    }

    public override string ToString() => $"Scene({Name})";
}
