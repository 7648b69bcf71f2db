namespace Shardfall.Tests;

/// <summary>
/// Tests that run whole matches of bots go one at a time: the bots' start gate is one per process. Beside the other
/// collections they may run, since every bot keeps its game's state in a load context of its own.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WholeMatchCollection
{
    public const string Name = "Whole matches";
}
