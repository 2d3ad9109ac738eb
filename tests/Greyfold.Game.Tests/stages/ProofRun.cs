using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.stages;

/// <summary>One stage (or any stage-like scene) from its file, with the content attached, scripted input and a record in a temp folder.</summary>
internal sealed class ProofRun : IDisposable
{
    private readonly TempStore _store;
    private readonly bool _ownStore;
    private readonly string _proofPath;
    private InputScript? _script;

    /// <param name="stage">The proof: "NN" plays stage NN with its proof, "NN-die" the same stage with its die proof.</param>
    /// <param name="contentRoot">Another content folder (a copy to change); the repository's when null.</param>
    /// <param name="online">Reports achievements to a local games service of its own, signed in as the program does.</param>
    /// <param name="record">
    /// The record (and the games service's files) of an earlier run, played on as the next program start would; a
    /// hidden stage then needs its key to be in it already. A fresh one of this run's own when null.
    /// </param>
    public ProofRun(string stage, string? contentRoot = null, bool online = false, TempStore? record = null)
    {
        _ownStore = record is null;
        _store = record ?? new TempStore();
        if (!_ownStore)
            _store.Reopen();
        Host = TestGame.Host();
        var root = contentRoot ?? Host.UseRepositoryContent();
        if (contentRoot is not null)
            GameContent.Attach(Host.Runtime, contentRoot);
        if (online)
        {
            Games = new LocalGamesService(Path.Combine(_store.Folder, LocalGamesService.FolderName)) { Latency = 0 };
            Host.Services().Games = Games;
        }
        _proofPath = ProofFiles.PathOf(root, stage);
        Host.KeepRecordIn(_store, _ownStore ? RecordFor(stage) : null);
        // Leaving the stage (the results board, a restart) is noted, not followed.
        Loaded = Host.NoteSceneChanges();
        Host.UseScriptedInput(InputMap.LoadDefault(root));
        Host.LoadScene(ProofFiles.StageOf(stage));
        var progress = new SceneObject("MultiplayManager").AddComponent<MultiplayManager>();
        if (online)
            OnlineStartup.Connect(progress);
        // As the desktop run starts: on the keyboard until the menu chooses a pad.
        GameManager.Require()._PcControlType = GameManager.PcControlType.Keyboard;
    }

    /// <summary>
    /// The record a proof starts from. A hidden stage is played as a player reaches it: from a record holding its
    /// key, which opened it. A die proof plays without ads, as the replay tool does: its death respawns at once.
    /// </summary>
    private static Action<SaveData>? RecordFor(string proof)
    {
        var noAds = ProofFiles.IsDieProof(proof);
        var stage = ProofFiles.StageOf(proof);
        var hidden = int.TryParse(stage, System.Globalization.CultureInfo.InvariantCulture, out var number) && number > FinishLevel.LastRegularStage;
        if (!noAds && !hidden)
            return null;
        return record =>
        {
            record.bNoAds |= noAds;
            if (!hidden)
                return;
            record.GetKey[number - FinishLevel.LastRegularStage - 1] = true;
            record.StageOpen[number - 1] = true;
        };
    }

    public HeadlessHost Host { get; }

    /// <summary>The games service of an online run.</summary>
    public LocalGamesService? Games { get; }

    /// <summary>The achievement indexes the games service holds as reported, in order.</summary>
    public int[] ReportedAchievements()
    {
        var ids = Host.Services().OnlineSettings.AchievementIds;
        var reported = Games?.ReportedAchievements() ?? new Dictionary<string, double>();
        return [.. Enumerable.Range(0, ids.Count).Where(i => reported.TryGetValue(ids[i], out var percent) && percent >= 100)];
    }
    /// <summary>The stage's proof script (read on first use: scenes without one still load).</summary>
    public InputScript Script => _script ??= InputScript.Load(_proofPath);
    public List<string> Loaded { get; }

    public bool Cleared(int number) =>
        MultiplayManager.Instance is { } progress && progress.Data.StageClear[number - 1];

    public string LastPlayerPosition() =>
        LevelManager.Instance is { Players.Count: > 0 } lm ? lm.Players[0].Transform.Position.ToString() : "nowhere";

    public SaveData OnDisk() => CSaveGame.LoadFromDisk(_store.Reopen(), SaveSettings.Default).data;

    public void Dispose()
    {
        Host.Dispose();
        if (_ownStore)
            _store.Dispose();
    }
}
