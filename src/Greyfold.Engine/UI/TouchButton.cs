using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Greyfold.Engine;

/// <summary>A finger (or the mouse) on the UI, in screen pixels and in the handler's canvas space.</summary>
public readonly record struct PointerEvent(int FingerId, Vector2 ScreenPosition, Vector2 CanvasPosition, bool IsOver);

/// <summary>Receives the touches that begin on it (or on a graphic below it in the tree) until they end.</summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEvent e);
    void OnPointerDrag(PointerEvent e);
    void OnPointerUp(PointerEvent e);
}

public enum BindingArgument
{
    None,
    Int,
    Float,
    String,
    Bool,
}

/// <summary>
/// One operation a scene binds to a button event: a public method of a component on an object, found by path
/// ("Canvas/PausePanel/Panel"; empty = the button's own object), called with no argument or one fixed one.
/// </summary>
[ConfigData]
public sealed class ButtonBinding
{
    public string target = "";
    public string component = "";
    public string method = "";
    public BindingArgument argument;
    public int intValue;
    public float floatValue;
    public string stringValue = "";
    public bool boolValue;

    private object? Argument => argument switch
    {
        BindingArgument.Int => intValue,
        BindingArgument.Float => floatValue,
        BindingArgument.String => stringValue,
        BindingArgument.Bool => boolValue,
        _ => null,
    };

    private Type? ArgumentType => argument switch
    {
        BindingArgument.Int => typeof(int),
        BindingArgument.Float => typeof(float),
        BindingArgument.String => typeof(string),
        BindingArgument.Bool => typeof(bool),
        _ => null,
    };

    public override string ToString() =>
        $"{(target.Length == 0 ? "(self)" : target)} {component}.{method}({Argument switch { null => "", string s => $"\"{s}\"", IFormattable f => f.ToString(null, CultureInfo.InvariantCulture), var o => o.ToString() }})";

    /// <summary>Finds what the binding calls; on failure says exactly what is missing.</summary>
    public bool TryResolve(Component owner, out Component? instance, out MethodInfo? methodInfo, out string error)
    {
        instance = null;
        methodInfo = null;
        var obj = ResolveObject(owner);
        if (obj is null)
        {
            error = $"no object at path \"{target}\"";
            return false;
        }
        instance = FindComponent(obj, component);
        if (instance is null)
        {
            error = $"object '{obj.Path}' has no component \"{component}\"";
            return false;
        }
        var argType = ArgumentType;
        foreach (var m in instance.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != method)
                continue;
            var ps = m.GetParameters();
            if (argType is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == argType)
            {
                methodInfo = m;
                error = "";
                return true;
            }
        }
        error = $"{instance.GetType().Name} has no public method {method}({argType?.Name ?? ""})";
        return false;
    }

    /// <summary>Calls the bound method; a bad binding or a failing method is logged with the button and the binding.</summary>
    public void Invoke(Component owner, string eventName, int index)
    {
        if (!TryResolve(owner, out var instance, out var m, out var error))
        {
            Log.Error($"Button '{owner.SceneObject.Path}' {eventName}[{index}] {this}: {error}.");
            return;
        }
        try
        {
            m!.Invoke(instance, argument == BindingArgument.None ? null : [Argument]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            GameRuntime.ReportException(instance, $"{eventName}[{index}] {component}.{method}", e.InnerException);
        }
    }

    private SceneObject? ResolveObject(Component owner)
    {
        if (string.IsNullOrEmpty(target))
            return owner.SceneObject;
        var slash = target.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? target : target[..slash];
        var rest = slash < 0 ? null : target[(slash + 1)..];
        var scenes = new List<Scene>();
        if (owner.SceneObject.Scene is { } own)
            scenes.Add(own);
        if (GameRuntime.TryCurrent is { } rt)
        {
            if (!scenes.Contains(rt.Scenes.ActiveScene))
                scenes.Add(rt.Scenes.ActiveScene);
            if (!scenes.Contains(rt.Scenes.Persistent))
                scenes.Add(rt.Scenes.Persistent);
        }
        foreach (var scene in scenes)
        {
            foreach (var root in scene.Roots)
            {
                if (root.Name != rootName || root.IsDestroyed)
                    continue;
                if (rest is null)
                    return root;
                if (root.Transform.Find(rest) is { } found)
                    return found.SceneObject;
            }
        }
        return null;
    }

    private static Component? FindComponent(SceneObject obj, string typeName)
    {
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed)
                continue;
            for (var t = c.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            {
                if (t.Name == typeName || t.FullName == typeName)
                    return c;
            }
        }
        return null;
    }
}

/// <summary>
/// An on-screen button: a touch that begins on it fires the pressed bindings, lifting the finger fires the released
/// ones. A blocked or non-interactable button ignores touches, pad clicks and submits.
/// </summary>
public sealed class TouchButton : Selectable, IPointerHandler
{
    public List<ButtonBinding> pressed = [];
    public List<ButtonBinding> released = [];
    public bool blocked;

    /// <summary>Fire the released bindings only when the finger is lifted over the button (menu buttons).</summary>
    public bool releaseOnlyOver;

    public bool Blocked
    {
        get => blocked;
        set
        {
            blocked = value;
            if (value)
                IsPressed = false;
        }
    }

    protected override bool IsBlocked => blocked;

    [NonSerialized] private int finger = -1;

    public bool IsPressed { get; private set; }

    public event Action<TouchButton>? Pressed;
    public event Action<TouchButton>? Released;

    public void OnPointerDown(PointerEvent e)
    {
        if (IsPressed || !IsUsable)
            return;
        IsPressed = true;
        finger = e.FingerId;
        Fire(pressed, nameof(pressed));
        Pressed?.Invoke(this);
    }

    public void OnPointerDrag(PointerEvent e)
    {
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!IsPressed || e.FingerId != finger)
            return;
        IsPressed = false;
        finger = -1;
        if (releaseOnlyOver && !e.IsOver)
            return;
        Fire(released, nameof(released));
        Released?.Invoke(this);
    }

    /// <summary>A click from the keyboard or a pad: the released bindings at once. Nothing when blocked or not interactable.</summary>
    public bool ClickPc()
    {
        if (!IsUsable)
            return false;
        Fire(released, nameof(released));
        Released?.Invoke(this);
        return true;
    }

    public override void OnSubmit() => ClickPc();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        finger = -1;
        base.OnDisable();
    }

    private void Fire(List<ButtonBinding> list, string name)
    {
        for (var i = 0; i < list.Count; i++)
            list[i].Invoke(this, name, i);
    }

    /// <summary>Every binding that would fail, as messages (for the content check).</summary>
    public IEnumerable<string> CheckBindings()
    {
        foreach (var (list, name) in new[] { (pressed, nameof(pressed)), (released, nameof(released)) })
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (!list[i].TryResolve(this, out _, out _, out var error))
                    yield return $"Button '{SceneObject.Path}' {name}[{i}] {list[i]}: {error}";
            }
        }
    }
}
