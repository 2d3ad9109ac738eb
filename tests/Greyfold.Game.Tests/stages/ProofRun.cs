using Greyfold.Engine;
using Greyfold.Kit;

namespace Greyfold.Game.Tests.stages;

/// <summary>One stage (or any stage-like scene) from its file, with the content attached, scripted input and a record in a temp folder.</summary>
internal sealed class ProofRun : IDisposable
{
    private readonly TempStore _store = new();
    private readonly string _proofPath;
    private InputScript? _script;

    /// <param name="contentRoot">Another content folder (a copy to change); the repository's when null.</param>
    /// <param name="online">Reports achievements to a local games service of its own, signed in as the program does.</param>
    public ProofRun(string stage, string? contentRoot = null, bool online = false)
    {
        Host = TestGame.Host();
        var root = contentRoot ?? Host.UseRepositoryContent();
        if (contentRoot is not null)
            GameContent.Attach(Host.Runtime, contentRoot);
        if (online)
        {
            Games = new LocalGamesService(Path.Combine(_store.Folder, LocalGamesService.FolderName)) { Latency = 0 };
            Host.Services().Games = Games;
        }
        _proofPath = Path.Combine(root, "proofs", stage + ".inputs");
        Host.KeepRecordIn(_store, HiddenStageKey(stage));
        // Leaving the stage (the results board, a restart) is noted, not followed.
        Loaded = Host.NoteSceneChanges();
        Host.UseScriptedInput(InputMap.LoadDefault(root));
        Host.LoadScene(stage);
        var progress = new SceneObject("MultiplayManager").AddComponent<MultiplayManager>();
        if (online)
            OnlineStartup.Connect(progress);
        // As the desktop run starts: on the keyboard until the menu chooses a pad.
        GameManager.Require()._PcControlType = GameManager.PcControlType.Keyboard;
    }

    /// <summary>A hidden stage is played as a player reaches it: from a record holding its key, which opened it.</summary>
    private static Action<SaveData>? HiddenStageKey(string stage)
    {
        if (!int.TryParse(stage, System.Globalization.CultureInfo.InvariantCulture, out var number) || number <= FinishLevel.LastRegularStage)
            return null;
        return record =>
        {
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
        _store.Dispose();
    }
}
