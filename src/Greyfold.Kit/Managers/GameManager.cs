using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// Points, lives, pause on a time-scale stack, the stored character and points of entry, and the control type.
/// One instance for the whole run: it keeps itself across scenes.
/// </summary>
public class GameManager : Behaviour, IEventListener<PointsEvent>
{
    public enum PcControlType
    {
        None = 0,
        Keyboard = 1,
        Xbox = 2,
        Ps = 3,
    }

    public int MaximumLives = 3;
    public int CurrentLives = 3;
    public int TargetFrameRate = 60;

    [NonSerialized]
    public PcControlType _PcControlType = PcControlType.None;

    /// <summary>The character template chosen before a stage (none: the level's own templates).</summary>
    [NonSerialized]
    public SceneObject? StoredCharacter;

    private readonly Stack<float> timeScales = new();
    private readonly Dictionary<string, int> pointsOfEntry = [];

    /// <summary>The manager of the running game (<see cref="KitServices.GameManager"/>).</summary>
    public static GameManager? Instance
    {
        get => KitServices.TryCurrent?.GameManager;
        private set => KitServices.Current.GameManager = value;
    }

    public int Points { get; private set; }
    public bool Paused { get; private set; }

    /// <summary>The manager of this run, created on first use.</summary>
    public static GameManager Require()
    {
        if (Instance is { IsDestroyed: false } gm)
            return gm;
        var obj = new SceneObject("GameManager");
        var created = obj.AddComponent<GameManager>();
        return created;
    }

    protected override void OnCreate()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        KeepAcrossScenes(SceneObject);
        EventBus.Subscribe(this);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
            EventBus.Unsubscribe(this);
        }
    }

    public void SetPoints(int points) => Points = points;

    public void AddPoints(int points) => Points += points;

    public void LoseLife() => CurrentLives = Math.Max(0, CurrentLives - 1);

    public void ResetLives() => CurrentLives = MaximumLives;

    /// <summary>Pushes a time scale; the previous one is restored by <see cref="ResetTimeScale"/>.</summary>
    public void SetTimeScale(float scale)
    {
        timeScales.Push(Time.Scale);
        Time.Scale = scale;
    }

    /// <summary>Restores the time scale that was in force before the last <see cref="SetTimeScale"/>.</summary>
    public void ResetTimeScale()
    {
        Time.Scale = timeScales.Count > 0 ? timeScales.Pop() : 1f;
    }

    /// <summary>Toggles the pause. With the menu the game stands still (time scale 0).</summary>
    public virtual void Pause(bool withPauseMenu = true)
    {
        if (!Paused)
        {
            Paused = true;
            if (withPauseMenu)
                SetTimeScale(0f);
            EventBus.Trigger(new KitEvent(KitEventType.Pause));
        }
        else
        {
            UnPause(withPauseMenu);
        }
        FindObjectOfType<ICharacterPauseHandler>()?.ToggleCharacterPause();
    }

    public virtual void UnPause(bool withPauseMenu = true)
    {
        if (!Paused)
            return;
        Paused = false;
        if (withPauseMenu)
            ResetTimeScale();
        EventBus.Trigger(new KitEvent(KitEventType.UnPause));
    }

    public void StorePointOfEntry(string sceneName, int entryIndex) => pointsOfEntry[sceneName] = entryIndex;

    public int? GetPointOfEntry(string sceneName) => pointsOfEntry.TryGetValue(sceneName, out var i) ? i : null;

    public void ClearPointOfEntry(string sceneName) => pointsOfEntry.Remove(sceneName);

    public void OnEvent(PointsEvent evt)
    {
        if (evt.Method == PointsMethod.Set)
            Points = evt.Points;
        else
            Points += evt.Points;
    }
}

/// <summary>The level's side of a pause: pauses or unpauses each player character.</summary>
public interface ICharacterPauseHandler
{
    void ToggleCharacterPause();
}
