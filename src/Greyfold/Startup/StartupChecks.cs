using Greyfold.Engine;

namespace Greyfold;

/// <summary>What must hold before the game starts, each with the message and exit code when it does not.</summary>
internal static class StartupChecks
{
    /// <summary>The game's content folder is there; else its message and 2.</summary>
    public static int? Content()
    {
        if (ContentRoot.Problem(ContentRoot.Find()) is not { } problem)
            return null;
        Console.Error.WriteLine($"{EngineInfo.ProductName} cannot start: {problem}");
        return 2;
    }

    /// <summary>The data folder can hold the player's files; else its message and 2.</summary>
    public static int? DataFolder()
    {
        if (UserData.Problem() is not { } problem)
            return null;
        Console.Error.WriteLine($"{EngineInfo.ProductName} cannot keep its files: {problem}");
        return 2;
    }
}
