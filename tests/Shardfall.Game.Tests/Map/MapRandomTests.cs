using Shardfall.Game.Scenes.Vazuza;

namespace Shardfall.Game.Tests.Map;

public sealed class MapRandomTests
{
    /// <summary>
    /// Pins the stream: every client builds the map from it, so a change here would split clients of different builds
    /// onto different maps whose box indices no longer agree. The values were checked against a separate
    /// implementation of the same two algorithms.
    /// </summary>
    [Theory]
    [InlineData(0UL, new uint[] { 3737715805u, 2584255861u, 2876756834u, 3286328325u })]
    [InlineData(1UL, new uint[] { 1695105466u, 1423115009u, 634581793u, 1068227753u })]
    [InlineData(20714UL, new uint[] { 2252860261u, 3602910406u, 2367652904u, 3288033100u })]
    public void Stream_from_a_seed_is_fixed(ulong seed, uint[] expected)
    {
        var random = new MapRandom(seed);
        uint[] drawn = [random.NextUInt(), random.NextUInt(), random.NextUInt(), random.NextUInt()];
        Assert.Equal(expected, drawn);
    }

    [Fact]
    public void Ranges_stay_inside_their_bounds_and_cover_them()
    {
        var random = new MapRandom(99);
        var seen = new int[7];
        for (int i = 0; i < 20_000; i++)
        {
            int k = random.Range(3, 10);
            Assert.InRange(k, 3, 9);
            seen[k - 3]++;
            float f = random.Range(-2f, 5f);
            Assert.True(f >= -2f && f < 5f, $"{f} out of [-2, 5)");
        }
        // Each of the seven values near its share of 1/7.
        Assert.All(seen, n => Assert.InRange(n, 2_500, 3_200));
        Assert.Equal(4, random.Range(4, 4));
    }

    [Fact]
    public void Forks_with_different_salts_differ_and_leave_the_parent_alone()
    {
        var parent = new MapRandom(5);
        MapRandom a = parent.Fork(1);
        MapRandom b = parent.Fork(2);
        Assert.NotEqual(a.NextUInt(), b.NextUInt());
        var fresh = new MapRandom(5);
        Assert.Equal(fresh.NextUInt(), parent.NextUInt());
    }
}
