using System.Numerics;

namespace Greyfold.Engine;

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
}

public enum NavigationMode
{
    /// <summary>The nearest usable element in the direction, by position on the canvas.</summary>
    Automatic,

    /// <summary>The neighbours set on the element; unusable ones are passed through in the same direction.</summary>
    Explicit,

    None,
}

/// <summary>A UI element the keyboard and pads can select and submit.</summary>
public abstract class Selectable : Component
{
    public bool interactable = true;
    public NavigationMode navigation = NavigationMode.Automatic;
    public Selectable? selectOnUp;
    public Selectable? selectOnDown;
    public Selectable? selectOnLeft;
    public Selectable? selectOnRight;

    [NonSerialized] private UiSystem? system;

    public bool Interactable { get => interactable; set => interactable = value; }

    /// <summary>True for elements that refuse input for now (a blocked button).</summary>
    protected virtual bool IsBlocked => false;

    /// <summary>Active, enabled, interactable in itself and in its canvas groups, and not blocked.</summary>
    public bool IsUsable =>
        IsActiveAndEnabled && interactable && !IsBlocked && CanvasGroup.StateOf(SceneObject).Interactable;

    public bool IsSelected => EventSystem.Current?.CurrentSelected == this;

    protected internal override void OnEnable()
    {
        system = GameRuntime.Current.Ui;
        system.Register(this);
    }

    protected internal override void OnDisable() => system?.Unregister(this);

    /// <summary>Makes this the selection of the current event system.</summary>
    public void Select() => EventSystem.Current?.SetSelected(this);

    /// <summary>Submit (Return or the pad's south button) on the selection.</summary>
    public virtual void OnSubmit()
    {
    }

    /// <summary>The element a move in <paramref name="direction"/> lands on, or null to stay.</summary>
    public Selectable? FindSelectable(MoveDirection direction)
    {
        switch (navigation)
        {
            case NavigationMode.None:
                return null;
            case NavigationMode.Explicit:
                var next = Neighbour(this, direction);
                for (var guard = 0; next is not null && !next.IsUsable && guard < 64; guard++)
                    next = Neighbour(next, direction);
                return next is not null && next.IsUsable && next != this ? next : null;
            default:
                return FindByPosition(direction);
        }
    }

    private static Selectable? Neighbour(Selectable s, MoveDirection d) => d switch
    {
        MoveDirection.Up => s.selectOnUp,
        MoveDirection.Down => s.selectOnDown,
        MoveDirection.Left => s.selectOnLeft,
        _ => s.selectOnRight,
    };

    private Selectable? FindByPosition(MoveDirection direction)
    {
        var all = (system ?? GameRuntime.Current.Ui).Selectables;
        var dir = direction switch
        {
            MoveDirection.Up => Vector2.UnitY,
            MoveDirection.Down => -Vector2.UnitY,
            MoveDirection.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        var from = CentreOf(this);
        Selectable? best = null;
        var bestScore = float.MaxValue;
        var bestInCone = false;
        foreach (var s in all)
        {
            if (s == this || !s.IsUsable)
                continue;
            var v = CentreOf(s) - from;
            var along = Vector2.Dot(v, dir);
            if (along <= 1e-3f)
                continue;
            var across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            // Within 45° of the direction wins over anything outside it; then straight lines beat diagonals.
            var inCone = across <= along;
            var score = along + 2 * across;
            if ((inCone && !bestInCone) || (inCone == bestInCone && score < bestScore))
            {
                best = s;
                bestScore = score;
                bestInCone = inCone;
            }
        }
        return best;
    }

    private static Vector2 CentreOf(Selectable s) =>
        s.SceneObject.GetComponent<RectTransform>() is { } rt ? rt.CanvasRect.Center : s.Transform.Position.XY();
}

/// <summary>
/// Holds the current selection and moves it with the menu axes, submitting with the submit button. Moves repeat
/// while held (real time, so it works while the game is paused).
/// </summary>
public sealed class EventSystem : Component
{
    public Selectable? firstSelected;
    public bool sendNavigationEvents = true;
    public string horizontalAxis = "Menu_Horizontal";
    public string verticalAxis = "Menu_Vertical";
    public string submitButton = "Submit";
    public string cancelButton = "Cancel";
    public float repeatDelay = 0.5f;
    public float repeatRate = 0.15f;

    [NonSerialized] private UiSystem? system;
    [NonSerialized] private MoveDirection? held;
    [NonSerialized] private float repeatTimer;

    public static EventSystem? Current => GameRuntime.TryCurrent is { } rt ? rt.Ui.CurrentEventSystem : null;

    public Selectable? CurrentSelected { get; private set; }

    public event Action<Selectable?>? SelectionChanged;

    /// <summary>Submit was pressed with nothing usable selected, or cancel was pressed.</summary>
    public event Action? Cancelled;

    public void SetSelected(Selectable? selectable)
    {
        if (CurrentSelected == selectable)
            return;
        CurrentSelected = selectable;
        SelectionChanged?.Invoke(selectable);
    }

    public bool Move(MoveDirection direction)
    {
        if (CurrentSelected is null || CurrentSelected.IsDestroyed)
        {
            SetSelected(firstSelected is { IsUsable: true } ? firstSelected : null);
            return CurrentSelected is not null;
        }
        var next = CurrentSelected.FindSelectable(direction);
        if (next is null)
            return false;
        SetSelected(next);
        return true;
    }

    protected internal override void OnEnable()
    {
        system = GameRuntime.Current.Ui;
        system.Register(this);
    }

    protected internal override void OnDisable() => system?.Unregister(this);

    internal void Process(InputState input, float realDelta)
    {
        if (!sendNavigationEvents)
            return;
        var dir = ReadDirection(input);
        if (dir is null)
        {
            held = null;
        }
        else if (dir != held)
        {
            held = dir;
            repeatTimer = repeatDelay;
            Move(dir.Value);
        }
        else
        {
            repeatTimer -= realDelta;
            if (repeatTimer <= 0)
            {
                repeatTimer += MathF.Max(0.01f, repeatRate);
                Move(dir.Value);
            }
        }
        if (input.HasButton(submitButton) && input.GetButtonDown(submitButton))
        {
            if (CurrentSelected is { IsUsable: true } s)
                s.OnSubmit();
        }
        if (input.HasButton(cancelButton) && input.GetButtonDown(cancelButton))
            Cancelled?.Invoke();
    }

    private MoveDirection? ReadDirection(InputState input)
    {
        var h = input.HasAxis(horizontalAxis) ? input.GetAxisRaw(horizontalAxis) : 0;
        var v = input.HasAxis(verticalAxis) ? input.GetAxisRaw(verticalAxis) : 0;
        if (MathF.Abs(h) < 0.5f && MathF.Abs(v) < 0.5f)
            return null;
        if (MathF.Abs(h) >= MathF.Abs(v))
            return h > 0 ? MoveDirection.Right : MoveDirection.Left;
        return v > 0 ? MoveDirection.Up : MoveDirection.Down;
    }
}
