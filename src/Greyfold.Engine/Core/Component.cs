using System.Numerics;

namespace Greyfold.Engine;

/// <summary>
/// Anything attached to a scene object. Carries the enabled flag and the lifecycle: a creation step once the object
/// is first active, enable/disable as the effective state changes, a start step before the first step, destroy.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    internal bool Created { get; private set; }
    internal bool Started { get; set; }
    private bool destroyed;

    /// <summary>
    /// True once this component or its object was destroyed. Destroying is deferred: a destroyed component still
    /// hears this frame out, and leaves at its end.
    /// </summary>
    public bool IsDestroyed => destroyed || SceneObject is { IsDestroyed: true };

    /// <summary>True while it runs now: created, enabled, not destroyed, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    /// <summary>Engine order: creation order in the scene, used by find-by-type.</summary>
    internal long Order { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (SceneObject is not null && SceneObject.ActiveInHierarchy)
            {
                EnsureCreated();
                RefreshLive();
            }
        }
    }

    /// <summary>Marks the component destroyed with its object (the object's destroy step).</summary>
    internal void SetDestroyed() => destroyed = true;

    /// <summary>Called when attached to an object, before any lifecycle step; for engine components.</summary>
    internal virtual void OnAttached()
    {
    }

    internal void EnsureCreated()
    {
        if (Created || destroyed || SceneObject.Scene is null)
            return;
        Created = true;
        try
        {
            OnCreate();
        }
        catch (Exception e)
        {
            GameRuntime.ReportException(this, nameof(OnCreate), e);
        }
    }

    internal void RefreshLive()
    {
        var want = enabled && Created && !IsDestroyed && SceneObject.ActiveInHierarchy;
        if (want == IsActiveAndEnabled)
            return;
        IsActiveAndEnabled = want;
        var scene = SceneObject.Scene;
        try
        {
            if (want)
            {
                OnEnable();
                if (!Started)
                    scene?.QueueStart(this);
            }
            else
            {
                OnDisable();
            }
        }
        catch (Exception e)
        {
            GameRuntime.ReportException(this, want ? nameof(OnEnable) : nameof(OnDisable), e);
        }
    }

    internal void RunStart()
    {
        if (Started || !IsActiveAndEnabled)
            return;
        Started = true;
        try
        {
            OnStart();
        }
        catch (Exception e)
        {
            GameRuntime.ReportException(this, nameof(OnStart), e);
        }
    }

    internal void RunDestroy()
    {
        if (IsActiveAndEnabled)
        {
            IsActiveAndEnabled = false;
            try
            {
                OnDisable();
            }
            catch (Exception e)
            {
                GameRuntime.ReportException(this, nameof(OnDisable), e);
            }
        }
        if (Created)
        {
            try
            {
                OnDestroy();
            }
            catch (Exception e)
            {
                GameRuntime.ReportException(this, nameof(OnDestroy), e);
            }
        }
    }

    /// <summary>Creation step: once, when the object is first active (scene load or instantiation).</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Start step: once, before the first per-frame or fixed step.</summary>
    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Called on a fresh copy after all fields were copied from the template, before it enters the scene.</summary>
    protected internal virtual void OnCopied(Component source)
    {
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // Scene-wide helpers, callable unqualified from any component.

    /// <summary>The first active instance in engine order; polymorphic.</summary>
    public static T? FindObjectOfType<T>() where T : class => GameRuntime.Current.Scenes.FindObjectOfType<T>();

    /// <summary>Every active instance in engine order; polymorphic.</summary>
    public static T[] FindObjectsOfType<T>() where T : class => GameRuntime.Current.Scenes.FindObjectsOfType<T>();

    public static SceneObject Instantiate(SceneObject template) =>
        Instantiate(template, template.Transform.LocalPosition, template.Transform.LocalRotation);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCopier.Instantiate(template, position, rotation, parent);

    /// <summary>A copy as a child of <paramref name="parent"/>, keeping the template's local pose.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform parent) =>
        ObjectCopier.InstantiateLocal(template, parent);

    public static T Instantiate<T>(T templateComponent) where T : Component
    {
        var copy = Instantiate(templateComponent.SceneObject);
        return copy.GetComponent<T>() ?? throw new InvalidOperationException($"Copy of '{copy.Name}' lost its {typeof(T).Name}.");
    }

    /// <summary>Destroys an object at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds = 0)
    {
        if (obj is null)
            return;
        var runtime = GameRuntime.Current;
        if (delaySeconds > 0)
            runtime.Scenes.DestroyLater(obj, delaySeconds);
        else
            Scene.MarkDestroyed(obj);
    }

    /// <summary>Destroys a single component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.destroyed)
            return;
        component.destroyed = true;
        component.SceneObject.Scene?.QueueDestroy(component);
    }

    public static void KeepAcrossScenes(SceneObject obj) => GameRuntime.Current.Scenes.KeepAcrossScenes(obj);

    public override string ToString() => $"{GetType().Name}({SceneObject?.Name})";
}
