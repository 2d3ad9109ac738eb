using System.Numerics;
using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.level;

/// <summary>Calls made on the fixture's objects, in order: the stage's own object "Journal".</summary>
internal sealed class Journal : Behaviour
{
    public List<string> Entries { get; } = [];

    public static void Add(string entry) => FindObjectOfType<Journal>()?.Entries.Add(entry);
}

internal sealed class JournalCheckPoint : CheckPoint
{
    public override void SpawnPlayer(Character player)
    {
        Journal.Add("CheckPoint.SpawnPlayer");
        base.SpawnPlayer(player);
    }
}

internal sealed class JournalPlatform : MovingPlatform
{
    public override void OnPlayerRespawn(Kit.CheckPoint checkpoint, Character player) => Journal.Add("MovingPlatform");
}

internal sealed class JournalLadder : CharacterLadder
{
    private bool _resetting;

    // The respawn itself resets every ability (and so lets go of the ladder); only the reset pass is journalled.
    public override void ResetAbility()
    {
        _resetting = true;
        base.ResetAbility();
        _resetting = false;
    }

    public override void CharacterDied()
    {
        if (!_resetting)
            Journal.Add("CharacterLadder.CharacterDied");
        base.CharacterDied();
    }
}

internal sealed class RecordingGui : GUIManager
{
    public int GameOverShown;

    public override void SetGameOver(bool state)
    {
        if (state)
            GameOverShown++;
    }

    public override void CompalteReward() => GameOverShown = 0;

    public override void Initialization() => Journal.Add("GUIManager.Initialization");
}

internal sealed class JournalAbility : ObjectAbillity
{
    public override void Initialization() => Journal.Add("ObjectAbillity");
}

internal sealed class JournalPushable : Pushable
{
    public override void Initialization() => Journal.Add("Pushable");
}

internal sealed class JournalGrip : Grip
{
    public override void Initialization() => Journal.Add("Grip");
}

/// <summary>A resettable kind the respawn reset does not know.</summary>
internal sealed class Lever : Behaviour
{
    public int State;

    public void Initialization() => State = 0;
}

/// <summary>
/// Drives zones through the real physics trigger pass: the zone gets a trigger box where it has no collider, the
/// other party is put inside it, and one frame runs, so the zone hears of it as in play (an enter, then a stay on
/// every fixed step while the other stays inside).
/// </summary>
internal static class Triggers
{
    public static void Enter(HeadlessHost host, Behaviour zone, Collider other)
    {
        Place(zone, other);
        host.Step();
    }

    /// <summary>Puts the other party inside the zone from the next fixed step on.</summary>
    public static void Place(Behaviour zone, Collider other)
    {
        var box = zone.GetComponent<Collider>() ?? KitColliders.AddBox(zone.SceneObject, Vector2.One, trigger: true);
        var centre = zone.Transform.Position + new Vector3(box.Offset, 0);
        other.Transform.Position = centre - new Vector3(other.Offset, 0);
    }
}

/// <summary>
/// A small stage: "Cgame", the GUI, the progress manager on a temp store, the kit game manager, a start checkpoint,
/// a moving platform, a lever and the level flow with one player template "Pomme".
/// </summary>
internal sealed class LevelStage : IDisposable
{
    /// <param name="record">Changes the record as it is loaded, as a returning player's.</param>
    public LevelStage(string sceneName = "05", bool noAds = false, Action<Scene>? extra = null, Action<SaveData>? record = null)
    {
        Store = new TempStore();
        Host = TestGame.Host();
        Host.KeepRecordIn(Store, record);
        Loaded = Host.NoteSceneChanges();
        Host.LoadScene(sceneName, scene =>
        {
            Journal = new SceneObject("Journal").AddComponent<Journal>();
            new SceneObject("Cgame").AddComponent<CGame>();
            Gui = new SceneObject("GUI").AddComponent<RecordingGui>();
            new SceneObject("Progress").AddComponent<MultiplayManager>();
            new SceneObject("GameManager").AddComponent<GameManager>();

            var template = new SceneObject("Pomme") { Tag = "Player" };
            template.AddComponent<Character>();
            template.AddComponent<Health>();
            template.AddComponent<CharacterController2D>();
            template.AddComponent<CharacterHorizontalMovement>();
            template.AddComponent<CharacterJump>();
            template.AddComponent<JournalLadder>();
            template.AddComponent<BoxCollider>();
            template.SetActive(false);

            var start = new SceneObject("Start");
            start.Transform.Position = new Vector3(2, 1, 0);
            Start = start.AddComponent<JournalCheckPoint>();
            Start.SetPosition = false;

            new SceneObject("Platform").AddComponent<JournalPlatform>();
            new SceneObject("Spine").AddComponent<JournalAbility>();
            new SceneObject("Grip").AddComponent<JournalGrip>();
            new SceneObject("PushPlatform").AddComponent<JournalPushable>();
            Lever = new SceneObject("Lever").AddComponent<Lever>();
            extra?.Invoke(scene);

            var flow = new SceneObject("LevelManager").AddComponent<LevelManager>();
            flow.PlayerPrefabs = [template];
            flow.DebugSpawn = Start;
        });
        Progress.Data.bNoAds = noAds;
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public TempStore Store { get; }
    public RecordingGui Gui { get; private set; } = null!;
    public JournalCheckPoint Start { get; private set; } = null!;
    public Lever Lever { get; private set; } = null!;
    public Journal Journal { get; private set; } = null!;
    public List<string> Loaded { get; }

    public LevelManager Flow => LevelManager.Instance!;
    public MultiplayManager Progress => MultiplayManager.Instance!;
    public CGame Game => SceneObject.Find("Cgame")!.GetComponent<CGame>()!;
    public Character Player => Flow.Players[0];
    public Collider PlayerCollider => Player.GetComponent<BoxCollider>()!;

    public bool PlayerDead => Player.ConditionState.CurrentState == CharacterStates.CharacterConditions.Dead;

    /// <summary>The progress record as the next program start would read it.</summary>
    public SaveData OnDisk() => CSaveGame.LoadFromDisk(Store.Reopen(), SaveSettings.Default).data;

    public void Dispose()
    {
        Host.Dispose();
        Store.Dispose();
    }
}
