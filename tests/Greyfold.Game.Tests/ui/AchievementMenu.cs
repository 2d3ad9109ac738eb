using Greyfold.Engine;
using Greyfold.Game.Tests.persistence;

namespace Greyfold.Game.Tests.ui;

/// <summary>
/// The main menu from its scene file with a signed-in local games service in a temp folder; results arrive
/// on the next poll (no latency, a clock of its own).
/// </summary>
internal sealed class AchievementMenu : IDisposable
{
    private readonly TempStore _store = new();

    public AchievementMenu()
    {
        Menu = new MenuFixture();
        Games = new LocalGamesService(Path.Combine(_store.Folder, "cloud"), () => 0) { Latency = 0 };
        OnlineServices.Games = Games;
        Games.Authenticate(_ => { });
        Games.Poll();
        Menu.OpenMenu();
    }

    public LocalGamesService Games { get; }
    public MenuFixture Menu { get; }
    public string Folder => Games.Folder;

    public static string Id(int index) => OnlineServices.Settings.AchievementIds[index];

    public void Report(int index) => Report(Id(index));

    public void Report(string identifier)
    {
        Games.ReportAchievement(identifier, 100, _ => { });
        Games.Poll();
    }

    public AchievementsView View =>
        Menu.At("Achievements").GetComponent<AchievementsView>() ?? throw new InvalidOperationException("no view");

    public AchievementToast Toast =>
        Menu.Host.Find("UICamera")!.Transform.Find("Canvas/AchievementToast")!.SceneObject.GetComponent<AchievementToast>()!;

    public void Dispose()
    {
        Menu.Dispose();
        _store.Dispose();
    }
}
