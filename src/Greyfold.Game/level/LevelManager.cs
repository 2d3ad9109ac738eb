using System.Collections;
using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game;

/// <summary>
/// The stage's flow: creates and spawns the player, counts deaths, offers the continue screen, puts the stage's
/// mechanisms back at each respawn and leaves for other scenes. One per stage scene.
/// </summary>
public class LevelManager : LevelManagerBase
{
    public const string NotAPlayerWarning =
        "LevelManager : The Character you've set in the LevelManager isn't a Player, which means it's probably not going to move. You can change that in the Character component of your prefab.";

    public List<SceneObject> PlayerPrefabs = [];
    public bool AutoAttributePlayerIDs = true;
    public int StagePage;
    public CheckPoint? DebugSpawn;
    public CheckpointsAxis CheckpointAttributionAxis = CheckpointsAxis.x;
    public CheckpointDirections CheckpointAttributionDirection = CheckpointDirections.Ascending;
    public List<Transform> PointsOfEntry = [];
    public float IntroFadeDuration = 1f;
    public float OutroFadeDuration = 1f;
    public float RespawnDelay = 1.5f;
    public Bounds LevelBounds = new(Vector3.Zero, new Vector3(10, 10, 10));
    public OneWayLevelModes OneWayLevelMode = OneWayLevelModes.None;
    public Vector2 NoGoingBackColliderSize = new(5, 5);
    public float NoGoingBackThreshold = 5f;
    public float NoGoingBackMinDistanceFromBounds = 10f;
    public OneWayLevelKillModes OneWayLevelKillMode = OneWayLevelKillModes.NoKill;

    /// <summary>Where the player respawns.</summary>
    [NonSerialized]
    public CheckPoint? CurrentCheckPoint;

    [NonSerialized]
    public List<Character> Players = [];

    /// <summary>Every checkpoint of the stage, in the configured order.</summary>
    [NonSerialized]
    public List<CheckPoint> Checkpoints = [];

    /// <summary>Counted deaths since the stage loaded or since the last bought continue.</summary>
    [NonSerialized]
    public int DeathCount;

    [NonSerialized]
    public CGame? _CGame;

    [NonSerialized]
    public CameraController? _LevelCameraController;

    [NonSerialized]
    public FinishLevel? _FinishLevel;

    private string? _nextLevel;
    private double _started;
    private int _savedPoints;

    public static LevelManager? Instance { get; private set; }

    /// <summary>
    /// How a scene is left. The loading screen takes this over; until then the scene is loaded directly.
    /// </summary>
    public static Action<string> SceneLoader { get; set; } = static name => GameRuntime.Current.Scenes.LoadScene(name);

    /// <summary>Game time at which the stage (or the last respawn) started.</summary>
    public double StartTime => _started;

    /// <summary>The scene name remembered by <see cref="SetNextLevel"/>.</summary>
    public string? NextLevel => _nextLevel;

    /// <summary>
    /// The respawn reset, run in this order. Add a kind with one line; <see cref="Each{T}"/> reaches every
    /// active object of the kind at that moment, <see cref="First{T}"/> only the first one found.
    /// </summary>
    public static IReadOnlyList<RespawnPass> RespawnPasses { get; } =
    [
        new(1, "CurrentCheckPoint", static lm => lm.CurrentCheckPoint!.SpawnPlayer(lm.Players[0])),
        Each<MovingPlatform>(4, static (lm, p) => p.OnPlayerRespawn(lm.CurrentCheckPoint!, lm.Players[0])),
        Each<CharacterLadder>(9, static (_, l) => l.OnDeath()),
        First<CharacterJump>(26, static (_, j) => j.JumpHeight = 0.6f),
        First<GUIManager>(28, static (_, g) => g.Initialization()),
    ];

    /// <summary>A pass that calls <paramref name="call"/> on every active object of kind <typeparamref name="T"/>.</summary>
    public static RespawnPass Each<T>(int number, Action<LevelManager, T> call) where T : class =>
        new(number, typeof(T).Name, lm =>
        {
            foreach (var item in FindObjectsOfType<T>())
                call(lm, item);
        });

    /// <summary>A pass that calls <paramref name="call"/> on the first active object of kind <typeparamref name="T"/>.</summary>
    public static RespawnPass First<T>(int number, Action<LevelManager, T> call) where T : class =>
        new(number, typeof(T).Name, lm =>
        {
            if (FindObjectOfType<T>() is { } item)
                call(lm, item);
        });

    protected override void OnCreate()
    {
        Instance = this;
        _CGame = SceneObject.Find("Cgame")?.GetComponent<CGame>();
        InstantiatePlayableCharacters();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void OnStart()
    {
        if (Players.Count == 0)
            return;
        Initialization();
        LevelGUIStart();
        if (GameManager.Instance is { } gm)
            gm.ResetLives();
        if (Players.Count == 1)
        {
            SpawnSingleCharacter();
            InstantiateNoGoingBack();
        }
        else
        {
            SpawnMultipleCharacters();
        }
        CheckpointAssignment();
        EventBus.Trigger(new KitEvent(KitEventType.LevelStart));
        EventBus.Trigger(new GameEvent("Load"));
        _FinishLevel = SceneObject.Find("GateToNextLevel")?.GetComponent<FinishLevel>();
    }

    protected override void OnUpdate()
    {
        if (Players.Count == 0)
            return;
        _savedPoints = GameManager.Instance?.Points ?? _savedPoints;
        _started = Time.Now;
    }

    protected override void OnApplicationQuit()
    {
        if (MultiplayManager.Instance is not { IsAlive: true } progress)
            return;
        progress.Data.EndChapter = StagePage;
        progress.SaveProgress();
    }

    public virtual void InstantiatePlayableCharacters()
    {
        Players = [];
        if (GameManager.Instance?.StoredCharacter is { IsAlive: true } stored)
        {
            AddPlayer(stored, warnIfNotPlayer: false);
            return;
        }
        foreach (var template in PlayerPrefabs)
        {
            if (template is not null)
                AddPlayer(template, warnIfNotPlayer: true);
        }
    }

    private void AddPlayer(SceneObject template, bool warnIfNotPlayer)
    {
        var created = Instantiate(template, Vector3.Zero, Quaternion.Identity);
        created.Name = template.Name;
        created.SetActive(true);
        var character = created.GetComponent<Character>();
        if (warnIfNotPlayer && character?.CharacterType != Character.CharacterTypes.Player)
            Log.Warning(NotAPlayerWarning);
        if (character is not null)
            Players.Add(character);
    }

    public virtual void Initialization()
    {
        _LevelCameraController = FindObjectOfType<CameraController>();
        _savedPoints = GameManager.Instance?.Points ?? 0;
        _started = Time.Now;
        var axis = (int)CheckpointAttributionAxis;
        var ordered = FindObjectsOfType<CheckPoint>().OrderBy(c => AxisValue(c.Transform.Position, axis));
        Checkpoints = CheckpointAttributionDirection == CheckpointDirections.Ascending
            ? [.. ordered]
            : [.. ordered.Reverse()];
        CurrentCheckPoint = DebugSpawn;
    }

    public virtual void LevelGUIStart()
    {
        if (GUIManager.Instance is not { IsAlive: true } gui)
            return;
        gui.SetLevelName(GameRuntime.Current.Scenes.ActiveScene.Name);
        EventBus.Trigger(new FadeEvent(FadeDirection.In, IntroFadeDuration));
    }

    public virtual void SpawnSingleCharacter()
    {
        if (DebugSpawn is not null)
            DebugSpawn.SpawnPlayer(Players[0]);
        else
            RegularSpawnSingleCharacter();
        CurrentCheckPoint?.StartSpawn();
    }

    public virtual void RegularSpawnSingleCharacter()
    {
        var scene = GameRuntime.Current.Scenes.ActiveScene.Name;
        var entry = GameManager.Instance?.GetPointOfEntry(scene);
        // A stored entry the stage no longer has falls back to the checkpoint.
        if (entry is int i && i >= 0 && i < PointsOfEntry.Count && PointsOfEntry[i] is { } point)
        {
            Players[0].RespawnAt(point, faceRight: true);
            return;
        }
        CurrentCheckPoint?.SpawnPlayer(Players[0]);
    }

    public virtual void SpawnMultipleCharacters()
    {
        for (var n = 0; n < Players.Count; n++)
        {
            var player = Players[n];
            if (Checkpoints.Count > 0)
                Checkpoints[Math.Min(n, Checkpoints.Count - 1)].SpawnPlayer(player);
            if (AutoAttributePlayerIDs)
                player.PlayerID = "Player" + (n + 1);
            player.GameObject.Name += " - " + player.PlayerID;
        }
    }

    public virtual void InstantiateNoGoingBack()
    {
        if (OneWayLevelMode == OneWayLevelModes.None || Players.Count == 0)
            return;
        var offset = OneWayLevelMode switch
        {
            OneWayLevelModes.Left => new Vector3(-(NoGoingBackThreshold + NoGoingBackColliderSize.X / 2), 0, 0),
            OneWayLevelModes.Right => new Vector3(NoGoingBackThreshold + NoGoingBackColliderSize.X / 2, 0, 0),
            OneWayLevelModes.Top => new Vector3(0, NoGoingBackThreshold + NoGoingBackColliderSize.Y / 2, 0),
            _ => new Vector3(0, -(NoGoingBackThreshold + NoGoingBackColliderSize.Y / 2), 0),
        };
        var wall = new SceneObject("NoGoingBack");
        var layer = LayerMask.NameToLayer("PlatformsPlayerOnly");
        if (layer >= 0)
            wall.Layer = layer;
        wall.Transform.Position = Players[0].Transform.Position + offset;
        // The box collider and the kit's following wall join here once physics and the kit provide them.
        if (OneWayLevelKillMode == OneWayLevelKillModes.Kill)
            wall.AddComponent<KillPlayerOnTouch>();
    }

    /// <summary>Registers every respawn listener with the last checkpoint that does not lie ahead of it.</summary>
    public virtual void CheckpointAssignment()
    {
        var axis = (int)CheckpointAttributionAxis;
        var ascending = CheckpointAttributionDirection == CheckpointDirections.Ascending;
        foreach (var listener in FindObjectsOfType<IRespawnListener>())
        {
            if (listener is not Component component)
                continue;
            var at = AxisValue(component.Transform.Position, axis);
            for (var i = Checkpoints.Count - 1; i >= 0; i--)
            {
                var cp = AxisValue(Checkpoints[i].Transform.Position, axis);
                if (ascending ? cp <= at : cp >= at)
                {
                    Checkpoints[i].AssignObjectToCheckPoint(listener);
                    break;
                }
            }
        }
    }

    private static float AxisValue(Vector3 p, int axis) => axis switch
    {
        0 => p.X,
        1 => p.Y,
        _ => p.Z,
    };

    public virtual void SetCurrentCheckpoint(CheckPoint checkpoint) => CurrentCheckPoint = checkpoint;

    public virtual void SetNextLevel(string levelName) => _nextLevel = levelName;

    public virtual void GotoNextLevel()
    {
        var next = _nextLevel;
        _nextLevel = null;
        if (next is not null)
            GotoLevel(next);
    }

    /// <summary>Leaves the stage for <paramref name="levelName"/> ("01" when empty).</summary>
    public virtual void GotoLevel(string levelName)
    {
        // Whatever the save throttle still holds is written before the scene goes.
        MultiplayManager.Instance?.FlushProgress();
        if (GUIManager.Instance is { IsAlive: true })
            EventBus.Trigger(new FadeEvent(FadeDirection.Out, OutroFadeDuration));
        StartRoutine(GotoLevelCo(levelName));
    }

    private IEnumerator GotoLevelCo(string levelName)
    {
        foreach (var player in Players)
        {
            if (player.IsAlive)
                player.Enabled = false;
        }
        if (Time.Scale > 0)
            yield return Wait.Seconds(0);
        SceneLoader(string.IsNullOrEmpty(levelName) ? "01" : levelName);
    }

    /// <summary>Kills the player; <paramref name="DeathCheck"/> true counts the death towards the continue screen.</summary>
    public virtual void KillPlayer(Character player, bool DeathCheck)
    {
        // One death is one death: repeated requests (every physics step of overlap, two hazards at once) stop here.
        if (player.ConditionState.CurrentState == CharacterStates.CharacterConditions.Dead)
            return;
        var health = player.GetComponent<Health>();
        if (health is null || health.Invulnerable)
            return;
        health.Kill();
        EventBus.Trigger(new KitEvent(KitEventType.PlayerDeath));
        if (Players.Count > 1)
            return;
        if (DeathCheck)
            DeathCount++;
        if (GUIManager.Instance is { IsAlive: true } gui)
            gui.DeathPlayer = true;
        GameOverCheck(DeathCheck);
    }

    public virtual void GameOverCheck(bool DeathCheck)
    {
        if (PlayerPrefabs.Count == 0)
            return;
        if (_LevelCameraController is not null)
            _LevelCameraController.FollowsPlayer = false;
        var noAds = MultiplayManager.Instance?.Data.bNoAds ?? false;
        if (!noAds && DeathCheck && DeathCount == 1)
            StartRoutine(GameOverStart(RespawnDelay));
        else
            StartRoutine(SoloModeRestart(RespawnDelay));
    }

    /// <summary>After <paramref name="delay"/> seconds shows the continue screen and pauses the game.</summary>
    public virtual IEnumerator GameOverStart(float delay)
    {
        yield return Wait.Seconds(delay);
        if (GUIManager.Instance is { IsAlive: true } gui)
            gui.SetGameOver(true);
        _CGame?.ChangeGameMode(CGame.GameMode.Pause);
    }

    /// <summary>The continue was paid for with a rewarded ad.</summary>
    public virtual void ADWatchCompleted()
    {
        if (!IsAlive)
            return;
        StartRoutine(SoloModeRestart(0));
        _CGame?.ChangeGameMode(CGame.GameMode.Play);
        DeathCount = 0;
        if (GUIManager.Instance is { IsAlive: true } gui)
            gui.CompalteReward();
        if (GameManager.Instance is { } gm)
        {
            gm.ResetLives();
            gm.UnPause(withPauseMenu: false);
            gm.ResetTimeScale();
        }
    }

    /// <summary>The respawn reset: after <paramref name="delay"/> seconds puts the player and the stage back.</summary>
    public virtual IEnumerator SoloModeRestart(float delay)
    {
        if (GUIManager.Instance is { IsAlive: true } gui)
            gui.DeathPlayer = false;
        yield return Wait.Seconds(delay);
        if (_LevelCameraController is not null)
            _LevelCameraController.FollowsPlayer = true;
        if (CurrentCheckPoint is not null && Players.Count > 0)
        {
            foreach (var pass in RespawnPasses)
                pass.Run(this);
        }
        _started = Time.Now;
        EventBus.Trigger(new PointsEvent(PointsMethod.Set, 0));
        EventBus.Trigger(new KitEvent(KitEventType.Respawn));
        if (Players.Count > 0 && Players[0].IsAlive)
        {
            var player = Players[0];
            if (player.GetComponent<CharacterController2D>() is { } controller)
                controller.DefaultParameters.Gravity = -6f;
            player.GetComponent<Health>()?.ReStart();
            player.AnimatorSpeed = 1f;
        }
        if (_CGame is not null)
            _CGame.mode = CGame.GameMode.Play;
    }

    public virtual void FreezeCharacters()
    {
        foreach (var player in Players)
            player.Freeze();
    }

    public virtual void UnFreezeCharacters()
    {
        foreach (var player in Players)
            player.UnFreeze();
    }

    public override void ToggleCharacterPause()
    {
        var paused = GameManager.Instance?.Paused ?? false;
        foreach (var player in Players)
        {
            if (player.FindAbility<CharacterPause>() is not { } pause)
                break;
            if (paused)
                pause.PauseCharacter();
            else
                pause.UnPauseCharacter();
        }
    }
}

/// <summary>One step of the respawn reset: its place in the order, the kind it reaches and what it does.</summary>
public sealed record RespawnPass(int Number, string Kind, Action<LevelManager> Run);
