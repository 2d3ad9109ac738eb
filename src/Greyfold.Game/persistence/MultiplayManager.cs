using System.Collections;
using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// Owner of the progress record for the whole run: loads it once, hands it out through <see cref="Instance"/>,
/// writes it at most once per second of real time without ever dropping a save, and reports achievements.
/// </summary>
public class MultiplayManager : Behaviour
{
    public const int AchievementCount = 52;

    /// <summary>Shortest real time between two writes.</summary>
    public const float SaveInterval = 1f;

    /// <summary>The running game's progress manager (<see cref="GameServices.ProgressManager"/>).</summary>
    public static MultiplayManager? Instance
    {
        get => GameServices.TryCurrent?.ProgressManager;
        private set => GameServices.Current.ProgressManager = value;
    }

    /// <summary>The current record; replaced whole by a cloud load.</summary>
    [NonSerialized]
    public CSaveGame mProgress = new();

    [NonSerialized]
    public string playerID = Ids.Default_Player_Id;

    /// <summary>The games service's identifier per achievement index (build configuration).</summary>
    public string[] AchievementIds = DefaultAchievementIds();

    [NonSerialized]
    public bool mSigningIn;

    /// <summary>Real time of the last write, in seconds.</summary>
    [NonSerialized]
    public float LastSaveTime;

    private bool[] _unlocked = new bool[AchievementCount];
    private bool[] _reporting = new bool[AchievementCount];
    private bool _hasSaved;
    private bool _dirty;
    private bool _deferred;
    private GameRuntime? _runtime;

    /// <summary>Where achievements are reported; the log until the games service is connected.</summary>
    public IAchievementSink AchievementSink { get; set; } = new LogAchievementSink();

    /// <summary>Where the record is loaded from at creation; tests point it at their own store.</summary>
    public static Func<CSaveGame> LoadRecord
    {
        get => GameServices.Current.LoadRecord;
        set => GameServices.Current.LoadRecord = value;
    }

    /// <summary>True while a change waits for its write.</summary>
    public bool HasPendingSave => _dirty;

    public SaveData Data => mProgress.data;

    protected override void OnCreate()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            // A later manager removes only itself, so whatever else shares its object keeps working.
            if (SceneObject.Components.All(c => c == this) && SceneObject.Transform.Children.Count == 0)
                Destroy(SceneObject);
            else
                Destroy(this);
            return;
        }
        Instance = this;
        KeepAcrossScenes(SceneObject);
        if (AchievementIds.Length != AchievementCount)
        {
            Log.Warning($"MultiplayManager: {AchievementIds.Length} achievement identifiers configured, {AchievementCount} expected; the missing ones are reported by index.");
            var ids = DefaultAchievementIds();
            Array.Copy(AchievementIds, ids, Math.Min(AchievementIds.Length, AchievementCount));
            AchievementIds = ids;
        }
        _unlocked = new bool[AchievementCount];
        _reporting = new bool[AchievementCount];
        // A puzzle is read with the hands off the keys; the screen must not dim meanwhile.
        Application.KeepScreenAwake = true;
        mProgress = LoadRecord();
        playerID = mProgress.data.playerID;

        CGame.SaveProgress = SaveProgress;
        AudioController.SoundSetting = SoundOn;
        _runtime = GameRuntime.Current;
        _runtime.Quitting += FlushProgress;
        _runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (Instance != this)
            return;
        FlushProgress();
        if (CGame.SaveProgress == SaveProgress)
            CGame.SaveProgress = null;
        if (AudioController.SoundSetting == SoundOn)
            AudioController.SoundSetting = null;
        if (_runtime is not null)
        {
            _runtime.Quitting -= FlushProgress;
            _runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        }
        Instance = null;
    }

    protected override void OnApplicationQuit() => FlushProgress();

    /// <summary>
    /// Asks for the record to be written. The first request in a second writes at once; a request inside the
    /// second after a write is put off to the end of that second, so no change is lost.
    /// </summary>
    private bool SoundOn() => Data.SoundOn;

    public virtual void SaveProgress()
    {
        _dirty = true;
        var now = (float)Time.RealNow;
        if (!_hasSaved || now - LastSaveTime >= SaveInterval)
        {
            Write(now);
            return;
        }
        if (_deferred)
            return;
        _deferred = true;
        StartRoutine(DeferredSave(LastSaveTime + SaveInterval - now));
    }

    /// <summary>
    /// The record changed in memory and is to be written later: with the next save, or at the latest when the
    /// scene changes or the game quits.
    /// </summary>
    public void NoteChange() => _dirty = true;

    /// <summary>Writes a pending change now, whatever the interval: before a scene change and on quit.</summary>
    public void FlushProgress()
    {
        if (_dirty)
            Write(GameRuntime.TryCurrent is null ? LastSaveTime : (float)Time.RealNow);
    }

    private IEnumerator DeferredSave(float wait)
    {
        yield return Wait.RealSeconds(wait);
        _deferred = false;
        if (_dirty)
            Write((float)Time.RealNow);
    }

    private void Write(float now)
    {
        LastSaveTime = now;
        _hasSaved = true;
        // A failed write keeps the change pending; the next request or flush tries again.
        if (mProgress.SaveToDisk())
            _dirty = false;
    }

    private void OnSceneLoaded(Scene scene) => FlushProgress();

    /// <summary>
    /// Reports every achievement whose condition holds and that was not reported yet in this run.
    /// </summary>
    public void UnlockAchievement()
    {
        var d = mProgress.data;
        for (var i = 0; i < AchievementCount; i++)
        {
            if (Holds(d, i))
                UnlockAchievement(i);
        }
    }

    /// <summary>
    /// Reports one achievement; true when it was reported now. It counts as unlocked for the run only once the
    /// service has accepted it, so one earned while signed out is reported again at the next check.
    /// </summary>
    public bool UnlockAchievement(int index)
    {
        if (index < 0 || index >= AchievementCount || _unlocked[index] || _reporting[index])
            return false;
        _reporting[index] = true;
        var unlocked = _unlocked;
        var reporting = _reporting;
        try
        {
            AchievementSink.Report(index, AchievementIds[index], accepted =>
            {
                reporting[index] = false;
                if (accepted)
                    unlocked[index] = true;
            });
        }
        catch (Exception e)
        {
            reporting[index] = false;
            Log.Warning($"MultiplayManager: achievement {index} could not be reported: {e.Message}");
            return false;
        }
        return true;
    }

    /// <summary>Whether an achievement has been accepted by the service in this run.</summary>
    public bool IsUnlocked(int index) => index >= 0 && index < AchievementCount && _unlocked[index];

    /// <summary>With the no-ads flag the stage starts at once; otherwise the ad path handles it.</summary>
    public void ShowRewardPlayStage(string sceneName)
    {
        if (mProgress.data.bNoAds)
            LevelManager.Instance?.GotoLevel(sceneName);
    }

    /// <summary>Whether the record meets the condition of an achievement index.</summary>
    public static bool Holds(SaveData d, int index)
    {
        return index switch
        {
            0 => At(d.StageClear, 0),
            1 => At(d.GetStar, 0),
            2 => d.AdsWatch >= 100,
            >= 3 and <= 32 => AllStars(d, index - 2),
            33 => At(d.StageClear, 3),
            34 => At(d.StageClear, 8),
            35 => At(d.StageClear, 13),
            36 => At(d.StageClear, 19),
            37 => At(d.StageClear, 21),
            38 => At(d.StageClear, 25),
            39 => At(d.StageClear, 22),
            40 => At(d.StageClear, 29),
            >= 41 and <= 45 => At(d.StageClear, 30 + index - 41),
            46 => d.HintWatch >= 10,
            >= 47 and <= 51 => At(d.GetKey, index - 47),
            _ => false,
        };
    }

    private static bool AllStars(SaveData d, int stage) =>
        At(d.GetStar, 3 * stage - 3) && At(d.GetStar, 3 * stage - 2) && At(d.GetStar, 3 * stage - 1);

    // The record comes from outside; a short array simply does not meet the condition.
    private static bool At(bool[] values, int i) => i >= 0 && i < values.Length && values[i];

    private static string[] DefaultAchievementIds()
    {
        var ids = new string[AchievementCount];
        for (var i = 0; i < AchievementCount; i++)
            ids[i] = $"achievement_{i:00}";
        return ids;
    }
}
