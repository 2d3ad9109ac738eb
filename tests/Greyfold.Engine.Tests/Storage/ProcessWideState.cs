namespace Greyfold.Engine.Tests.Storage;

/// <summary>
/// Tests that change process-wide state run alone: the data folder's environment variable and the log's file are
/// the process's, so another test would see the change.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "process-wide state";
}
