namespace Greyfold.Engine;

/// <summary>
/// Points the user data folder (save, settings, log, cloud copy) at a fresh temporary folder for as long as it lives,
/// then puts the previous folder back and deletes the temporary one. A replay plays on it, so the player's own
/// progress is never touched. Create it before anything opens a file in the data folder.
/// </summary>
public sealed class ThrowAwayUserData : IDisposable
{
    private readonly string? previous;
    private bool disposed;

    public ThrowAwayUserData()
    {
        previous = Environment.GetEnvironmentVariable(UserData.EnvironmentVariable);
        FolderPath = Directory.CreateTempSubdirectory("greyfold-replay-").FullName;
        Environment.SetEnvironmentVariable(UserData.EnvironmentVariable, FolderPath);
    }

    public string FolderPath { get; }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Environment.SetEnvironmentVariable(UserData.EnvironmentVariable, previous);
        try
        {
            Directory.Delete(FolderPath, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still held open (the log on some systems) leaves the folder to the system's temp clean-up.
        }
    }
}
