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
    /// <summary>Page of the stage selection this stage belongs to; written to the record on quit.</summary>
    public int StagePage;

    /// <summary>Counted deaths since the stage loaded or since the last bought continue.</summary>
    [NonSerialized]
    public int DeathCount;

    [NonSerialized]
    public CGame? _CGame;

    [NonSerialized]
    public FinishLevel? _FinishLevel;

    public static new LevelManager? Instance => LevelManagerBase.Instance as LevelManager;

    /// <summary>
    /// How a scene is left. The loading screen takes this over; until then the scene is loaded directly.
    /// </summary>
    public static Action<string> SceneLoader
    {
        get => GameServices.Current.SceneLoader;
        set => GameServices.Current.SceneLoader = value;
    }

    /// <summary>Game time at which the stage (or the last respawn) started.</summary>
    public double StartTime => _started;

    /// <summary>
    /// The respawn reset, run in this order. A kind that is put back by its own <see cref="IRespawnReset"/> takes one
    /// <see cref="Reset{T}"/> line at its number; <see cref="Each{T}"/> reaches every active object of a kind with
    /// another call, <see cref="First{T}"/> only the first one found.
    /// </summary>
    /// <remarks>
    /// Every number is taken.
    /// </remarks>
    public static IReadOnlyList<RespawnPass> RespawnPasses { get; } =
    [
        new(1, typeof(CheckPoint), static lm => lm.CurrentCheckPoint!.SpawnPlayer(lm.Players[0])),
        Reset<CTriggerButton>(2),
        Reset<AutoRotate>(3),
        Each<MovingPlatform>(4, static (lm, p) => p.OnPlayerRespawn(lm.CurrentCheckPoint!, lm.Players[0])),
        Reset<CameraZoomInOut>(5),
        Reset<Pushable>(6),
        Reset<Grip>(7),
        Reset<InteractionPlatform>(8),
        Each<CharacterLadder>(9, static (_, l) => l.CharacterDied()),
        Reset<ObjectAbillity>(10),
        Reset<PuzzleBombLine>(11),
        Reset<AttackWall>(12),
        Reset<PeristalsisPlatform>(13),
        // The pieces gather at the markers of the front, so the front moves back first.
        Reset<CollapsedMineTrigger>(14),
        Reset<CollapsedMineStone>(15),
        Reset<CollapsedMineWall>(16),
        Reset<HurricaneKiller>(17),
        Reset<Swamp>(18),
        Reset<InfinityCube>(19),
        Reset<PuzzleInfinityCubeA>(20),
        Reset<AscendingTerrain>(21),
        Reset<DinosaurNiddle>(22),
        Reset<BrokenStoneType>(23),
        Reset<SnowBall>(24),
        First<CharacterInBubble>(25, static (_, b) => b.Revive()),
        First<CharacterJump>(26, static (_, j) => j.JumpHeight = 0.6f),
        First<CharacterPush>(27, static (_, p) => p.GrapPasible(true)),
        First<GUIManager>(28, static (_, g) => g.Initialization()),
        // Carriers: a catapult puts its pad back with it.
        Reset<Catapult>(29),
        Reset<Sliding>(30),
        Reset<IceAngleForce>(31),
        Reset<MoveType>(32),
    ];

    /// <summary>A pass that puts back every active object of kind <typeparamref name="T"/>.</summary>
    public static RespawnPass Reset<T>(int number) where T : class, IRespawnReset =>
        Each<T>(number, static (_, item) => item.Initialization());

    /// <summary>A pass that calls <paramref name="call"/> on every active object of kind <typeparamref name="T"/>.</summary>
    public static RespawnPass Each<T>(int number, Action<LevelManager, T> call) where T : class =>
        new(number, typeof(T), lm =>
        {
            foreach (var item in FindObjectsOfType<T>())
                call(lm, item);
        });

    /// <summary>A pass that calls <paramref name="call"/> on the first active object of kind <typeparamref name="T"/>.</summary>
    public static RespawnPass First<T>(int number, Action<LevelManager, T> call) where T : class =>
        new(number, typeof(T), lm =>
        {
            if (FindObjectOfType<T>() is { } item)
                call(lm, item);
        });

    protected override void OnCreate()
    {
        base.OnCreate();
        _CGame = SceneObject.Find("Cgame")?.GetComponent<CGame>();
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (Players.Count > 0)
            _FinishLevel = SceneObject.Find("GateToNextLevel")?.GetComponent<FinishLevel>();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (Players.Count > 0)
            _started = Time.Now;
    }

    protected override void OnApplicationQuit()
    {
        if (MultiplayManager.Instance is not { IsDestroyed: false } progress)
            return;
        progress.Data.EndChapter = StagePage;
        progress.SaveProgress();
    }

    protected override void SpawnSingleCharacter()
    {
        base.SpawnSingleCharacter();
        (CurrentCheckPoint as CheckPoint)?.StartSpawn();
    }

    protected override SceneObject? InstantiateNoGoingBack()
    {
        var wall = base.InstantiateNoGoingBack();
        if (wall is not null && OneWayLevelKillMode == OneWayLevelKillModes.Kill)
            wall.AddComponent<KillPlayerOnTouch>();
        return wall;
    }

    /// <summary>Leaves the stage for <paramref name="levelName"/> ("01" when empty).</summary>
    public override void GotoLevel(string levelName)
    {
        // Whatever the save throttle still holds is written before the scene goes.
        MultiplayManager.Instance?.FlushProgress();
        base.GotoLevel(levelName);
    }

    protected override void LoadLevel(string levelName) => SceneLoader(string.IsNullOrEmpty(levelName) ? "01" : levelName);

    /// <summary>Falling out of the stage sends the player back like the forced respawn zone: no death counted.</summary>
    protected override void PlayerLeftLevelBounds(Character player) => KillPlayer(player, false);

    /// <summary>A kill from the kit's own damage counts.</summary>
    public override void KillPlayer(Character player) => KillPlayer(player, true);

    /// <summary>Kills the player; <paramref name="DeathCheck"/> true counts the death towards the continue screen.</summary>
    public virtual void KillPlayer(Character player, bool DeathCheck)
    {
        // One death is one death: repeated requests (every physics step of overlap, two hazards at once) stop here.
        if (player.ConditionState.CurrentState == CharacterStates.CharacterConditions.Dead)
            return;
        var health = player.Health ?? player.GetComponent<Health>();
        if (health is null || health.Invulnerable)
            return;
        // Whatever killed it, the swimmer's breath restarts only after the recovery.
        player.FindAbility<CharacterInWater>()?.DeathCharacter();
        // Any death pops the bubble the character rides, not only a hazard's touch (a pit, the bomb).
        player.FindAbility<CharacterInBubble>()?.Death();
        health.Kill();
        EventBus.Trigger(new KitEvent(KitEventType.PlayerDeath));
        if (Players.Count > 1)
            return;
        if (DeathCheck)
            DeathCount++;
        if (GUIManager.Instance is { IsDestroyed: false } gui)
            gui.DeathPlayer = true;
        GameOverCheck(DeathCheck);
    }

    public virtual void GameOverCheck(bool DeathCheck)
    {
        if (PlayerPrefabs.Count == 0)
            return;
        LevelCameraController?.StopFollowing();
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
        if (GUIManager.Instance is { IsDestroyed: false } gui)
            gui.SetGameOver(true);
        _CGame?.ChangeGameMode(CGame.GameMode.Pause);
    }

    /// <summary>The continue was paid for with a rewarded ad.</summary>
    public virtual void ADWatchCompleted()
    {
        if (IsDestroyed)
            return;
        StartRoutine(SoloModeRestart(0));
        _CGame?.ChangeGameMode(CGame.GameMode.Play);
        DeathCount = 0;
        if (GUIManager.Instance is { IsDestroyed: false } gui)
            gui.CompalteReward();
        if (GameManager.Instance is { } gm)
        {
            gm.ResetLives();
            gm.UnPause(withPauseMenu: false);
            gm.ResetTimeScale();
        }
    }

    /// <summary>The respawn reset: after <paramref name="delay"/> seconds puts the player and the stage back.</summary>
    protected override IEnumerator SoloModeRestart(float delay)
    {
        if (GUIManager.Instance is { IsDestroyed: false } gui)
            gui.DeathPlayer = false;
        yield return Wait.Seconds(delay);
        LevelCameraController?.StartFollowing();
        if (CurrentCheckPoint is not null && Players.Count > 0)
        {
            foreach (var pass in RespawnPasses)
                pass.Run(this);
        }
        _started = Time.Now;
        EventBus.Trigger(new PointsEvent(PointsMethod.Set, 0));
        EventBus.Trigger(new KitEvent(KitEventType.Respawn));
        if (Players.Count > 0 && !Players[0].IsDestroyed)
        {
            var player = Players[0];
            if (player.Controller is { } controller)
                controller.DefaultParameters.Gravity = -6f;
            (player.Health ?? player.GetComponent<Health>())?.ReStart();
            player.AnimatorSpeed = 1f;
        }
        if (_CGame is not null)
            _CGame.mode = CGame.GameMode.Play;
    }
}

/// <summary>One step of the respawn reset: its place in the order, the kind it reaches and what it does.</summary>
public sealed record RespawnPass(int Number, Type Kind, Action<LevelManager> Run);
