using System.Collections;
using System.Numerics;
using Greyfold.Engine;

namespace Greyfold.Kit;

/// <summary>
/// The level's flow as the kit provides it: creating the players from templates, spawning them at checkpoints or
/// points of entry, ordering checkpoints, the one-way wall, death and respawn, freezing and pausing the players.
/// Every step is virtual; the game's level manager builds on it.
/// </summary>
public class LevelManagerBase : Behaviour, ICharacterPauseHandler
{
    public enum CheckpointsAxis
    {
        x = 0,
        y = 1,
        z = 2,
    }

    public enum CheckpointDirections
    {
        Ascending = 0,
        Descending = 1,
    }

    public enum OneWayLevelKillModes
    {
        NoKill = 0,
        Kill = 1,
    }

    public List<SceneObject> PlayerPrefabs = [];
    public bool AutoAttributePlayerIDs = true;
    public CheckPoint? DebugSpawn;
    public CheckpointsAxis CheckpointAttributionAxis = CheckpointsAxis.x;
    public CheckpointDirections CheckpointAttributionDirection = CheckpointDirections.Ascending;
    public List<SceneObject> PointsOfEntry = [];
    public float IntroFadeDuration = 1f;
    public float OutroFadeDuration = 1f;
    public float RespawnDelay = 1.5f;
    public Bounds LevelBounds = DefaultLevelBounds;
    public FollowingWall.OneWayLevelModes OneWayLevelMode = FollowingWall.OneWayLevelModes.None;
    public Vector2 NoGoingBackColliderSize = new(5, 5);
    public float NoGoingBackThreshold = 5f;
    public float NoGoingBackMinDistanceFromBounds = 10f;
    public OneWayLevelKillModes OneWayLevelKillMode = OneWayLevelKillModes.NoKill;

    /// <summary>The box a level manager holds until its scene sets the level's own extent.</summary>
    public static readonly Bounds DefaultLevelBounds = new(Vector3.Zero, new Vector3(10, 10, 10));

    public const string NotAPlayerWarning =
        "LevelManager : The Character you've set in the LevelManager isn't a Player, which means it's probably not going to move. You can change that in the Character component of your prefab.";

    [NonSerialized]
    public List<Character> Players = [];

    [NonSerialized]
    public List<CheckPoint> Checkpoints = [];

    [NonSerialized]
    public CheckPoint? CurrentCheckPoint;

    [NonSerialized]
    public CameraController? LevelCameraController;

    [NonSerialized]
    protected string? _nextLevel;

    [NonSerialized]
    protected double _started;

    [NonSerialized]
    protected int _savedPoints;

    /// <summary>The level flow of the running game's stage (<see cref="KitServices.Level"/>).</summary>
    public static LevelManagerBase? Instance
    {
        get => KitServices.TryCurrent?.Level;
        private set => KitServices.Current.Level = value;
    }

    public string? NextLevel => _nextLevel;

    protected override void OnCreate()
    {
        Instance = this;
        InstantiatePlayableCharacters();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>
    /// The stored character of the game manager, else every template, at the origin with their names. A level
    /// without templates plays with the player characters already placed in it.
    /// </summary>
    protected virtual void InstantiatePlayableCharacters()
    {
        Players = [];
        var stored = GameManager.Instance?.StoredCharacter;
        if (stored is not null)
        {
            AddPlayer(stored);
            return;
        }
        if (PlayerPrefabs.Count == 0)
        {
            Players = [.. FindObjectsOfType<Character>().Where(c => c.IsPlayer)];
            return;
        }
        foreach (var template in PlayerPrefabs)
        {
            if (template is null)
                continue;
            var character = AddPlayer(template);
            if (character is { IsPlayer: false })
                Log.Warning(NotAPlayerWarning);
        }
    }

    private Character? AddPlayer(SceneObject template)
    {
        var obj = Instantiate(template, Vector3.Zero, Quaternion.Identity);
        obj.Name = template.Name;
        obj.SetActive(true);
        var character = obj.GetComponent<Character>();
        if (character is not null)
            Players.Add(character);
        return character;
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
    }

    /// <summary>Finds the camera, orders the checkpoints, makes the start checkpoint current.</summary>
    protected virtual void Initialization()
    {
        LevelCameraController = FindObjectOfType<CameraController>();
        _savedPoints = GameManager.Instance?.Points ?? 0;
        _started = Time.Now;
        Checkpoints = OrderCheckpoints(FindObjectsOfType<CheckPoint>());
        CurrentCheckPoint = DebugSpawn;
    }

    protected List<CheckPoint> OrderCheckpoints(IEnumerable<CheckPoint> checkpoints)
    {
        float Key(CheckPoint c) => CheckpointAttributionAxis switch
        {
            CheckpointsAxis.y => c.Transform.Position.Y,
            CheckpointsAxis.z => c.Transform.Position.Z,
            _ => c.Transform.Position.X,
        };
        // Stable: checkpoints at the same place keep scene order.
        var list = checkpoints.Select((c, i) => (c, i)).OrderBy(t => Key(t.c)).ThenBy(t => t.i).Select(t => t.c).ToList();
        if (CheckpointAttributionDirection == CheckpointDirections.Descending)
            list.Reverse();
        return list;
    }

    protected virtual void LevelGUIStart()
    {
        var gui = FindObjectOfType<GUIManagerBase>();
        if (gui is null)
            return;
        gui.SetLevelName(SceneObject.Scene?.Name ?? "");
        EventBus.Trigger(new FadeEvent(FadeDirection.In, IntroFadeDuration));
    }

    protected virtual void SpawnSingleCharacter()
    {
        if (DebugSpawn is not null)
        {
            DebugSpawn.SpawnPlayer(Players[0]);
            return;
        }
        RegularSpawnSingleCharacter();
    }

    protected virtual void RegularSpawnSingleCharacter()
    {
        var sceneName = SceneObject.Scene?.Name ?? "";
        var entry = GameManager.Instance?.GetPointOfEntry(sceneName);
        if (entry is int i && i >= 0 && i < PointsOfEntry.Count && PointsOfEntry[i] is { } point)
        {
            Players[0].RespawnAt(point.Transform, CheckPoint.FacingDirections.Right);
            return;
        }
        CurrentCheckPoint?.SpawnPlayer(Players[0]);
    }

    /// <summary>The n-th player at the n-th checkpoint while there is one, the rest at the last.</summary>
    protected virtual void SpawnMultipleCharacters()
    {
        for (var i = 0; i < Players.Count; i++)
        {
            var player = Players[i];
            if (AutoAttributePlayerIDs)
            {
                player.PlayerID = "Player" + (i + 1);
                player.SceneObject.Name += " - " + player.PlayerID;
            }
            if (Checkpoints.Count > 0)
                Checkpoints[Math.Min(i, Checkpoints.Count - 1)].SpawnPlayer(player);
        }
    }

    /// <summary>Registers every respawn listener with the last checkpoint that does not lie ahead of it.</summary>
    protected virtual void CheckpointAssignment()
    {
        if (Checkpoints.Count == 0)
            return;
        foreach (var listener in FindObjectsOfType<IRespawnable>())
        {
            if (listener is not Component component)
                continue;
            var pos = Axis(component.Transform.Position);
            for (var i = Checkpoints.Count - 1; i >= 0; i--)
            {
                var cp = Axis(Checkpoints[i].Transform.Position);
                var behind = CheckpointAttributionDirection == CheckpointDirections.Ascending ? cp <= pos : cp >= pos;
                if (behind)
                {
                    Checkpoints[i].AssignObjectToCheckPoint(listener);
                    break;
                }
            }
        }
    }

    private float Axis(Vector3 p) => CheckpointAttributionAxis switch
    {
        CheckpointsAxis.y => p.Y,
        CheckpointsAxis.z => p.Z,
        _ => p.X,
    };

    /// <summary>Creates "NoGoingBack", the wall that follows the player in a one-way stage.</summary>
    protected virtual SceneObject? InstantiateNoGoingBack()
    {
        if (OneWayLevelMode == FollowingWall.OneWayLevelModes.None || Players.Count == 0)
            return null;
        var p = Players[0].Transform.Position;
        var offset = OneWayLevelMode switch
        {
            FollowingWall.OneWayLevelModes.Left => new Vector3(-(NoGoingBackThreshold + NoGoingBackColliderSize.X / 2), 0, 0),
            FollowingWall.OneWayLevelModes.Right => new Vector3(NoGoingBackThreshold + NoGoingBackColliderSize.X / 2, 0, 0),
            FollowingWall.OneWayLevelModes.Top => new Vector3(0, NoGoingBackThreshold + NoGoingBackColliderSize.Y / 2, 0),
            _ => new Vector3(0, -(NoGoingBackThreshold + NoGoingBackColliderSize.Y / 2), 0),
        };
        var wall = new SceneObject("NoGoingBack") { Layer = LayerMask.NameToLayer("PlatformsPlayerOnly") };
        wall.Transform.Position = p + offset;
        AddNoGoingBackCollider(wall, NoGoingBackColliderSize);
        wall.AddComponent<WallClingingOverride>().CanWallClingToObject = false;
        var follow = wall.AddComponent<FollowingWall>();
        follow.Target = Players[0].Transform;
        follow.Mode = OneWayLevelMode;
        follow.Threshold = NoGoingBackThreshold;
        follow.Size = NoGoingBackColliderSize;
        follow.MinDistanceFromBounds = NoGoingBackMinDistanceFromBounds;
        follow.LevelBounds = LevelBounds;
        return wall;
    }

    /// <summary>Gives the one-way wall its solid box.</summary>
    protected virtual void AddNoGoingBackCollider(SceneObject wall, Vector2 size) => KitColliders.AddBox(wall, size, trigger: false);

    public virtual void SetCurrentCheckpoint(CheckPoint checkpoint) => CurrentCheckPoint = checkpoint;

    public virtual void SetNextLevel(string levelName) => _nextLevel = levelName;

    public virtual void GotoNextLevel()
    {
        var next = _nextLevel;
        _nextLevel = null;
        if (!string.IsNullOrEmpty(next))
            GotoLevel(next);
    }

    /// <summary>Fades out, disables the players, and loads the scene.</summary>
    public virtual void GotoLevel(string levelName)
    {
        EventBus.Trigger(new FadeEvent(FadeDirection.Out, OutroFadeDuration));
        StartRoutine(GotoLevelCo(levelName));
    }

    protected virtual IEnumerator GotoLevelCo(string levelName)
    {
        foreach (var p in Players)
            p.Disable();
        if (Time.Scale > 0)
            yield return null;
        LoadLevel(levelName);
    }

    protected virtual void LoadLevel(string levelName) => GameRuntime.Current.Scenes.LoadScene(levelName);

    /// <summary>Kills the player and respawns it after <see cref="RespawnDelay"/>.</summary>
    public virtual void KillPlayer(Character player)
    {
        var health = player.Health;
        if (health is null || health.Invulnerable)
            return;
        health.Kill();
        EventBus.Trigger(new KitEvent(KitEventType.PlayerDeath));
        if (Players.Count > 1)
            return;
        LevelCameraController?.StopFollowing();
        StartRoutine(SoloModeRestart(RespawnDelay));
    }

    /// <summary>Waits, then respawns the first player at the current checkpoint and tells the moving platforms.</summary>
    protected virtual IEnumerator SoloModeRestart(float delay)
    {
        yield return Wait.Seconds(delay);
        LevelCameraController?.StartFollowing();
        if (CurrentCheckPoint is not null && Players.Count > 0)
        {
            CurrentCheckPoint.SpawnPlayer(Players[0]);
            foreach (var platform in FindObjectsOfType<MovingPlatform>())
                platform.OnPlayerRespawn(CurrentCheckPoint, Players[0]);
        }
        _started = Time.Now;
        EventBus.Trigger(new PointsEvent(PointsMethod.Set, _savedPoints));
        EventBus.Trigger(new KitEvent(KitEventType.Respawn));
    }

    public virtual void FreezeCharacters()
    {
        foreach (var p in Players)
            p.Freeze();
    }

    public virtual void UnFreezeCharacters()
    {
        foreach (var p in Players)
            p.UnFreeze();
    }

    /// <summary>Pauses each player while the game is paused; stops at the first player without the pause ability.</summary>
    public virtual void ToggleCharacterPause()
    {
        var paused = GameManager.Instance?.Paused ?? false;
        foreach (var p in Players)
        {
            var pause = p.FindAbility<CharacterPause>();
            if (pause is null)
                break;
            if (paused)
                pause.PauseCharacter();
            else
                pause.UnPauseCharacter();
        }
    }

    protected override void OnUpdate()
    {
        if (Players.Count == 0)
            return;
        _savedPoints = GameManager.Instance?.Points ?? _savedPoints;
        foreach (var player in Players)
        {
            if (player is { IsDestroyed: false, SceneObject.ActiveInHierarchy: true }
                && player.ConditionState.CurrentState != CharacterStates.CharacterConditions.Dead
                && IsOutsideLevelBounds(player.Transform.Position))
                PlayerLeftLevelBounds(player);
        }
    }

    /// <summary>
    /// Left of, right of or below the level bounds; above them is open sky a jump may reach. Bounds without a
    /// width or height keep no one in.
    /// </summary>
    public bool IsOutsideLevelBounds(Vector3 position)
    {
        var min = LevelBounds.Min;
        var max = LevelBounds.Max;
        if (!(LevelBounds.Size.X > 0 && LevelBounds.Size.Y > 0))
            return false;
        return position.X < min.X || position.X > max.X || position.Y < min.Y;
    }

    /// <summary>A player fell or walked out of the level: killed, so it respawns at the current checkpoint.</summary>
    protected virtual void PlayerLeftLevelBounds(Character player) => KillPlayer(player);
}
