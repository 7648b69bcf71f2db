using System.Numerics;
using Shardfall.Game.Match;

namespace Shardfall.Game.Tests.Match;

/// <summary>Spawn points for a full lobby: a ring of 16 like the map's, players joining one after another.</summary>
public sealed class SpawnChoiceTests
{
    private const float Radius = 8f;

    private static readonly Vector3[] _ring =
        [.. Enumerable.Range(0, 16).Select(i => new Vector3(MathF.Sin(i * MathF.Tau / 16) * Radius, 1, MathF.Cos(i * MathF.Tau / 16) * Radius))];

    public static TheoryData<string, int[]> Joiners => new()
    {
        { "actors 1 to 16", [.. Enumerable.Range(1, 16)] },
        // Players who left and came back get new, higher numbers that fall on the slots of those still there.
        { "rejoined numbers", [1, 2, 5, 17, 18, 21, 33, 3, 4, 6, 7, 8, 9, 10, 11, 12] },
    };

    [Theory]
    [MemberData(nameof(Joiners))]
    public void Each_joiner_of_a_full_lobby_gets_a_point_of_its_own(string why, int[] actors)
    {
        var standing = new List<Vector3>();
        var taken = new HashSet<int>();
        foreach (int actor in actors)
        {
            int index = SpawnChoice.Pick(_ring, standing, actor);
            Assert.True(taken.Add(index), $"{why}: actor {actor} put on point {index}, already taken");
            standing.Add(_ring[index]);
        }
        Assert.Equal(16, taken.Count);
    }

    [Fact]
    public void The_second_player_lands_across_the_square_not_beside_the_first()
    {
        int first = SpawnChoice.Pick(_ring, [], 1);
        int second = SpawnChoice.Pick(_ring, [_ring[first]], 2);
        Assert.True(Vector3.Distance(_ring[first], _ring[second]) > 1.8f * Radius,
            $"points {first} and {second} are {Vector3.Distance(_ring[first], _ring[second]):0.0} m apart");
    }

    [Fact]
    public void A_taken_slot_passes_to_the_next_free_one_and_a_full_ring_to_the_farthest_point()
    {
        int own = SpawnChoice.Pick(_ring, [], 3);
        // Someone stands a little off the player's own point: it is taken.
        int moved = SpawnChoice.Pick(_ring, [_ring[own] + new Vector3(0.5f, 0, 0.5f)], 3);
        Assert.NotEqual(own, moved);
        Assert.True(Vector3.Distance(_ring[own], _ring[moved]) > Radius, "the next slot is a stride away");

        // Every point taken: the pick is the one whose occupant stands farthest off it.
        Vector3[] crowd = [.. _ring.Select((p, i) => p + new Vector3(i == 4 ? 1.2f : 0.3f, 0, 0))];
        Assert.Equal(4, SpawnChoice.Pick(_ring, crowd, 1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(16)]
    [InlineData(25)]
    [InlineData(30)]
    public void The_stride_visits_every_point_once(int count)
    {
        int stride = SpawnChoice.Stride(count);
        Assert.Equal(count, Enumerable.Range(0, count).Select(i => i * stride % count).Distinct().Count());
    }

    [Fact]
    public void The_drop_offset_moves_the_same_player_to_another_point_and_no_points_is_an_error()
    {
        Assert.NotEqual(SpawnChoice.Pick(_ring, [], 1, offset: 0), SpawnChoice.Pick(_ring, [], 1, offset: 5));
        Assert.Throws<ArgumentException>(() => SpawnChoice.Pick([], [], 1));
    }
}
