using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// The in-game HUD as the kit provides it: points, level name, pause screen and the touch control groups, switched
/// by plain methods. The game's GUI builds its panels on top.
/// </summary>
public class GUIManagerBase : Behaviour, IEventListener<PointsEvent>
{
    public SceneObject? HUD;
    public SceneObject? Avatar;
    public SceneObject? TimeSplash;
    public SceneObject? PauseScreen;
    public SceneObject? Buttons;
    public SceneObject? Arrows;
    public SceneObject? Joystick;
    public Text? PointsText;
    public Text? LevelText;

    /// <summary>How the points are written.</summary>
    public string PointsTextPattern = "000000";

    /// <summary>The GUI of the running game's scene (<see cref="KitServices.Gui"/>).</summary>
    public static GUIManagerBase? Instance
    {
        get => KitServices.TryCurrent?.Gui;
        private set => KitServices.Current.Gui = value;
    }

    protected override void OnCreate()
    {
        Instance = this;
        EventBus.Subscribe(this);
        RefreshPoints();
    }

    protected override void OnDestroy()
    {
        EventBus.Unsubscribe(this);
        if (Instance == this)
            Instance = null;
    }

    public virtual void SetHUDActive(bool state) => HUD?.SetActive(state);

    public virtual void SetAvatarActive(bool state) => Avatar?.SetActive(state);

    public virtual void SetTimeSplash(bool state) => TimeSplash?.SetActive(state);

    public virtual void SetPause(bool state) => PauseScreen?.SetActive(state);

    /// <summary>Shows the touch buttons and the chosen movement control, or hides all of them.</summary>
    public virtual void SetMobileControlsActive(bool state, InputManager.MovementControls movementControl = InputManager.MovementControls.Joystick)
    {
        Buttons?.SetActive(state);
        Arrows?.SetActive(state && movementControl == InputManager.MovementControls.Arrows);
        Joystick?.SetActive(state && movementControl == InputManager.MovementControls.Joystick);
    }

    public virtual void RefreshPoints()
    {
        if (PointsText is not null)
            PointsText.text = (GameManager.Instance?.Points ?? 0).ToString(PointsTextPattern, System.Globalization.CultureInfo.InvariantCulture);
    }

    public virtual void SetLevelName(string name)
    {
        if (LevelText is not null)
            LevelText.text = name;
    }

    public void OnEvent(PointsEvent evt) => RefreshPoints();
}
