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

/// <summary>The running game's menu record (<see cref="GameServices.MenuProgress"/>).</summary>
public static class MenuProgress
{
    public static IMenuProgress Current
    {
        get => GameServices.Current.MenuProgress;
        set => GameServices.Current.MenuProgress = value;
    }

    public static SaveData Data => Current.Data;
}

/// <summary>
/// The run's record: the progress manager's when there is one (so the menus and the stages share one record),
/// else one read from the local store. Scene changes go through "Loading"; links through the configured addresses.
/// </summary>
public sealed class StoredMenuProgress : IMenuProgress
{
    private CSaveGame? _record;

    public StoredMenuProgress()
    {
    }

    public StoredMenuProgress(CSaveGame record) => _record = record;

    public CSaveGame Record => MultiplayManager.Instance?.mProgress ?? (_record ??= CSaveGame.LoadFromDisk());

    public SaveData Data => Record.data;

    public void SaveProgress()
    {
        if (MultiplayManager.Instance is { } manager)
            manager.SaveProgress();
        else
            Record.SaveToDisk();
    }

    public void GotoLevel(string levelName) => LoadingSceneManager.LoadScene(levelName);

    public void PaidVersionVantelo() => OnlineLinks.Open(OnlineServices.Settings.PaidEditionUrl, "paid edition");

    public void PRIVACY_POLICY() => OnlineLinks.Open(OnlineServices.Settings.PrivacyPolicyUrl, "privacy policy");
}
