/*
 * Checks the loot generator and the filling of weapon boxes without a network. The constructor
 * replaces the static weapon list with rows parsed from the shipped sheet, and Dispose puts the
 * previous list back, so these tests must not overlap others that read the list. Fill builds a
 * spawn parent through Parent, fills it from a seed, reads the filled boxes back and destroys the
 * parent, so that one host can serve many seeds in turn.
 */
using Shardfall.Engine;
using Shardfall.Game.Art.Loot;
using Shardfall.Game.Core;
using Shardfall.Game.Match;
using Shardfall.Game.Player;
using Shardfall.Game.Startup;
using Shardfall.Game.Tests.Weapons;

namespace Shardfall.Game.Tests.Loot;

/// <summary>The loot's generator, the boxes filled from a seed, and the weighted rolls.</summary>
[Collection(CatalogueCollection.Name)]
public sealed class LootDrawTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so this still refers to the list that
    /// was in place before the test.
    /// </summary>
    private readonly List<WeaponData> _savedWeapons = InventoryController.m_Weapons;

    public LootDrawTests()
    {
        // A new list is assigned instead of clearing the old one, because _savedWeapons points at
        // the old one and Dispose must hand it back unchanged.
        InventoryController.m_Weapons = [];
        SheetParsers.Weapons(ContentServer.ShippedSheet("Weapons.csv"), InventoryController.m_Weapons);
    }

    [Fact]
    public void The_generator_gives_the_published_sequence_of_its_algorithm()
    {
        // The reference output of this algorithm for state 42, stream 54.
        var random = new LootRandom(42, 54);
        uint[] drawn = [.. Enumerable.Range(0, 6).Select(_ => random.NextUInt())];
        Assert.Equal([0xa15c02b7u, 0x7b47f409u, 0xba1d3330u, 0x83d2f293u, 0xbfa4784bu, 0xcbed606eu], drawn);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 2)]
    [InlineData(-3, -3)]
    public void An_empty_range_gives_its_lower_end_and_draws_nothing(int min, int max)
    {
        var random = new LootRandom(7);
        var twin = new LootRandom(7);
        Assert.Equal(min, random.Range(min, max));
        // Had Range used up a draw, random would now give its second value while twin gives its
        // first.
        Assert.Equal(twin.NextUInt(), random.NextUInt());
    }

    [Fact]
    public void Ranges_stay_inside_and_reach_both_ends()
    {
        var random = new LootRandom(3);
        int[] seen = new int[5];
        for (int i = 0; i < 5000; i++)
        {
            // The upper bound is exclusive: 10 to 14 map to slots 0 to 4, and a 15 would throw as
            // index 5.
            seen[random.Range(10, 15) - 10]++;
        }
        // 5000 draws over five values is 1000 each, with 15 percent allowed either way. The seed
        // is fixed, so the counts repeat from run to run.
        Assert.All(seen, n => Assert.InRange(n, 850, 1150));
    }

    [Fact]
    public void Every_seed_fills_the_same_boxes_on_two_clients_with_50_to_69_weapons_never_the_grenade()
    {
        using var first = new EngineHost(new EngineHostOptions());
        using var second = new EngineHost(new EngineHostOptions());
        for (int seed = 0; seed <= GM_DOZO.MaxLootSeed; seed++)
        {
            List<(int Box, int Weapon, int Reserve, int Clip)> a = Fill(first, seed, 100);
            List<(int Box, int Weapon, int Reserve, int Clip)> b = Fill(second, seed, 100);
            // Lists compare element by element, so box order, weapon and both ammunition counts
            // must agree, not just the set of weapons.
            Assert.Equal(a, b);
            Assert.InRange(a.Count, 50, 69);
            foreach ((int _, int weapon, int reserve, int clip) in a)
            {
                Assert.NotEqual(WeaponObjects.GrenadeId, weapon);
                WeaponData row = InventoryController.m_Weapons[weapon];
                // The reserve runs from one full clip to one below the row's total. Math.Max keeps
                // the range from turning over when the total is no larger than the clip: clip 5
                // and total 5 give 5 to 5, not 5 to 4.
                Assert.InRange(reserve, (int)row.m_BulltersInClip, Math.Max(row.m_BulltersInClip, row.m_AllBullets - 1));
                // The clip is at least one round short of full, except that a clip of one would
                // give an upper bound of 0 and is raised to 1.
                Assert.InRange(clip, 1, Math.Max(1, row.m_BulltersInClip - 1));
            }
        }
    }

    [Fact]
    public void Different_seeds_give_different_loot()
    {
        using var host = new EngineHost(new EngineHostOptions());
        Assert.NotEqual(Fill(host, 1, 100), Fill(host, 2, 100));
    }

    [Fact]
    public void A_map_with_fewer_boxes_than_the_count_fills_every_box_and_ends()
    {
        using var host = new EngineHost(new EngineHostOptions());
        List<(int Box, int Weapon, int Reserve, int Clip)> filled = Fill(host, 5, 12);
        // Fill scans the boxes in ascending order, so all twelve being filled gives exactly 0 to
        // 11.
        Assert.Equal(Enumerable.Range(0, 12), filled.Select(f => f.Box));
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("the map has 12", StringComparison.Ordinal));
    }

    [Fact]
    public void A_weapon_with_a_clip_of_one_gets_one_in_the_clip_and_a_model_in_the_box()
    {
        // Replaces row 20 only in this test's own list. With a clip of 1 and a total of 4 the
        // reserve may be 1 to 3 and the clip holds 1.
        InventoryController.m_Weapons[20] = WeaponRig.Row(clip: 1, all: 4);
        using var host = new EngineHost(new EngineHostOptions());
        host.MakeCurrent();
        WeaponSpawnPointParent parent = Parent(host, 1);
        ItemCreatorForDozo box = parent.Box(0)!;
        box.SpawnWeapon(20);
        Assert.Equal((20, 1), ((int)box.m_CurrentWeaponID, (int)box.m_AllAmmoInClip));
        Assert.InRange((int)box.m_AllAmmoCount, 1, 3);
        Assert.Equal(1, box.Transform.ChildCount);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(47)]
    public void A_weapon_without_a_row_or_model_leaves_the_box_as_it_was(int id)
    {
        using var host = new EngineHost(new EngineHostOptions());
        host.MakeCurrent();
        ItemCreatorForDozo box = Parent(host, 1).Box(0)!;
        box.SpawnWeapon(id);
        box.SwapWeapon(id, 5, 5);
        // -1 is the id of a box without a weapon. The check follows both calls, so neither
        // spawning nor swapping may set an id or leave a model behind.
        Assert.Equal((-1, 0), ((int)box.m_CurrentWeaponID, box.Transform.ChildCount));
    }

    public void Dispose() => InventoryController.m_Weapons = _savedWeapons;

    /// <summary>A fresh spawn parent of <paramref name="boxes"/> boxes on <paramref name="host"/>, filled from the seed.</summary>
    private static List<(int Box, int Weapon, int Reserve, int Clip)> Fill(EngineHost host, int seed, int boxes)
    {
        // Two hosts take turns in one test, so the right one has to be made current before objects
        // are created.
        host.MakeCurrent();
        WeaponSpawnPointParent parent = Parent(host, boxes);
        parent.SpawnLoot(seed);
        var filled = new List<(int, int, int, int)>();
        for (int i = 0; i < boxes; i++)
        {
            ItemCreatorForDozo box = parent.Box(i)!;
            if (box.m_CurrentWeaponID >= 0)
            {
                // A filled box holds its model as its one child; a second child would mean that a
                // model was added twice.
                Assert.Equal(1, box.Transform.ChildCount);
                filled.Add((i, box.m_CurrentWeaponID, box.m_AllAmmoCount, box.m_AllAmmoInClip));
            }
        }
        // Destroyed at once, or the boxes of earlier seeds would pile up on a host that is filled
        // again for the next seed.
        host.DestroyImmediate(parent.GameObject);
        return filled;
    }

    private static WeaponSpawnPointParent Parent(EngineHost host, int boxes)
    {
        host.MakeCurrent();
        var parentObject = new GameObject("WeaponSpawnPointParent");
        WeaponSpawnPointParent parent = parentObject.AddComponent<WeaponSpawnPointParent>();
        parent.m_Weapons = BoxModels.Create(WeaponObjects.Count, drawn: false);
        for (int i = 0; i < boxes; i++)
        {
            // The name and the child position are both the index i, which is also the number the
            // tests pass to Box.
            var box = new GameObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture)) { Tag = "WSP" };
            box.Transform.SetParent(parentObject.Transform, false);
            box.AddComponent<ItemCreatorForDozo>();
        }
        return parent;
    }
}
