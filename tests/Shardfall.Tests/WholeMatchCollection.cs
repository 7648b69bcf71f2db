namespace Shardfall.Tests;

/// <summary>
/// The sixteen-client matches go one at a time, once the other collections are done: beside them their start-up
/// load starved the other tests' in-process servers (a web request timing out after 10 s, a window room filling late).
/// Each match run waits its bots at a gate of its own and keeps every bot's game state in a load context of its own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeMatchCollection
{
    public const string Name = "Whole matches";
}
