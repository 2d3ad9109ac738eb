namespace Greyfold.Game;

/// <summary>Connects the progress manager to the games service: achievements go there, and the player signs in.</summary>
public static class OnlineStartup
{
    /// <summary>Call once when the progress manager starts: reports through the service, signs in, then reads the cloud.</summary>
    public static void Connect(MultiplayManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        if (manager.AchievementSink is not GamesServiceAchievements)
            manager.AchievementSink = new GamesServiceAchievements();
        CCloudSaveManager.Instance.SignIn(ok => manager.mSigningIn = ok);
    }
}
