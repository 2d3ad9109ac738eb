using Greyfold.Engine;

namespace Greyfold.Game;

/// <summary>
/// What the menus need from the progress manager and the level flow: the record, saving it, leaving the scene
/// and the outside links. The progress manager plugs itself in; until then the record is kept here.
/// </summary>
public interface IMenuProgress
{
    SaveData Data { get; }

    void SaveProgress();

    void GotoLevel(string levelName);

    void PaidVersionVantelo();

    void PRIVACY_POLICY();
}

public static class MenuProgress
{
    // One per game thread, like the runtime itself.
    [ThreadStatic]
    private static IMenuProgress? _current;

    public static IMenuProgress Current
    {
        get => _current ??= new StoredMenuProgress();
        set => _current = value;
    }

    public static SaveData Data => Current.Data;
}

/// <summary>The record read from the local store and written back there; scene changes go through "Loading".</summary>
public sealed class StoredMenuProgress : IMenuProgress
{
    private CSaveGame? _record;

    public StoredMenuProgress()
    {
    }

    public StoredMenuProgress(CSaveGame record) => _record = record;

    public CSaveGame Record => _record ??= CSaveGame.LoadFromDisk();

    public SaveData Data => Record.data;

    public void SaveProgress() => Record.SaveToDisk();

    public void GotoLevel(string levelName) => LoadingSceneManager.LoadScene(levelName);

    public void PaidVersionVantelo() => Log.Info("PaidVersionVantelo: no store link configured.");

    public void PRIVACY_POLICY() => Log.Info("PRIVACY_POLICY: no privacy link configured.");
}
