using System.Numerics;
using Shardfall.Game.Bots;
using Shardfall.Game.Tests.Map;

namespace Shardfall.Game.Tests.Bots;

/// <summary>The walk grid of the real map, built once from its colliders.</summary>
public sealed class MapNavigationTests(BuiltMap built) : IClassFixture<BuiltMap>
{
    /// <summary>Indoor boxes stand behind doorways and up stairs; every one must be walkable to from the spawns.</summary>
    [Fact]
    public void Every_box_indoors_and_out_can_be_walked_to_from_the_spawn_points()
    {
        NavGrid grid = BotNavCache.Build(built.Host, built.Layout);
        var paths = new NavPath(grid);
        var failed = new List<string>();
        foreach (var spawn in built.Layout.SpawnPoints.Take(3))
        {
            foreach (var box in built.Layout.Boxes)
            {
                Vector3 at = box.Pose.Position;
                if (paths.Find(spawn.Position, at) is not { } path || Vector3.Distance(path[^1], at) > 1.5f)
                    failed.Add($"{spawn.Position} -> {at} (indoors {box.Indoors})");
            }
        }
        Assert.True(failed.Count == 0, $"{failed.Count} boxes out of reach: {string.Join("; ", failed.Take(10))}");
    }
}
