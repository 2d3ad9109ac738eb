namespace Greyfold.Engine;

/// <summary>Version and identity of the engine build.</summary>
public static class EngineInfo
{
    public const string ProductName = "Greyfold";
}
