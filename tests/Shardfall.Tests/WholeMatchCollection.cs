namespace Shardfall.Tests;

/// <summary>
/// The sixteen-client matches go one at a time, so that at most one of them loads the machine; beside the other
/// collections they may run, since every bot keeps its game's state in a load context of its own and every match
/// run waits its bots at a gate of its own.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WholeMatchCollection
{
    public const string Name = "Whole matches";
}
