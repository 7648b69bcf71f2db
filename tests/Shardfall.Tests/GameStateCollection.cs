namespace Shardfall.Tests;

/// <summary>Tests that touch the client's process-wide state (server address, profile) run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class GameStateCollection
{
    public const string Name = "Process-wide game state";
}
